using NearMiss.Game.Advertising;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;
using NearMiss.Game.Replay;
using NearMiss.Game.Rewards;

namespace NearMiss.Game;

/// <summary>Registers the game's content with the engine: layers, data assets, the build list and launch hooks.</summary>
public static class GameBoot
{
    /// <summary>Called once per launch, after the engine reset and before the first scene.</summary>
    public static void Install()
    {
        RegisterButtons();
        Content.GameContent.Register();
        // The links from a lower subsystem up to a higher one, made here so that each folder only names those below it.
        AdLayer.ResumeOverlayTemplate = Content.ResumeOverlay.Template;
        RewardedRequests.CarOnShow = () => Orvo_MainMenuHandler.Instance?.carIndex;
        RaceCarGate.MayRaceWith = TestDriveManager.MayRaceWith;
        LinkRecordings();
        GraphicsQuality.RestoreLevel();
    }

    /// <summary>Tells the replay reader which scenes are races; also called before a command line reads a recording.</summary>
    public static void LinkRecordings() => RaceRecording.RaceScenes = Content.RaceScenes.Names;

    /// <summary>The game's named buttons and the keys and gamepad buttons that press them (the player's own where set).</summary>
    public static void RegisterButtons() => ControlBindings.DefineAll();
}
