using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>
/// The race's screens over the in-race display, built in this order: countdown, speedometer, pause menu, pause button,
/// horn button, crash screen and results; each is built in the file named after it.
/// </summary>
public static partial class RaceScenes
{
    // Canvas order of the race screens: in-race display below, then gauge, pause button, countdown, pause menu,
    // crash screen and results on top.
    public const int GaugeSortingOrder = 11, PauseButtonSortingOrder = 12, CountDownSortingOrder = 15,
        PauseMenuSortingOrder = 30, CrashScreenSortingOrder = 35, ResultsSortingOrder = 40;

    /// <summary>Seconds into the crash screen's appearance at which it hands over to the crash flow: the wreck and
    /// the ending's title hold the screen that long before any ad break.</summary>
    public const float CrashScreenHandOver = 2.5f;

    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.72f);
    private static readonly Color Gold = GameArt.Gold;
    private static readonly Color GoldDark = GameArt.GoldDark;
    private static readonly Color Steel = GameArt.Steel;
    private static readonly Color SteelDark = GameArt.SteelDark;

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

    /// <summary>The in-race display's content, which hides at the crash, or null.</summary>
    private static Transform? HudContent(RaceSceneContext ctx)
        => ctx.Shared.TryGetValue("GameplayPanel", out var p) && p is Orvo_UIGameplayPanel hud && hud.content.Exists() ? hud.content!.Transform : null;
}
