namespace NearMiss.Game.Garage;

/// <summary>Brake torque (N·m) from the brake level, stored per car.</summary>
public sealed class Orvo_VehicleUpgrade_Brake : LevelledUpgrade
{
    public const string Suffix = GarageKeys.BrakeLevel;

    private int _brakeLevel;
    /// <summary>The car's own value, taken from the controller the first time; -1 until then.</summary>
    [NotCopied] public float defBrake = NotTaken;
    /// <summary>The value at level 5, set on the car template.</summary>
    public float maxBrake = 4000f;

    /// <summary>The level; a value above 5 is ignored.</summary>
    public int brakeLevel
    {
        get => _brakeLevel;
        set { if (value <= MaxLevel) _brakeLevel = value; }
    }

    public override string KeySuffix => Suffix;
    protected override ref float BaseValue => ref defBrake;
    protected override ref float MaxValue => ref maxBrake;
    protected override int CurrentLevel { get => brakeLevel; set => brakeLevel = value; }
    protected override float Read(CarController car) => car.BrakeTorque;
    protected override void Write(CarController car, float value) => car.BrakeTorque = value;
}
