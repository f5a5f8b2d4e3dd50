namespace NearMiss.Game.Garage;

/// <summary>
/// Both steering-assist strengths from the handling level, stored per car. The base and the ceiling follow the
/// angular-velocity strength; the linear-velocity strength gets the same value.
/// </summary>
public sealed class Orvo_VehicleUpgrade_Handling : LevelledUpgrade
{
    public const string Suffix = GarageKeys.HandlingLevel;

    private int _handlingLevel;
    /// <summary>The car's own value, taken from the controller the first time; -1 until then.</summary>
    [NotCopied] public float defHandling = NotTaken;
    /// <summary>The value at level 5, set on the car template.</summary>
    public float maxHandling = 0.4f;

    /// <summary>The level; a value above 5 is ignored.</summary>
    public int handlingLevel
    {
        get => _handlingLevel;
        set { if (value <= MaxLevel) _handlingLevel = value; }
    }

    public override string KeySuffix => Suffix;
    protected override ref float BaseValue => ref defHandling;
    protected override ref float MaxValue => ref maxHandling;
    protected override int CurrentLevel { get => handlingLevel; set => handlingLevel = value; }
    protected override float Read(CarController car) => car.SteerHelperAngularVelStrength;

    protected override void Write(CarController car, float value)
    {
        car.SteerHelperAngularVelStrength = value;
        car.SteerHelperLinearVelStrength = value;
    }
}
