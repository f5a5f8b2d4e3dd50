using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>
/// The in-race display. Layout in 1920x1080 canvas units: distance top left, score top centre with the
/// time-attack clock or the bomb gauge under it, the combo and oncoming badges on the left edge, the high-speed
/// badge on the right edge, the speed bottom left, the near-miss pop-ups above the car. The top-right corner
/// (pause button) and the bottom-right corner (speedometer) stay free.
/// </summary>
public static partial class RaceScenes
{
    public const string HudCanvasName = "Orvo_GameplayCanvas";
    public const int HudSortingOrder = 5;

    private static readonly Color ComboTop = new(1f, 0.55f, 0.1f, 0.95f), ComboBottom = new(0.85f, 0.18f, 0.08f, 0.95f);
    private static readonly Color FastTop = new(0.2f, 0.75f, 1f, 0.95f), FastBottom = new(0.08f, 0.35f, 0.85f, 0.95f);
    private static readonly Color OncomingTop = new(1f, 0.28f, 0.45f, 0.95f), OncomingBottom = new(0.7f, 0.06f, 0.3f, 0.95f);
    private static readonly Color PopUpColor = new(1f, 0.86f, 0.15f, 1f);

    static partial void BuildHud(RaceSceneContext ctx)
    {
        var canvas = Ui.Canvas(HudCanvasName, HudSortingOrder);
        var root = canvas.Transform;
        // Built inactive: the panel takes its badges' designed places when it wakes, once everything is wired.
        canvas.SceneObject.SetActive(false);

        var content = Ui.Rect(root, "Content", UiPlace.Fill());
        var panel = canvas.SceneObject.AddComponent<Orvo_UIGameplayPanel>();
        panel.content = content.SceneObject;

        // Distance, top left.
        var dist = StatCard(content, "Distance", UiPlace.At(Anchor.TopLeft, 40, -36, 360, 130), "DISTANCE", "KM", 68);
        panel.distance = dist;
        dist.Value = "0.00";

        // Score, top centre: the biggest number on screen.
        var scoreCard = Ui.Card(content, "Score", UiPlace.At(Anchor.Top, 0, -28, 600, 170));
        Ui.Label(scoreCard.Transform, "Caption", UiPlace.At(Anchor.Top, 0, -14, 560, 34), "SCORE", 30, bold: true, color: Ui.Palette.Accent);
        var score = Ui.Label(scoreCard.Transform, "Value", UiPlace.At(Anchor.Bottom, 0, 8, 580, 116), "0", 104, bold: true);
        score.ShadowColor = new Color(0, 0, 0, 0.5f);
        panel.score = score;

        // Time-attack clock, under the score (time-attack races only).
        var clock = Ui.Panel(content, "Time Attack", UiPlace.At(Anchor.Top, 0, -214, 340, 112), Ui.Palette.Danger, 26);
        clock.Gradient = GradientDirection.Vertical; clock.GradientColor = Ui.Palette.DangerDark;
        clock.OutlineColor = new Color(1, 1, 1, 0.25f); clock.OutlineWidth = 3;
        clock.ShadowColor = new Color(0, 0, 0, 0.45f); clock.ShadowOffset = new Vector2(0, -6);
        Ui.Label(clock.Transform, "Caption", UiPlace.At(Anchor.Left, 24, 0, 110, 40), "TIME", 30, TextAlignment.MiddleLeft, bold: true);
        var timeLeft = Ui.Label(clock.Transform, "Value", UiPlace.At(Anchor.Right, -24, 0, 200, 96), "100.0", 76, TextAlignment.MiddleRight, bold: true);
        panel.timeLeft = timeLeft;
        clock.SceneObject.SetActive(false);

        // Bomb gauge, under the score (bomb races only).
        panel.bombSlider = BombGauge(content);

        // Badges that slide in from the edges when their counter means something.
        panel.combo = Badge(content, "Combo", UiPlace.At(Anchor.Left, 40, 150, 340, 120), "COMBO", "x", ComboTop, ComboBottom, "0", leftPrefix: true);
        panel.oppositeDirection = Badge(content, "Opposite Direction", UiPlace.At(Anchor.Left, 40, 10, 340, 120), "ONCOMING", "s", OncomingTop, OncomingBottom, "0.0");
        panel.highSpeed = Badge(content, "High Speed", UiPlace.At(Anchor.Right, -40, 150, 340, 120), "HIGH SPEED", "s", FastTop, FastBottom, "0.0");

        // Speed, bottom left (the dashboard gauge has the bottom right).
        var speedCard = Ui.Card(content, "Speed", UiPlace.At(Anchor.BottomLeft, 40, 40, 360, 190));
        var speed = Ui.Label(speedCard.Transform, "Value", UiPlace.At(Anchor.Top, 0, -6, 340, 136), "0", 124, bold: true);
        speed.ShadowColor = new Color(0, 0, 0, 0.5f);
        Ui.Label(speedCard.Transform, "Unit", UiPlace.At(Anchor.Bottom, 0, 14, 340, 36), "KM/H", 32, bold: true, color: Ui.Palette.Accent);
        panel.speed = speed;

        // Near-miss pop-ups: one hidden template text; the displayer makes its pool from it.
        var popUps = Ui.Rect(content, "Near Miss Pop-ups", UiPlace.Centered(0, 50, 640, 150));
        var template = Ui.Label(popUps, "Score Text", UiPlace.Centered(0, 0, 420, 130), "+100", 100, bold: true, color: PopUpColor);
        template.OutlineWidth = 4;
        template.ShadowColor = new Color(0, 0, 0, 0.55f); template.ShadowOffset = new Vector2(3, -5);
        var caption = Ui.Label(template.Transform, "Caption", UiPlace.At(Anchor.StretchTop, 0, 38, 0, 44), "NEAR MISS", 38, bold: true);
        caption.OutlineWidth = 3;
        caption.ShadowColor = new Color(0, 0, 0, 0.5f); caption.ShadowOffset = new Vector2(2, -3);
        popUps.SceneObject.AddComponent<Orvo_UIDynamicScoreDisplayer>();
        canvas.SceneObject.SetActive(true);

        // Applies the stored draw distance, volumes and graphics level once the scene is up, and after each change.
        new SceneObject("Orvo_QualitySettingsApplier").AddComponent<Orvo_QualitySettingsApplier>();

        BuildOptionsCanvas(ctx);
        ctx.Shared["GameplayPanel"] = panel;
    }

