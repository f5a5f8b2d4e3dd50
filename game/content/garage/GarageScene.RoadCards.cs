/*
 * Builds the screen where the player picks a road, as a hidden panel with one card per entry of
 * RoadCards. BuildSceneSelection places the cards in a grid and RoadCard draws each one from flat
 * shapes, back to front: sky, buildings, road, picture, caption. A click here only stores the
 * scene; BuildModeSelection later finds the cards by their names in RoadCards and adds the step to
 * the mode screen. The drawings use fixed arithmetic instead of random numbers, so a card looks
 * the same each time it is built.
 */
using System.Numerics;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>The road cards: the choice of highway or town, by day or night.</summary>
public static partial class GarageScene
{
    // ---- road choice

    /// <summary>The road cards, two by two: highways on top, the town below; each stores its scene and leads to the modes.</summary>
    internal static readonly (string name, string scene, string title, string line, bool night, bool town)[] RoadCards =
    {
        ("Highway Day", RaceScenes.DayScene, "HIGHWAY DAY", "Sunshine and busy lanes", false, false),
        ("Highway Night", RaceScenes.NightScene, "HIGHWAY NIGHT", "Headlights and city glow", true, false),
        ("City Day", RaceScenes.CityDayScene, "CITY DAY", "Downtown blocks in the sun", false, true),
        ("City Night", RaceScenes.CityNightScene, "CITY NIGHT", "Lit windows all the way", true, true),
    };

    private const float CardW = 640, CardH = 290;

    private static SceneObject BuildSceneSelection(Transform c, Orvo_MainMenuHandler handler)
    {
        var panel = Ui.Rect(c, "Scene Selection", UiPlace.Fill());
        Ui.Panel(panel, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.55f));
        Title(panel, "CHOOSE YOUR ROAD");

        for (int i = 0; i < RoadCards.Length; i++)
        {
            var (name, scene, title, line, night, town) = RoadCards[i];
            // Even indices go left and odd ones right, the first two on the upper row: index 2
            // lands at (-340, -200). Cards of 640 by 290 leave gaps of 40 and 35. A fifth entry
            // would fall on top of the third.
            RoadCard(panel, handler, name, scene, title, line, (i % 2 == 0 ? -1 : 1) * 340, i < 2 ? 125 : -200, night, town);
        }

