using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>Marks one siren set of a car.</summary>
public sealed class Orvo_VehicleUpgrade_Siren : Behaviour
{
}
