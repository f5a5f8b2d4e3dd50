using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>Marks one neon light set of a car.</summary>
public sealed class Orvo_VehicleUpgrade_Neon : Behaviour
{
}
