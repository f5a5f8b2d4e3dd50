/*
 * Builds the card that tracks a run of rewarded videos: a title, five round slots and a watch
 * button. One RewardedStreak on the card receives the references to all of these and handles the
 * button's press.
 */
using NearMiss.Game.Garage;
using NearMiss.Game.Rewards;

namespace NearMiss.Game.Content;

/// <summary>The video streak card on the car selection: five videos in a row for a bonus.</summary>
public static partial class GarageScene
{
    /// <summary>
    /// Returns null without a car selection menu. BuildTestDrives accepts that and makes a bare
    /// streak of its own.
    /// </summary>
    private static RewardedStreak? BuildStreak(Orvo_MainMenuHandler handler)
    {
        if (handler.carSelectionMenu == null) return null;
        var card = Ui.Card(handler.carSelectionMenu.Transform, "Video Streak", UiPlace.At(Anchor.TopLeft, 48, -238, 360, 178));
        var t = card.Transform;
        var title = Ui.Label(t, "Title", UiPlace.At(Anchor.Top, 0, -8, 340, 40), RewardedStreak.Title, 32, bold: true, color: Gold);
        title.OutlineWidth = 2;
        var streak = card.SceneObject.AddComponent<RewardedStreak>();
        streak.titleText = title;
        var markers = new SceneObject?[5];
        for (int i = 0; i < markers.Length; i++)
        {
            // Offsets run -124, -62, 0, 62 and 124, so slots 48 wide stand 14 apart around the
            // middle.
            var slot = Ui.Panel(t, "Slot " + (i + 1), UiPlace.At(Anchor.Top, (i - 2) * 62, -52, 48, 48), new Color(1, 1, 1, 0.08f));
            slot.Shape = ImageShape.Circle;
            slot.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.45f); slot.OutlineWidth = 3;
            slot.RaycastTarget = false;
            var lit = Ui.Panel(slot.Transform, "Marker", UiPlace.Fill(5), Gold);
            lit.Shape = ImageShape.Circle;
            lit.Gradient = GradientDirection.Vertical; lit.GradientColor = GoldDark;
            lit.RaycastTarget = false;
            var tick = Ui.Label(lit.Transform, "Tick", UiPlace.Fill(), "\u2713", 30, bold: true, color: new Color(0.3f, 0.15f, 0f, 1f));
            tick.OutlineWidth = 0;
            // Only the gold filling and its tick are switched off; the outlined slot stays visible
            // as an empty place.
            lit.SceneObject.SetActive(false);
            markers[i] = lit.SceneObject;
        }
        // Filled from left to right, so index 0 is the leftmost slot.
        streak.objectsToActivate = markers;
        var watch = WatchButton(t, "Watch", UiPlace.At(Anchor.Bottom, 0, 12, 320, 62), RewardedStreak.PaysLabel, streak, nameof(RewardedStreak.ShowRewardedStreakAd), 30);
        streak.streakButton = watch.SceneObject;
        // The label is found by its child name, Text. If that is missing the field stays null and
        // only the shrinking is skipped.
        streak.streakButtonText = watch.Transform.Find("Text")?.GetComponent<Text>();
        if (streak.streakButtonText != null) streak.streakButtonText.ShrinkToFit = true;
        return streak;
    }
}
