using NearMiss.Platform;

namespace NearMiss.Game.Content;

public static partial class GameContent
{
    static partial void RegisterAssetsImpl()
    {
        Engine.RegisterResetHook(ResetRaceStatics);
        ResetRaceStatics();
        Resources.Register(Orvo_PlayerCars.ResourceName, Cars.BuildCatalogue);
        Resources.Register(Orvo_ProjectSettings.ResourceName, BuildSettings);
    }

    /// <summary>Statics of the race that start fresh at each launch.</summary>
    private static void ResetRaceStatics()
    {
        Orvo_API.ResetStatics();
        Orvo_PlayerCars.ResetStatics();
        Orvo_ProjectSettings.ResetStatics();
        Orvo_GamePlayHandler.ResetStatics();
        Orvo_PlayerHandler.ResetStatics();
    }

    private static Orvo_ProjectSettings BuildSettings()
    {
        var s = new Orvo_ProjectSettings
        {
            trafficCarsLayer = 1 << LayerTrafficCar,
            gameplayClips = new[] { new AudioClip("Highway Run", 96f), new AudioClip("Night Drive", 104f) },
            mainMenuClips = new[] { new AudioClip("Garage Groove", 90f) },
            hornClip = new AudioClip("Horn", 1f),
            sirenAudioClip = new AudioClip("Siren", 2f),
            bombTimerAudioClip = new AudioClip("Bomb Beep", 0.12f),
            nearMissAudioClip = new AudioClip("Near Miss", 0.4f),
            buttonClickAudioClip = new AudioClip("Click", 0.08f),
            labelSlideAudioClip = new AudioClip("Whoosh", 0.3f),
            countingPointsAudioClip = new AudioClip("Tick", 0.05f),
        };
        s.explosionEffect = Cars.BuildExplosionEffect();
        return s;
    }
}
