namespace NearMiss.Game.Rewards;

/// <summary>
/// Moments read back from the store (the last carousel claim, the end of a test drive). The store can be edited or
/// damaged, so a moment counts only when the game could have written it: from 2000 on, and at most a year after
/// now (a clock moved back and forth again stays within that). Anything else is an unreadable value, which keeps
/// the date arithmetic around it (a day after the claim, the seconds left) far from the calendar's ends.
/// </summary>
public static class StoredMoments
{
    public static readonly DateTime Earliest = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Local);
    public static readonly TimeSpan MostAhead = TimeSpan.FromDays(366);

    /// <summary>Whether <paramref name="when"/> is a moment the game can use, seen at <paramref name="now"/>.</summary>
    public static bool Usable(DateTime when, DateTime now)
        => when >= Earliest && when.Ticks - now.Ticks <= MostAhead.Ticks;

    /// <summary>
    /// Reads a moment in the 64-bit packed date form as local time; false for a value that is no moment or not a
    /// usable one (<see cref="Usable"/>).
    /// </summary>
    public static bool TryFromPacked(long packed, DateTime now, out DateTime local)
    {
        try { local = DateTime.FromBinary(packed).ToLocalTime(); }
        catch (ArgumentException) { local = default; return false; }
        return Usable(local, now);
    }
}
