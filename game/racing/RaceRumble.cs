namespace NearMiss.Game.Racing;

/// <summary>
/// The race's rumbles beyond the exhaust flames: a hard one at the end of the run, a light one for a near miss;
/// a pause stops whatever is rumbling.
/// </summary>
public sealed class RaceRumble : Behaviour
{
    public float crashStrength = 1f;
    public float crashSeconds = 0.45f;
    public float nearMissStrength = 0.3f;

    protected override void OnEnable()
    {
        Orvo_GamePlayHandler.OnPlayerDied += OnPlayerDied;
        Orvo_GamePlayHandler.OnPaused += VibrationManager.Stop;
        Orvo_PlayerHandler.OnNearMiss += OnNearMiss;
    }

    protected override void OnDisable()
    {
        Orvo_GamePlayHandler.OnPlayerDied -= OnPlayerDied;
        Orvo_GamePlayHandler.OnPaused -= VibrationManager.Stop;
        Orvo_PlayerHandler.OnNearMiss -= OnNearMiss;
    }

    private void OnPlayerDied(Orvo_PlayerHandler player, int[] scores)
    {
        // Phones already buzz through the in-race display.
        if (!OperatingSystem.IsAndroid()) VibrationManager.Vibrate(crashStrength, crashSeconds);
    }

    private void OnNearMiss(Orvo_PlayerHandler player, int points, Orvo_UIDynamicScoreDisplayer.Side side)
    {
        if (!OperatingSystem.IsAndroid()) VibrationManager.Vibrate(nearMissStrength);
    }
}
