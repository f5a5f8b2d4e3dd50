using System.Numerics;
using NearMiss.Platform;

namespace NearMiss.Game.Content;

public static partial class RaceScenes
{
    // Canvas order of the race screens: in-race display below, then gauge, pause button, countdown, pause menu,
    // crash screen and results on top.
    public const int GaugeSortingOrder = 11, PauseButtonSortingOrder = 12, CountDownSortingOrder = 15,
        PauseMenuSortingOrder = 30, CrashScreenSortingOrder = 35, ResultsSortingOrder = 40;

    /// <summary>Seconds into the crash screen's appearance at which it hands over to the crash flow.</summary>
    public const float CrashScreenHandOver = 0.9f;

    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.72f);
    private static readonly Color Gold = GameArt.Gold;
    private static readonly Color GoldDark = GameArt.GoldDark;
    private static readonly Color Steel = new(0.26f, 0.3f, 0.42f, 1f);
    private static readonly Color SteelDark = new(0.15f, 0.17f, 0.26f, 1f);

    static partial void BuildMenus(RaceSceneContext ctx)
    {
        RegisterMenuHooks();
        var race = ctx.Controller?.GetComponent<Orvo_GamePlayHandler>();

        BuildCountDown();
        BuildGauge(ctx);
        var pauseMenu = BuildPauseMenu(ctx);
        ctx.Shared["PauseMenu"] = pauseMenu;
        BuildPauseButton(ctx, race);
        BuildHornButton();
        WireOptionsBack(ctx, pauseMenu);
        if (race != null) race.crashedUIPrefab = BuildCrashScreen();
        ctx.Shared["GameOverPanel"] = BuildResultsPanel(race);
    }

    /// <summary>Launch reset of the race screens' statics, and the exhaust-flame vibration.</summary>
    public static void RegisterMenuHooks()
    {
        Engine.RegisterResetHook(ResetMenuStatics);
        VehicleKit.ExhaustFlame -= OnExhaustFlame;
        VehicleKit.ExhaustFlame += OnExhaustFlame;
    }

    private static void ResetMenuStatics()
    {
    }

    private static void OnExhaustFlame(CarController car) => VibrationManager.Vibrate(0.5f);

    // ---------------------------------------------------------------- countdown

    private static readonly (string name, string text)[] CountSteps =
        { ("Ready", "READY"), ("Three", "3"), ("Two", "2"), ("One", "1"), ("Go", "GO!") };

    private static AnimatorController? countController;

    /// <summary>READY, 3, 2, 1 over the controller's four seconds of countdown, then GO! as control is given.</summary>
    private static AnimatorController CountDownController()
    {
        if (countController != null) return countController;
        var clip = new AnimationClip("Count");
        for (int i = 0; i < CountSteps.Length; i++)
        {
            string path = CountSteps[i].name;
            float t0 = i, t1 = i == CountSteps.Length - 1 ? i + 0.9f : i + 1f;
            clip.Track(path, AnimatedProperty.Active,
                new Keyframe(0f, i == 0 ? 1f : 0f, Ease.Step), new Keyframe(t0, 1f, Ease.Step), new Keyframe(t1, 0f, Ease.Step));
            float pop = i == 0 ? 1.25f : 2.1f;
            clip.Track(path, AnimatedProperty.Scale,
                new Keyframe(t0, pop), new Keyframe(t0 + 0.28f, 1f, Ease.BackOut), new Keyframe(t1, i == 4 ? 1.35f : 0.92f, Ease.EaseIn));
            clip.Track(path, AnimatedProperty.GraphicAlpha,
                new Keyframe(t0, 0f), new Keyframe(t0 + 0.12f, 1f), new Keyframe(t1 - 0.18f, 1f), new Keyframe(t1, 0f, Ease.EaseIn));
        }
        clip.Length = CountSteps.Length - 0.1f;
        countController = new AnimatorController("CountDown").OnTrigger(Orvo_UICountDown.CountTrigger, clip);
        return countController;
    }

    private static void BuildCountDown()
    {
        var canvas = Ui.Canvas("CountDown Canvas", CountDownSortingOrder);
        var root = Ui.Rect(canvas.Transform, "CountDown", UiPlace.Centered(0, 90, 900, 360));
        for (int i = 0; i < CountSteps.Length; i++)
        {
            var (name, text) = CountSteps[i];
            bool word = i == 0;
            var label = Ui.Label(root, name, UiPlace.Fill(), text, word ? 120 : i == 4 ? 230 : 260, bold: true,
                color: i == 4 ? Ui.Palette.Go : word ? Ui.Palette.Text : Gold);
            label.OutlineWidth = 6;
            label.ShadowColor = new Color(0, 0, 0, 0.55f);
            label.ShadowOffset = new Vector2(0, -10);
            label.SceneObject.SetActive(false);
        }
        var animator = root.SceneObject.AddComponent<Animator>();
        animator.Controller = CountDownController();
        root.SceneObject.AddComponent<Orvo_UICountDown>();
    }

    // ---------------------------------------------------------------- dashboard gauge

    private const float GaugeMaxRpm = 8000f, GaugeRedline = 6500f;

    /// <summary>The in-race display's content, which hides at the crash, or null.</summary>
    private static Transform? HudContent(RaceSceneContext ctx)
        => ctx.Shared.TryGetValue("GameplayPanel", out var p) && p is Orvo_UIGameplayPanel hud && hud.content.Exists() ? hud.content!.Transform : null;

    private static void BuildGauge(RaceSceneContext ctx)
    {
        var parent = HudContent(ctx) ?? Ui.Canvas("Gauge Canvas", GaugeSortingOrder).Transform;
        var dash = Ui.Panel(parent, "Speedometer", UiPlace.At(Anchor.BottomRight, -28, 28, 400, 250), new Color(0.05f, 0.06f, 0.1f, 0.8f), 36);
        dash.OutlineColor = new Color(1, 1, 1, 0.1f); dash.OutlineWidth = 2;
        dash.ShadowColor = new Color(0, 0, 0, 0.4f); dash.ShadowOffset = new Vector2(0, -6);
        dash.RaycastTarget = false;

        const float radius = 150f, centreY = 52f;
        var dial = dash.Transform;

        // Half ring from the left (0 rpm) over the top to the right (max rpm), with the red zone at the end.
        var ring = HalfRing(dial, "Dial", radius, centreY, 0f, GaugeMaxRpm, new Color(1, 1, 1, 0.16f), 16);
        ring.RaycastTarget = false;
        HalfRing(dial, "Redline", radius, centreY, GaugeRedline, GaugeMaxRpm, Ui.Palette.Danger, 16);

        for (int k = 0; k <= 8; k++)
        {
            float clockwise = -90f + 180f * k / 8f;
            var dir = new Vector2(MathF.Sin(clockwise * MathF.PI / 180f), MathF.Cos(clockwise * MathF.PI / 180f));
            var at = dir * (radius - 44f);
            var label = Ui.Label(dial, $"Tick {k}", UiPlace.At(Anchor.Bottom, at.X, centreY + at.Y - 17f, 48, 34), k.ToString(), 28, bold: true,
                color: k * 1000 >= GaugeRedline ? Ui.Palette.Danger : Ui.Palette.TextDim);
            label.OutlineWidth = 0;
        }
        // Under the hub, where the needle never sweeps.
        Ui.Label(dial, "Unit", UiPlace.At(Anchor.Bottom, 0, 6f, 200, 24), "RPM x1000", 20, bold: true, color: Ui.Palette.TextDim).OutlineWidth = 0;

        var needle = Ui.Panel(dial, "Needle", new UiPlace(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.08f),
            new Vector2(0, centreY), new Vector2(12, radius - 8f)), Ui.Palette.Danger);
        needle.Shape = ImageShape.Pill;
        needle.Gradient = GradientDirection.Vertical;
        needle.GradientColor = new Color(1f, 0.55f, 0.45f, 1f);
        needle.ShadowColor = new Color(0, 0, 0, 0.45f); needle.ShadowOffset = new Vector2(3, -3);
        needle.RaycastTarget = false;
        needle.Transform.Rotation = Quat.Euler(0, 0, 90f);

        var hub = Ui.Panel(dial, "Hub", UiPlace.At(Anchor.Bottom, 0, centreY - 20f, 40, 40), Steel);
        hub.Shape = ImageShape.Circle;
        hub.OutlineColor = Ui.Palette.Danger; hub.OutlineWidth = 4;
        hub.RaycastTarget = false;

        var gauge = dash.SceneObject.AddComponent<Speedometer>();
        gauge.needle = needle.RectTransform;
        gauge.maxRPM = GaugeMaxRpm;
    }

    /// <summary>The part of the dial's upper half between two engine speeds.</summary>
    private static Image HalfRing(Transform parent, string name, float radius, float centreY, float fromRpm, float toRpm, Color color, float thickness)
    {
        var ring = Ui.Panel(parent, name, UiPlace.At(Anchor.Bottom, 0, centreY - radius, radius * 2, radius * 2), color);
        ring.Shape = ImageShape.Ring;
        ring.RingThickness = thickness;
        ring.FillMethod = FillMethod.Radial;
        ring.FillStartAngle = 270f + 180f * fromRpm / GaugeMaxRpm;
        ring.FillAmount = 0.5f * (toRpm - fromRpm) / GaugeMaxRpm;
        ring.RaycastTarget = false;
        return ring;
    }

    // ---------------------------------------------------------------- pause

    private static Button MenuButton(Transform parent, string name, float y, string text, EngineObject target, string method,
        Color color, Color bottom, object? argument = null)
    {
        var b = Ui.Button(parent, name, UiPlace.At(Anchor.Top, 0, y, 440, 96), text, color: color, bottomColor: bottom, fontSize: 42);
        if (argument != null) b.OnClick.AddPersistentListener(target, method, argument);
        else b.OnClick.AddPersistentListener(target, method);
        b.SceneObject.AddComponent<Orvo_UIButtonSound>();
        return b;
    }

    private static Orvo_UIOptionsHandler BuildPauseMenu(RaceSceneContext ctx)
    {
        var canvas = Ui.Canvas("Pause Canvas", PauseMenuSortingOrder);
        var root = Ui.Rect(canvas.Transform, "Orvo_UIOptionsHandler", UiPlace.Fill());
        var handler = root.SceneObject.AddComponent<Orvo_UIOptionsHandler>();

        var menu = Ui.Panel(root, "Paused Menu", UiPlace.Fill(), Backdrop);

        // The buttons sit inside the menu, so a resume always hides them together. The card, title included, stays
        // below the in-race display's top row (which ends 200 units down), so nothing of it shows through the title.
        var card = Ui.Card(menu.Transform, "Paused Buttons", UiPlace.Centered(0, -85, 560, 790));
        var list = card.Transform;
        var title = Ui.Label(list, "Title", UiPlace.At(Anchor.Top, 0, -26, 520, 120), "PAUSED", 96, bold: true, color: Gold);
        title.OutlineWidth = 6;
        title.ShadowColor = new Color(0, 0, 0, 0.5f); title.ShadowOffset = new Vector2(0, -8);
        MenuButton(list, "Resume", -164, "RESUME", handler, nameof(Orvo_UIOptionsHandler.ResumeGame), Ui.Palette.Go, Ui.Palette.GoDark);
        var restart = MenuButton(list, "Restart", -284, "RESTART", handler, nameof(Orvo_UIOptionsHandler.RestartGame), Gold, GoldDark);
        MenuButton(list, "Options", -404, "OPTIONS", handler, nameof(Orvo_UIOptionsHandler.OptionsMenu), Steel, SteelDark, true);
        MenuButton(list, "Change Camera", -524, "CAMERA", handler, nameof(Orvo_UIOptionsHandler.ChangeCamera), Steel, SteelDark);
        MenuButton(list, "Main Menu", -644, "MAIN MENU", handler, nameof(Orvo_UIOptionsHandler.MainMenu), Ui.Palette.Danger, Ui.Palette.DangerDark);

        ctx.Shared["PausedMenu"] = menu.SceneObject;
        handler.pausedMenu = menu.SceneObject;
        handler.pausedButtons = card.SceneObject;
        handler.restartButton = restart.SceneObject;
        if (ctx.Shared.TryGetValue("OptionsPanel", out var options) && options is SceneObject panel) handler.optionsMenu = panel;
        if (ctx.Shared.TryGetValue("OptionsBackButton", out var back) && back is Button backButton)
            backButton.OnClick.AddPersistentListener(handler, nameof(Orvo_UIOptionsHandler.OptionsMenu), false);

        menu.SceneObject.SetActive(false);
        return handler;
    }

    private static void BuildPauseButton(RaceSceneContext ctx, Orvo_GamePlayHandler? race)
    {
        // Inside the in-race display, which hides at the crash: a finished run cannot be un-paused.
        var parent = HudContent(ctx) ?? Ui.Canvas("Pause Button Canvas", PauseButtonSortingOrder).Transform;
        var button = Ui.Button(parent, "Pause Button", UiPlace.At(Anchor.TopRight, -28, -28, 104, 104), "",
            color: new Color(0.1f, 0.12f, 0.19f, 0.85f), bottomColor: new Color(0.05f, 0.06f, 0.1f, 0.9f));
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

    /// <summary>The options screen's back button returns to the paused buttons; Escape presses it.</summary>
    private static void WireOptionsBack(RaceSceneContext ctx, Orvo_UIOptionsHandler pauseMenu)
    {
        if (!ctx.Shared.TryGetValue("OptionsBackButton", out var b) || b is not Button back) return;
        back.OnClick.AddPersistentListener(pauseMenu, nameof(Orvo_UIOptionsHandler.OptionsMenu), false);
        if (back.GetComponent<Orvo_UIButtonSound>() == null) back.SceneObject.AddComponent<Orvo_UIButtonSound>();
        if (back.GetComponent<Orvo_UIKeyEnter>() == null) back.SceneObject.AddComponent<Orvo_UIKeyEnter>().inputName = "Cancel";
    }

    /// <summary>The on-screen horn for touch play, above the gauge; it hides itself without mobile controls.</summary>
    private static void BuildHornButton()
    {
        var canvas = Ui.Canvas("Horn Canvas", PauseButtonSortingOrder);
        var horn = Ui.Panel(canvas.Transform, "Horn", UiPlace.At(Anchor.BottomRight, -150, 300, 150, 150), Steel);
        horn.Shape = ImageShape.Circle;
        horn.Gradient = GradientDirection.Vertical; horn.GradientColor = SteelDark;
        horn.OutlineColor = new Color(1, 1, 1, 0.35f); horn.OutlineWidth = 4;
        Ui.Label(horn.Transform, "Text", UiPlace.Fill(), "HORN", 34, bold: true);
        horn.SceneObject.AddComponent<Orvo_UIHorn>();
    }

    // ---------------------------------------------------------------- crash screen

    private static AnimatorController? crashController;

    /// <summary>The wreck banner slams in, the screen flashes red, then the crash flow takes over.</summary>
    private static AnimatorController CrashScreenController()
    {
        if (crashController != null) return crashController;
        var appear = new AnimationClip("Appear")
            .Track("Flash", AnimatedProperty.GraphicAlpha, new Keyframe(0f, 0.55f), new Keyframe(0.6f, 0f, Ease.EaseOut))
            .Track("Wrecked", AnimatedProperty.Scale, new Keyframe(0f, 2.6f), new Keyframe(0.32f, 1f, Ease.BackOut), new Keyframe(CrashScreenHandOver, 1.06f, Ease.Linear))
            .Track("Wrecked", AnimatedProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(0.14f, 1f))
            .Track("Wrecked", AnimatedProperty.Rotation, new Keyframe(0f, -9f), new Keyframe(0.32f, -3f, Ease.BackOut))
            .Event(CrashScreenHandOver, nameof(CrashedController.CrashCar));
        crashController = new AnimatorController("Crash Screen") { EntryClip = appear };
        return crashController;
    }

    private static SceneObject BuildCrashScreen()
    {
        var screen = SceneObject.CreateTemplate("Crash Screen", rect: true);
        screen.AddComponent<Canvas>().SortingOrder = CrashScreenSortingOrder;

        var flash = Ui.Panel(screen.Transform, "Flash", UiPlace.Fill(), new Color(0.9f, 0.08f, 0.05f, 0.55f));
        flash.RaycastTarget = false;

        var wrecked = Ui.Rect(screen.Transform, "Wrecked", UiPlace.Centered(0, 120, 1100, 230));
        var band = Ui.Panel(wrecked, "Band", UiPlace.Fill(), Ui.Palette.Danger, 30);
        band.Gradient = GradientDirection.Vertical; band.GradientColor = Ui.Palette.DangerDark;
        band.OutlineColor = new Color(1, 1, 1, 0.5f); band.OutlineWidth = 5;
        band.ShadowColor = new Color(0, 0, 0, 0.5f); band.ShadowOffset = new Vector2(0, -12);
        band.RaycastTarget = false;
        var label = Ui.Label(wrecked, "Text", UiPlace.Fill(), "WRECKED!", 150, bold: true);
        label.OutlineWidth = 6;
        label.ShrinkToFit = true;
        screen.AddComponent<RunEndingTitle>().title = label;

        var animator = screen.AddComponent<Animator>();
        animator.Controller = CrashScreenController();
        animator.UnscaledTime = true;
        var crashed = screen.AddComponent<CrashedController>();
        crashed.activeCrashUI = wrecked.SceneObject;
        return screen;
    }

    // ---------------------------------------------------------------- results

    private static AnimatorController? resultsController;

    private static AnimatorController ResultsController()
    {
        if (resultsController != null) return resultsController;
        var show = new AnimationClip("Show")
            .Track("", AnimatedProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(0.25f, 1f))
            .Track("Title", AnimatedProperty.Scale, new Keyframe(0f, 1.6f), new Keyframe(0.35f, 1f, Ease.BackOut))
            .Track("Statistics", AnimatedProperty.AnchoredPosition, new Keyframe(0f, new Vector2(-1500, -30)), new Keyframe(0.45f, new Vector2(-330, -30), Ease.EaseOut))
            .Track("Offer", AnimatedProperty.AnchoredPosition, new Keyframe(0.1f, new Vector2(1500, -30)), new Keyframe(0.55f, new Vector2(470, -30), Ease.EaseOut));
        resultsController = new AnimatorController("Results") { EntryClip = show };
        return resultsController;
    }

    private static Text Value(Transform parent, string name, UiPlace place, float size, Color color, TextAlignment align = TextAlignment.MiddleRight)
    {
        var t = Ui.Label(parent, name, place, "0", size, align, bold: true, color: color);
        t.OutlineWidth = size >= 40 ? 3 : 2;
        return t;
    }

    private static Image CoinIcon(Transform parent, UiPlace place) => GameArt.CoinIcon(parent, place);

    private static Orvo_UIGameOverPanel BuildResultsPanel(Orvo_GamePlayHandler? race)
    {
        var canvas = Ui.Canvas("Results Canvas", ResultsSortingOrder);
        var root = Ui.Rect(canvas.Transform, "Orvo_UIGameOverPanel", UiPlace.Fill());
        var panel = root.SceneObject.AddComponent<Orvo_UIGameOverPanel>();

        // Opaque: the frozen pause menu sits underneath once the run has finished, and must not show through.
        var content = Ui.Panel(root, "Content", UiPlace.Fill(), new Color(0.03f, 0.04f, 0.09f, 1f));
        content.Gradient = GradientDirection.Vertical;
        content.GradientColor = new Color(0.01f, 0.01f, 0.03f, 1f);
        var c = content.Transform;
        var animator = content.SceneObject.AddComponent<Animator>();
        animator.Controller = ResultsController();
        animator.UnscaledTime = true;

        var title = Ui.Label(c, "Title", UiPlace.At(Anchor.Top, 0, -40, 1000, 130), "RUN OVER", 104, bold: true, color: Gold);
        title.OutlineWidth = 6;
        title.ShadowColor = new Color(0, 0, 0, 0.5f); title.ShadowOffset = new Vector2(0, -8);
        panel.winOrLoseText = title;
        title.ShrinkToFit = true;
        var ending = root.SceneObject.AddComponent<RunEndingTitle>();
        ending.title = title; ending.results = true;

        // Left: score, the four statistics with their coins, and the total.
        var stats = Ui.Card(c, "Statistics", UiPlace.Centered(-330, -30, 900, 660)).Transform;
        Ui.Label(stats, "Score Label", UiPlace.At(Anchor.TopLeft, 48, -34, 300, 50), "SCORE", 36, TextAlignment.MiddleLeft, true, Ui.Palette.TextDim).OutlineWidth = 0;
        panel.totalScore = Value(stats, "Score", UiPlace.At(Anchor.TopRight, -48, -18, 560, 96), 88, Ui.Palette.Text);

        var header = Ui.Panel(stats, "Rule", UiPlace.At(Anchor.Top, 0, -132, 804, 3), new Color(1, 1, 1, 0.12f));
        header.RaycastTarget = false;

        (string label, string unit)[] rows = { ("DISTANCE", "KM"), ("NEAR MISSES", ""), ("HIGH SPEED", "SEC"), ("ONCOMING", "SEC") };
        var values = new Text[4];
        var coins = new Text[4];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = -160 - i * 92;
            var row = Ui.Panel(stats, rows[i].label, UiPlace.At(Anchor.Top, 0, y, 820, 80), new Color(1, 1, 1, i % 2 == 0 ? 0.06f : 0.03f), 18).Transform;
            row.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
            Ui.Label(row, "Label", UiPlace.At(Anchor.Left, 26, 0, 300, 60), rows[i].label, 34, TextAlignment.MiddleLeft, true, Ui.Palette.TextDim).OutlineWidth = 0;
            values[i] = Value(row, "Value", UiPlace.At(Anchor.Left, 330, 0, 180, 60), 44, Ui.Palette.Text);
            if (rows[i].unit.Length > 0)
                Ui.Label(row, "Unit", UiPlace.At(Anchor.Left, 518, -4, 80, 50), rows[i].unit, 24, TextAlignment.MiddleLeft, true, Ui.Palette.TextDim).OutlineWidth = 0;
            coins[i] = Value(row, "Coins", UiPlace.At(Anchor.Right, -80, 0, 180, 60), 44, Gold);
            CoinIcon(row, UiPlace.At(Anchor.Right, -22, 0, 44, 44));
        }
        panel.totalDistance = values[0]; panel.totalNearMiss = values[1]; panel.totalOverspeed = values[2]; panel.totalOppositeDirection = values[3];
        panel.totalDistanceMoney = coins[0]; panel.totalNearMissMoney = coins[1]; panel.totalOverspeedMoney = coins[2]; panel.totalOppositeDirectionMoney = coins[3];

        var total = Ui.Panel(stats, "Total", UiPlace.At(Anchor.Bottom, 0, 28, 820, 104), new Color(1f, 0.78f, 0.05f, 0.14f), 22);
        total.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.55f); total.OutlineWidth = 3;
        total.RaycastTarget = false;
        Ui.Label(total.Transform, "Label", UiPlace.At(Anchor.Left, 26, 0, 300, 70), "EARNED", 44, TextAlignment.MiddleLeft, true, Gold);
        panel.totalMoney = Value(total.Transform, "Value", UiPlace.At(Anchor.Right, -92, 0, 420, 90), 72, Gold);
        CoinIcon(total.Transform, UiPlace.At(Anchor.Right, -24, 0, 56, 56));

        // Right: the triple-coins offer, the tripled result, or the plain banked coins after skipping.
        var offerCard = Ui.Card(c, "Offer", UiPlace.Centered(470, -30, 620, 660)).Transform;

        var offer = Ui.Rect(offerCard, "New 3x Offer", UiPlace.Fill());
        Ui.Label(offer, "Heading", UiPlace.At(Anchor.Top, 0, -30, 560, 60), "TRIPLE YOUR COINS!", 44, bold: true, color: Ui.Palette.Text);
        var badge = Ui.Button(offer, "Reward 3X Badge", UiPlace.At(Anchor.Top, 0, -104, 190, 190), "x3", panel, nameof(Orvo_UIGameOverPanel.ShowRewardedAd),
            Gold, GoldDark, 92);
        badge.GetComponent<Image>()!.Shape = ImageShape.Circle;
        badge.SceneObject.AddComponent<Orvo_UIButtonSound>();
        panel.totalMoney3x1 = Value(offer, "Tripled", UiPlace.At(Anchor.Top, -70, -306, 360, 100), 92, Gold);
        CoinIcon(offer, UiPlace.At(Anchor.Top, 150, -326, 60, 60));

        var watch = Ui.Button(offer, "Reward 3X", UiPlace.At(Anchor.Top, 0, -424, 520, 110), "", panel, nameof(Orvo_UIGameOverPanel.ShowRewardedAd),
            Ui.Palette.Go, Ui.Palette.GoDark);
        watch.SceneObject.AddComponent<Orvo_UIButtonSound>();
        var play = Ui.Panel(watch.Transform, "Play", UiPlace.At(Anchor.Left, 30, 0, 56, 56), Ui.Palette.Text);
        play.Shape = ImageShape.Circle; play.RaycastTarget = false;
        Ui.Label(play.Transform, "Glyph", UiPlace.Fill(), ">", 40, bold: true, color: Ui.Palette.GoDark).OutlineWidth = 0;
        Ui.Label(watch.Transform, "Label", UiPlace.At(Anchor.Left, 104, 0, 200, 80), "WATCH", 44, TextAlignment.MiddleLeft, true);
        panel.totalMoney3x2 = Value(watch.Transform, "Tripled", UiPlace.At(Anchor.Right, -82, 0, 200, 80), 44, Ui.Palette.Text);
        CoinIcon(watch.Transform, UiPlace.At(Anchor.Right, -26, 0, 46, 46));

        var skip = Ui.Button(offer, "Skip", UiPlace.At(Anchor.Bottom, 0, 26, 300, 64), "NO THANKS", color: new Color(1, 1, 1, 0.001f),
            bottomColor: new Color(1, 1, 1, 0.001f), fontSize: 32);
        var skipImage = skip.GetComponent<Image>()!;
        skipImage.OutlineWidth = 0; skipImage.ShadowColor = Color.Clear;
        skip.SceneObject.GetComponentInChildren<Text>()!.Color = Ui.Palette.TextDim;
        skip.SceneObject.AddComponent<Orvo_UIButtonSound>();

        var tripled = Ui.Rect(offerCard, "New Results", UiPlace.Fill());
        Ui.Label(tripled, "Heading", UiPlace.At(Anchor.Top, 0, -60, 560, 70), "COINS TRIPLED!", 54, bold: true, color: Ui.Palette.Go);
        panel.subTotalMoney = Value(tripled, "Total", UiPlace.Centered(-70, 10, 420, 150), 130, Gold);
        CoinIcon(tripled, UiPlace.Centered(200, 10, 80, 80));
        Ui.Label(tripled, "Note", UiPlace.At(Anchor.Bottom, 0, 70, 560, 50), "ADDED TO YOUR WALLET", 32, bold: true, color: Ui.Palette.TextDim).OutlineWidth = 0;
        tripled.SceneObject.SetActive(false);

        var banked = Ui.Rect(offerCard, "Banked", UiPlace.Fill());
        Ui.Label(banked, "Heading", UiPlace.At(Anchor.Top, 0, -60, 560, 70), "COINS BANKED", 54, bold: true, color: Ui.Palette.Text);
        panel.totalEarningsText = Value(banked, "Total", UiPlace.Centered(-70, 10, 420, 150), 130, Gold);
        CoinIcon(banked, UiPlace.Centered(200, 10, 80, 80));
        banked.SceneObject.SetActive(false);

        skip.OnClick.AddPersistentListener(offer.SceneObject, nameof(SceneObject.SetActive), false);
        skip.OnClick.AddPersistentListener(banked.SceneObject, nameof(SceneObject.SetActive), true);

        panel.Reward3X = watch.SceneObject;
        panel.Reward3X_2 = badge.SceneObject;
        panel.SkipBtn = skip.SceneObject;
        panel.NEW3XOFFER = offer.SceneObject;
        panel.NEWRESULTS = tripled.SceneObject;
        panel.BankedResults = banked.SceneObject;

        // Bottom: leave or race again.
        if (race != null)
        {
            var menuButton = Ui.Button(c, "Main Menu", UiPlace.At(Anchor.Bottom, -250, 44, 440, 110), "MAIN MENU", race, nameof(Orvo_GamePlayHandler.MainMenu),
                Steel, SteelDark, 44);
            menuButton.SceneObject.AddComponent<Orvo_UIButtonSound>();
            var restart = Ui.Button(c, "Restart", UiPlace.At(Anchor.Bottom, 250, 44, 440, 110), "RACE AGAIN", race, nameof(Orvo_GamePlayHandler.RestartGame),
                Gold, GoldDark, 44);
            restart.SceneObject.AddComponent<Orvo_UIButtonSound>();
            restart.SceneObject.AddComponent<Orvo_UIKeyEnter>();
            panel.restartButton = restart.SceneObject;
            restart.SceneObject.SetActive(false);
        }

        panel.content = content.SceneObject;
        content.SceneObject.SetActive(false);
        return panel;
    }
}
