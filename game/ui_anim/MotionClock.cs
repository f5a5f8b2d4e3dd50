namespace NearMiss.Game.UiAnim;

/// <summary>
/// The clock an interface motion runs on: game time (it stops while the game is frozen) or real time, for screens
/// shown while it is (the results after a run, the pause menu).
/// </summary>
internal struct MotionClock
{
    private WaitForSeconds? gameWait;
    private WaitForSecondsRealtime? realWait;

    public static float Now(bool unscaled) => unscaled ? Time.UnscaledTime : Time.GameTime;

    public static float Delta(bool unscaled) => unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;

    /// <summary>A wait of this many seconds on the chosen clock, made again only when the length changes.</summary>
    public YieldInstruction Wait(float seconds, bool unscaled)
    {
        if (unscaled)
        {
            if (realWait == null || realWait.Seconds != seconds) realWait = new WaitForSecondsRealtime(seconds);
            return realWait;
        }
        if (gameWait == null || gameWait.Seconds != seconds) gameWait = new WaitForSeconds(seconds);
        return gameWait;
    }
}
