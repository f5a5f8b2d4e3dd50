namespace NearMiss.Game.Replay;

/// <summary>
/// The version of the race as a recording replays it. A recorded run holds only its start state and its controls,
/// so it plays out the same only on the same simulation: raise this number with every change that can make a
/// recorded run go differently (the car's physics and tuning, traffic, the road, scoring and mode rules, what a
/// race scene holds or the order it is built in, any new use of the random source in a race, the frame order).
/// Recordings of another number are refused by name instead of being played wrongly.
/// </summary>
public static class SimulationVersion
{
    public const int Current = 2;
}
