using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>The round pause button in the top right corner of the race.</summary>
public static partial class RaceScenes
{
    private static void BuildPauseButton(RaceSceneContext ctx, Orvo_GamePlayHandler? race)
    {
        // Inside the in-race display, which hides at the crash: a finished run cannot be un-paused.
        var parent = HudContent(ctx) ?? Ui.Canvas("Pause Button Canvas", PauseButtonSortingOrder).Transform;
        var button = Ui.Button(parent, "Pause Button", UiPlace.At(Anchor.TopRight, -28, -28, 104, 104), "",
            color: new Color(0.1f, 0.12f, 0.19f, 0.85f), bottomColor: new Color(0.05f, 0.06f, 0.1f, 0.9f));
        // A control of the driving screen: the keys that steer and accelerate never land on it (Escape and P press it).
        button.Navigation = NavigationMode.None;
        var img = button.GetComponent<Image>()!;
        img.Shape = ImageShape.Circle;
        img.OutlineColor = new Color(1, 1, 1, 0.35f); img.OutlineWidth = 3;
        foreach (float x in new[] { -13f, 13f })
        {
            var bar = Ui.Panel(button.Transform, "Bar", UiPlace.Centered(x, 0, 14, 44), Ui.Palette.Text, 4);
            bar.RaycastTarget = false;
        }
        if (race != null) button.OnClick.AddPersistentListener(race, nameof(Orvo_GamePlayHandler.Paused));
        button.SceneObject.AddComponent<Orvo_UIButtonSound>();
        // Escape, P or the pad's Start button toggle the pause like a tap, except under the pause menu's options screen,
        // where Escape (and the pad's B) go back to the paused buttons instead.
        var shortcut = button.SceneObject.AddComponent<Orvo_UIKeyEnter>();
        shortcut.inputName = "Pause";
        if (ctx.Shared.TryGetValue("OptionsPanel", out var options) && options is SceneObject panel) shortcut.standAsideWhileShown = panel;
    }
}
