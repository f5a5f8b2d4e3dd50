namespace NearMiss.Game.Garage;

/// <summary>Maximum engine torque (N·m) from the engine level, stored per car.</summary>
public sealed class Orvo_VehicleUpgrade_Engine : LevelledUpgrade
{
    public const string Suffix = GarageKeys.EngineLevel;

    private int _engineLevel;
    /// <summary>The car's own value, taken from the controller the first time; -1 until then.</summary>
    [NotCopied] public float defEngine = NotTaken;
    /// <summary>The value at level 5, set on the car template.</summary>
    public float maxEngine = 750f;

    /// <summary>The level; a value above 5 is ignored.</summary>
    public int engineLevel
    {
        get => _engineLevel;
        set { if (value <= MaxLevel) _engineLevel = value; }
    }

    public override string KeySuffix => Suffix;
    protected override ref float BaseValue => ref defEngine;
    protected override ref float MaxValue => ref maxEngine;
    protected override int CurrentLevel { get => engineLevel; set => engineLevel = value; }
    protected override float Read(CarController car) => car.MaxEngineTorque;
    protected override void Write(CarController car, float value) => car.MaxEngineTorque = value;
}
