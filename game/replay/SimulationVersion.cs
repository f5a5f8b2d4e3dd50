namespace NearMiss.Game.Replay;

/// <summary>
/// The version of the race as a recording replays it. A recorded run holds only its start state and its controls,
/// so it plays out the same only on the same simulation: raise this number with every change that can make a
/// recorded run go differently (the car's physics and tuning, traffic, the road, scoring and mode rules, what a
/// race scene holds or the order it is built in, any new use of the random source in a race, the frame order).
/// Recordings of a number outside <see cref="Oldest"/>..<see cref="Current"/> are refused by name instead of being
/// played wrongly; an older one inside it races with the older simulation's rules while it plays (<see cref="RaceAs"/>).
/// </summary>
public static class SimulationVersion
{
    /// <summary>3: a body put at a new pose moves once in the solver, not once per position and orientation.</summary>
    public const int Current = 3;

    /// <summary>The oldest version this game still races as it was: version 2 with the two moves of a pose.</summary>
    public const int Oldest = 2;

    public static bool Replayable(int version) => version is >= Oldest and <= Current;

    /// <summary>Races what follows as <paramref name="version"/> did (a replay of an older run, until it stops).</summary>
    public static void RaceAs(int version) => Physics.PoseInTwoMoves = version < 3;
}
