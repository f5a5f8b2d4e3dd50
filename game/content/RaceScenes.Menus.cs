/*
 * Ties the race menus to the engine's reset and to the exhaust-flame event.
 */
using NearMiss.Platform;

namespace NearMiss.Game.Content;

public static partial class RaceScenes
{
    static partial void BuildMenus(RaceSceneContext ctx)
    {
        RegisterMenuHooks();
    }

    /// <summary>Launch reset of the crash screen's statics, and the exhaust-flame vibration.</summary>
    public static void RegisterMenuHooks()
    {
        Engine.RegisterResetHook(ResetMenuStatics);
        // Removing the handler first keeps a single subscription however often a race is built, so
        // one flame gives one vibration.
        VehicleKit.ExhaustFlame -= OnExhaustFlame;
        VehicleKit.ExhaustFlame += OnExhaustFlame;
    }

    private static void ResetMenuStatics() => CrashedController.ResetStatics();

    private static void OnExhaustFlame(CarController car) => VibrationManager.Vibrate(0.5f);
}
