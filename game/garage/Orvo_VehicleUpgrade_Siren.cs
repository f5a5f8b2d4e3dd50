namespace NearMiss.Game.Garage;

/// <summary>Marks one siren set of a car.</summary>
public sealed class Orvo_VehicleUpgrade_Siren : Behaviour
{
}
