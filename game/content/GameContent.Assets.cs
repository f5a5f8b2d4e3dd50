/*
 * Registers the race's data assets by name and gathers the resets of its static state. Register
 * reaches this code through RegisterAssets, before it lists the scenes. The catalogue, settings
 * and wheels are handed over as builder methods, not as finished objects.
 */
using NearMiss.Game.Common;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

public static partial class GameContent
{
    static partial void RegisterAssetsImpl()
    {
        Engine.RegisterResetHook(ResetRaceStatics);
        // Called here as well as hooked, so the statics are fresh before the registrations below,
        // whenever the engine runs the hook.
        ResetRaceStatics();
        Resources.Register(Orvo_PlayerCars.ResourceName, Cars.BuildCatalogue);
        Resources.Register(Orvo_ProjectSettings.ResourceName, BuildSettings);
        Resources.Register(Orvo_Wheels.ResourceName, CarCosmetics.BuildWheelCatalogue);
    }

    /// <summary>Statics of the race that start fresh at each launch.</summary>
    private static void ResetRaceStatics()
    {
        Orvo_API.ResetStatics();
        Orvo_PlayerCars.ResetStatics();
        Orvo_ProjectSettings.ResetStatics();
        Orvo_Wheels.ResetStatics();
        Orvo_GamePlayHandler.ResetStatics();
        Orvo_PlayerHandler.ResetStatics();
    }

    private static Orvo_ProjectSettings BuildSettings()
    {
        // The traffic layer is stored as a bit mask: layer 9 gives 1 << 9 = 512. Reading a Sounds
        // property synthesizes its clip if that has not happened yet.
        var s = new Orvo_ProjectSettings
        {
            trafficCarsLayer = 1 << LayerTrafficCar,
            gameplayClips = new[] { Sounds.RaceMusic },
            mainMenuClips = new[] { Sounds.MenuMusic },
            hornClip = Sounds.HornClip,
            sirenAudioClip = Sounds.SirenLoop,
            bombTimerAudioClip = Sounds.BombBeepClip,
            nearMissAudioClip = Sounds.NearMissWhoosh,
            buttonClickAudioClip = Sounds.ButtonClick,
            labelSlideAudioClip = Sounds.NearMissWhoosh,
            countingPointsAudioClip = Sounds.CoinPickup,
        };
        s.explosionEffect = Cars.BuildExplosionEffect();
        return s;
    }
}