        BackButton(panel, handler, handler.carSelectionMenu);
        // Over the garage: the keys stay on the roads as the pointer does (the shade takes its clicks).
        panel.SceneObject.SetActive(false);
        panel.SceneObject.AddComponent<ModalScope>();
        return panel.SceneObject;
    }

    /// <summary>
    /// Later children cover earlier ones, so the order of the blocks below matters as much as their
    /// positions.
    /// </summary>
    private static void RoadCard(Transform parent, Orvo_MainMenuHandler handler, string name, string scene, string title, string line, float x, float y,
        bool night, bool town)
    {
        var card = Ui.Button(parent, name, UiPlace.Centered(x, y, CardW, CardH), "", color: night ? new Color(0.05f, 0.07f, 0.2f, 1f) : new Color(0.35f, 0.62f, 0.95f, 1f),
            bottomColor: night ? new Color(0.2f, 0.08f, 0.3f, 1f) : new Color(0.98f, 0.72f, 0.4f, 1f));
        var img = card.GetComponent<Image>()!;
        img.CornerRadius = 26;
        img.OutlineColor = new Color(1, 1, 1, 0.35f); img.OutlineWidth = 4;
        card.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.SelectScene), scene);
        card.SceneObject.AddComponent<Orvo_UIButtonSound>();
        var t = card.Transform;

        var sky = Ui.Panel(t, night ? "Moon" : "Sun", UiPlace.At(Anchor.TopRight, -56, -30, 76, 76), night ? new Color(0.92f, 0.93f, 1f, 1f) : new Color(1f, 0.9f, 0.35f, 1f));
        sky.Shape = ImageShape.Circle; sky.RaycastTarget = false;
        sky.ShadowColor = night ? new Color(0.7f, 0.75f, 1f, 0.35f) : new Color(1f, 0.8f, 0.2f, 0.4f); sky.ShadowOffset = Vector2.Zero;
        if (night)
        {
            for (int i = 0; i < 7; i++)
            {
                // The remainder scatters the heights: the drops are 24, 61, 38, 75, 52, 29 and 66.
                // The last star ends at x 489, short of the moon, which begins at 508.
                var star = Ui.Panel(t, "Star", UiPlace.At(Anchor.TopLeft, 50 + i * 72, -24 - (i * 37 % 60), 7, 7), new Color(1, 1, 1, 0.8f));
                star.Shape = ImageShape.Circle; star.RaycastTarget = false;
            }
        }
        // Skyline and road: a few low blocks by the highway, a dense downtown with windows in town.
        const float caption = 76, roadH = 64, ground = caption + roadH;
        int count = town ? 9 : 7;
        // Leaves a margin of 30 at both sides. Town blocks get a pitch of about 64, highway blocks
        // about 83, and each fills 80 percent of its pitch.
        float pitch = (CardW - 60) / count;
        for (int i = 0; i < count; i++)
        {
            // Town blocks come out 70 to 145 high and highway blocks 36 to 91. The tallest,
            // standing on the ground line at 140, reaches 285 and so stays inside the 290 high
            // card.
            float h = town ? 70 + (i * 47 % 80) : 36 + (i * 53 % 70);
            var b = Ui.Panel(t, "Building", UiPlace.At(Anchor.BottomLeft, 30 + i * pitch + pitch * 0.1f, ground, pitch * 0.8f, h),
                night ? new Color(0.03f, 0.04f, 0.1f, 1f) : town ? new Color(0.55f - i % 3 * 0.06f, 0.56f, 0.66f - i % 2 * 0.08f, 1f) : new Color(0.45f, 0.52f, 0.66f, 1f));
            b.RaycastTarget = false;
            // Highway blocks by day stay plain; the other three kinds of card get windows.
            if (!town && !night) continue;
            var pane = night ? new Color(1f, 0.8f, 0.3f, 0.9f) : new Color(0.82f, 0.9f, 1f, 0.75f);
            // The step of 1000 gives a highway block a single row, while town rows repeat every
            // 22. A town block 70 high gets two, at 12 and 34, since 56 is no longer below h - 14.
            for (float wy = 12; wy < h - 14; wy += town ? 22 : 1000)
            {
                var win = Ui.Panel(b.Transform, "Windows", UiPlace.At(Anchor.Top, 0, -wy, pitch * 0.5f, 8), pane);
                win.RaycastTarget = false;
            }
        }
        var road = Ui.Panel(t, "Road", UiPlace.At(Anchor.Bottom, 0, caption, CardW, roadH), new Color(0.16f, 0.17f, 0.19f, 1f));
        road.RaycastTarget = false;
        for (int i = 0; i < 6; i++)
        {
            // The pattern reads as town and (2 or 3). Those dashes would cover 238 to 300 and 343
            // to 405, which meets the crossing at 260 to 378.
            if (town && i is 2 or 3) continue; // the crossing's place
            var dash = Ui.Panel(road.Transform, "Lane", UiPlace.At(Anchor.Left, 28 + i * 105, 0, 62, 8), night ? new Color(1f, 0.85f, 0.3f, 1f) : Color.White);
            dash.RaycastTarget = false;
        }
        if (town)
        {
            // A zebra crossing across the town street.
            for (int i = 0; i < 5; i++)
            {
                var stripe = Ui.Panel(road.Transform, "Crossing", UiPlace.At(Anchor.Left, CardW * 0.5f - 60 + i * 26, 0, 14, roadH - 14), new Color(0.93f, 0.93f, 0.9f, 1f));
                stripe.RaycastTarget = false;
            }
        }

        // A picture of the road itself over the drawing (the drawing stays if the picture is missing).
        var picture = Ui.Panel(t, "Picture", UiPlace.At(Anchor.Top, 0, -8, CardW - 16, CardH - caption - 4), Color.Clear);
        picture.Picture = "road-" + scene + ".png";
        picture.RaycastTarget = false;

        var band = Ui.Panel(t, "Caption", UiPlace.At(Anchor.StretchBottom, 0, 0, 0, caption), new Color(0.02f, 0.03f, 0.06f, 0.85f), 26);
        band.RaycastTarget = false;
        Ui.Label(band.Transform, "Title", UiPlace.At(Anchor.Top, 0, -2, CardW - 40, 46), title, 40, bold: true).OutlineWidth = 3;
        Ui.Label(band.Transform, "Line", UiPlace.At(Anchor.Bottom, 0, 4, CardW - 40, 28), line, 22, bold: true, color: Ui.Palette.TextDim).OutlineWidth = 0;
    }
}