    /// <summary>A dark card with a caption, a big number and its unit; returns the number's text.</summary>
    private static Text StatCard(Transform parent, string name, UiPlace place, string caption, string unit, float size)
    {
        var card = Ui.Card(parent, name, place);
        Ui.Label(card.Transform, "Caption", UiPlace.At(Anchor.TopLeft, 26, -12, 300, 32), caption, 28, TextAlignment.MiddleLeft, bold: true, color: Ui.Palette.TextDim);
        var value = Ui.Label(card.Transform, "Value", UiPlace.At(Anchor.BottomLeft, 24, 6, 240, 84), "0", size, TextAlignment.MiddleLeft, bold: true);
        Ui.Label(card.Transform, "Unit", UiPlace.At(Anchor.BottomRight, -24, 18, 80, 40), unit, 32, TextAlignment.MiddleRight, bold: true, color: Ui.Palette.Accent);
        return value;
    }

    /// <summary>A coloured badge: caption on top, the number below with a unit (or an "x" before it).</summary>
    private static Text Badge(Transform parent, string name, UiPlace place, string caption, string unit, Color top, Color bottom,
        string initial, bool leftPrefix = false)
    {
        var badge = Ui.Panel(parent, name, place, top, 26);
        badge.Gradient = GradientDirection.Vertical; badge.GradientColor = bottom;
        badge.OutlineColor = new Color(1, 1, 1, 0.3f); badge.OutlineWidth = 3;
        badge.ShadowColor = new Color(0, 0, 0, 0.45f); badge.ShadowOffset = new Vector2(0, -6);
        Ui.Label(badge.Transform, "Caption", UiPlace.At(Anchor.TopLeft, 24, -10, 300, 34), caption, 30, TextAlignment.MiddleLeft, bold: true);
        Text value;
        if (leftPrefix)
        {
            Ui.Label(badge.Transform, "Prefix", UiPlace.At(Anchor.BottomLeft, 24, 14, 50, 60), unit, 52, TextAlignment.MiddleLeft, bold: true);
            value = Ui.Label(badge.Transform, "Value", UiPlace.At(Anchor.BottomLeft, 70, 4, 240, 82), initial, 76, TextAlignment.MiddleLeft, bold: true);
        }
        else
        {
            value = Ui.Label(badge.Transform, "Value", UiPlace.At(Anchor.BottomLeft, 24, 4, 220, 82), initial, 76, TextAlignment.MiddleLeft, bold: true);
            Ui.Label(badge.Transform, "Unit", UiPlace.At(Anchor.BottomRight, -24, 16, 60, 50), unit, 44, TextAlignment.MiddleRight, bold: true);
        }
        return value;
    }

    /// <summary>The bomb gauge: a red bar that the bomb's health fills, with its caption, not touchable.</summary>
    private static Slider BombGauge(Transform parent)
    {
        var rt = Ui.Rect(parent, "Bomb Gauge", UiPlace.At(Anchor.Top, 0, -222, 660, 96));
        var back = Ui.Card(rt, "Background", UiPlace.Fill());
        back.RaycastTarget = false;
        Ui.Label(rt, "Caption", UiPlace.At(Anchor.Left, 26, 0, 130, 44), "BOMB", 34, TextAlignment.MiddleLeft, bold: true, color: Ui.Palette.Danger);
        var track = Ui.Panel(rt, "Track", new UiPlace(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(60, 0), new Vector2(-200, 40)),
            new Color(1, 1, 1, 0.14f));
        track.Shape = ImageShape.Pill; track.RaycastTarget = false;
        var area = Ui.Rect(track.Transform, "Fill Area", UiPlace.Fill());
        var fill = Ui.Panel(area, "Fill", UiPlace.Fill(), Ui.Palette.Danger);
        fill.Shape = ImageShape.Pill; fill.RaycastTarget = false;
        fill.Gradient = GradientDirection.Horizontal; fill.Color = Ui.Palette.DangerDark; fill.GradientColor = Ui.Palette.Accent;
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.Interactable = false;
        slider.Navigation = NavigationMode.None;
        slider.MinValue = 0; slider.MaxValue = 1;
        slider.SetValueWithoutNotify(1);
        rt.SceneObject.SetActive(false);
        return slider;
    }
}
