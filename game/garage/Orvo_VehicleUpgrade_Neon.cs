namespace NearMiss.Game.Garage;

/// <summary>Marks one neon light set of a car.</summary>
public sealed class Orvo_VehicleUpgrade_Neon : Behaviour
{
}
