namespace NearMiss.Game.Racing;

/// <summary>What ended a run, and the titles the crash screen and the results show for it.</summary>
public static class RunEnding
{
    public enum Kind { Wrecked = 0, Bomb = 1, TimeUp = 2 }

    /// <summary>The time-attack clock or the bomb when they ran out, else the car was wrecked.</summary>
    public static Kind Of(Orvo_PlayerHandler? player, Orvo_GamePlayHandler.Mode mode)
    {
        if (player == null) return Kind.Wrecked;
        if (mode == Orvo_GamePlayHandler.Mode.TimeAttack && player.timeLeft <= 0f) return Kind.TimeUp;
        if (mode == Orvo_GamePlayHandler.Mode.Bomb && player.bombHealth <= 0f) return Kind.Bomb;
        return Kind.Wrecked;
    }

    /// <summary>The ending of the run of the loaded race.</summary>
    public static Kind Current()
    {
        var race = Orvo_GamePlayHandler.Instance;
        return race == null ? Kind.Wrecked : Of(race.player, race.mode);
    }

    public static string CrashTitle(Kind kind) => kind switch
    {
        Kind.Bomb => "KABOOM!",
        Kind.TimeUp => "TIME UP!",
        _ => "WRECKED!",
    };

    public static string ResultsTitle(Kind kind) => kind switch
    {
        Kind.Bomb => "THE BOMB WENT OFF",
        Kind.TimeUp => "OUT OF TIME",
        _ => "WRECKED",
    };
}

/// <summary>
/// A title that names what ended the run: on the crash screen it is written when the screen is made (after the
/// end of the run); on the results it is written when the run ends.
/// </summary>
public sealed class RunEndingTitle : Behaviour
{
    public Text? title;
    /// <summary>False for the crash screen's title, true for the results'.</summary>
    public bool results;

    protected override void Awake()
    {
        if (!results) Write(RunEnding.Current());
    }

    protected override void OnEnable()
    {
        if (results) Orvo_GamePlayHandler.OnPlayerDied += OnPlayerDied;
    }

    protected override void OnDisable()
    {
        if (results) Orvo_GamePlayHandler.OnPlayerDied -= OnPlayerDied;
    }

    private void OnPlayerDied(Orvo_PlayerHandler player, int[] scores)
        => Write(RunEnding.Of(player, Orvo_GamePlayHandler.Instance?.mode ?? Orvo_GamePlayHandler.Mode.OneWay));

    private void Write(RunEnding.Kind kind)
    {
        if (title != null) title.Value = results ? RunEnding.ResultsTitle(kind) : RunEnding.CrashTitle(kind);
    }
}
