namespace NearMiss.Game.Garage;

/// <summary>Top speed (km/h) from the speed level, stored per car.</summary>
public sealed class Orvo_VehicleUpgrade_Speed : LevelledUpgrade
{
    public const string Suffix = GarageKeys.SpeedLevel;

    private int _speedLevel;
    /// <summary>The car's own value, taken from the controller the first time; -1 until then.</summary>
    [NotCopied] public float defSpeed = NotTaken;
    /// <summary>The value at level 5, set on the car template.</summary>
    public float maxSpeed = 280f;

    /// <summary>The level; a value above 5 is ignored.</summary>
    public int speedLevel
    {
        get => _speedLevel;
        set { if (value <= MaxLevel) _speedLevel = value; }
    }

    public override string KeySuffix => Suffix;
    protected override ref float BaseValue => ref defSpeed;
    protected override ref float MaxValue => ref maxSpeed;
    protected override int CurrentLevel { get => speedLevel; set => speedLevel = value; }
    protected override float Read(CarController car) => car.MaxSpeed;
    protected override void Write(CarController car, float value) => car.MaxSpeed = value;
}
