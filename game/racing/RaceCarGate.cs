namespace NearMiss.Game.Racing;

/// <summary>Which cars a race may start with besides the first; the test drives register their own rule (a car lent
/// by a running test drive may race, one whose test drive has ended may not). Without them a car must be owned.</summary>
public static class RaceCarGate
{
    public static Func<int, bool> MayRaceWith { get; set; } = Orvo_API.OwnedVehicle;
}
