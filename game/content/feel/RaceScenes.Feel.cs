using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>
/// What makes the race read well: the first-race help card over the countdown, the controls beside the pause
/// menu, the nitro gauge above the speed, and the effects of the hit, the wreck and the nitro.
/// </summary>
public static partial class RaceScenes
{
    public const string HelpCanvasName = "Help Canvas";
    public const int HelpSortingOrder = 16;
    public const float HelpRowHeight = 40f;

    static partial void BuildFeel(RaceSceneContext ctx)
    {
        BuildHelpCard();
        BuildPauseControls(ctx);
        BuildNitroGauge(ctx);
        new SceneObject("Race Rumble").AddComponent<RaceRumble>();
        new SceneObject("Race Effects").AddComponent<RaceEffects>().engineClip = Sounds.EngineLoop;
        BuildScreenFlash();
        if (ctx.Night) BuildFillLight(ctx);
    }

    /// <summary>
    /// A soft cool light riding with the camera at night: the player's car is lit from the viewer's side, so its
    /// back reads against the dark road instead of turning black.
    /// </summary>
    private static void BuildFillLight(RaceSceneContext ctx)
    {
        if (!ctx.Shared.TryGetValue("MainCamera", out var c) || c is not SceneObject cam) return;
        var fill = SceneObject.CreateChild("Fill Light", cam.Transform);
        fill.Transform.LocalPosition = new Vector3(0f, 1.2f, -1f);
        var light = fill.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(0.62f, 0.7f, 0.9f, 1f);
        light.Intensity = 1.0f;
        // Long enough to win a place among the few lights the view is shaded with, over the lamps passing by.
        light.Range = 24f;
    }

    /// <summary>The bomb's flash, over everything but the menus.</summary>
    private static void BuildScreenFlash()
    {
        var canvas = Ui.Canvas("Flash Canvas", CountDownSortingOrder + 2);
        var flash = Ui.Panel(canvas.Transform, "Flash", UiPlace.Fill(), Color.White);
        flash.RaycastTarget = false;
        canvas.SceneObject.AddComponent<ScreenFlash>().image = flash;
    }

    /// <summary>The keys and buttons, at the bottom centre during the countdown of the first races.</summary>
    private static void BuildHelpCard()
    {
        var canvas = Ui.Canvas(HelpCanvasName, HelpSortingOrder);
        float height = ControlsCard.Height(HelpRowHeight) + 88f;
        var card = Ui.Card(canvas.Transform, "Help", UiPlace.At(Anchor.Bottom, 0, 24, 760, height));
        card.RaycastTarget = false;
        Ui.Label(card.Transform, "Title", UiPlace.At(Anchor.Top, 0, -14, 720, 50), "HOW TO DRIVE", 38, bold: true, color: Ui.Palette.Accent);
        var table = Ui.Rect(card.Transform, "Table", UiPlace.Fill(24));
        ControlsCard.Build(table, -54f, HelpRowHeight, 26f);
        var help = canvas.SceneObject.AddComponent<FirstRaceHelp>();
        help.card = card.SceneObject;
    }

    /// <summary>The same table beside the pause menu's buttons.</summary>
    private static void BuildPauseControls(RaceSceneContext ctx)
    {
        if (!ctx.Shared.TryGetValue("PausedMenu", out var m) || m is not SceneObject menu) return;
        float height = ControlsCard.Height(HelpRowHeight) + 88f;
        var card = Ui.Card(menu.Transform, "Controls", UiPlace.Centered(560, -85, 500, height));
        card.RaycastTarget = false;
        Ui.Label(card.Transform, "Title", UiPlace.At(Anchor.Top, 0, -14, 460, 50), "CONTROLS", 38, bold: true, color: Ui.Palette.Accent);
        var table = Ui.Rect(card.Transform, "Table", UiPlace.Fill(22));
        ControlsCard.Build(table, -54f, HelpRowHeight, 22f);
    }

    /// <summary>A slim bar over the speed card: the nitro charge, orange while it burns.</summary>
    private static void BuildNitroGauge(RaceSceneContext ctx)
    {
        var parent = HudContent(ctx);
        if (parent == null) return;
        var holder = Ui.Rect(parent, "Nitro", UiPlace.At(Anchor.BottomLeft, 40, 244, 360, 64));
        var gauge = Ui.Card(holder, "Nitro Gauge", UiPlace.Fill());
        gauge.RaycastTarget = false;
        Ui.Label(gauge.Transform, "Caption", UiPlace.At(Anchor.Left, 20, 0, 110, 40), "NITRO", 28, TextAlignment.MiddleLeft, bold: true,
            color: Ui.Palette.TextDim).OutlineWidth = 0;
        var track = Ui.Panel(gauge.Transform, "Track", UiPlace.At(Anchor.Left, 132, 0, 204, 22), new Color(1, 1, 1, 0.14f));
        track.Shape = ImageShape.Pill; track.RaycastTarget = false;
        var fill = Ui.Panel(track.Transform, "Fill", UiPlace.Fill(), new Color(0.2f, 0.75f, 1f, 1f));
        fill.Shape = ImageShape.Pill; fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Horizontal; fill.FillAmount = 1f;
        // The card hides for a car without nitro; the component stays awake on its holder.
        var nitro = holder.SceneObject.AddComponent<NitroGauge>();
        nitro.content = gauge.SceneObject;
        nitro.fill = fill;
    }
}
