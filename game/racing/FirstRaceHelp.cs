namespace NearMiss.Game.Racing;

/// <summary>
/// The help card of the first races: shown while the countdown runs until the player has finished a run, hidden
/// as the race starts (or the run ends). Counts finished runs under <see cref="FinishedRunsKey"/>.
/// </summary>
public sealed class FirstRaceHelp : Behaviour
{
    public const string FinishedRunsKey = RacingKeys.FinishedRuns;

    public SceneObject? card;

    // The countdown of a first race is on (the card belongs on screen unless the game is paused over it).
    private bool counting;

    /// <summary>Whether the player has yet to finish a run.</summary>
    public static bool FirstRuns => RacingKeys.FinishedRunCount <= 0;

    protected override void Awake() => Show(false);

    protected override void OnEnable()
    {
        Orvo_GamePlayHandler.OnCountDownStarted += OnCountDownStarted;
        Orvo_GamePlayHandler.OnRaceStarted += Hide;
        Orvo_GamePlayHandler.OnPlayerDied += OnPlayerDied;
        Orvo_GamePlayHandler.OnPaused += OnPaused;
        Orvo_GamePlayHandler.OnResumed += OnResumed;
    }

    protected override void OnDisable()
    {
        Orvo_GamePlayHandler.OnCountDownStarted -= OnCountDownStarted;
        Orvo_GamePlayHandler.OnRaceStarted -= Hide;
        Orvo_GamePlayHandler.OnPlayerDied -= OnPlayerDied;
        Orvo_GamePlayHandler.OnPaused -= OnPaused;
        Orvo_GamePlayHandler.OnResumed -= OnResumed;
    }

    private void OnCountDownStarted()
    {
        counting = FirstRuns;
        Show(counting);
    }

    private void Hide()
    {
        counting = false;
        Show(false);
    }

    // The pause menu's own controls table stands in for the card while paused.
    private void OnPaused() => Show(false);

    private void OnResumed() => Show(counting);

    private void OnPlayerDied(Orvo_PlayerHandler player, int[] scores)
    {
        Hide();
        int done = RacingKeys.FinishedRunCount;
        RacingKeys.FinishedRunCount = done < 0 ? 1 : done + 1;
    }

    private void Show(bool on)
    {
        if (card.Exists() && card!.ActiveSelf != on) card.SetActive(on);
    }
}
