using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>
/// Brake torque from the brake level. Level 0 is the car's own value, level 5 the ceiling `maxBrake`; the level is stored per car.
/// </summary>
public sealed class Orvo_VehicleUpgrade_Brake : Behaviour
{
    public const string KeySuffix = "BrakeLevel";
    public const int MaxLevel = 5;

    private CarController? _carController;
    private int _brakeLevel;

    /// <summary>The car's own value, taken from the controller the first time; -1 until then.</summary>
    [NotCopied] public float defBrake = -1f;
    /// <summary>The value at level 5; raised to the car's own value when that is higher.</summary>
    public float maxBrake = 4000f;

    /// <summary>The car controller on this object or its parents, looked up on first use.</summary>
    public CarController? carController
    {
        get
        {
            if (!_carController.Exists()) _carController = GetComponentInParent<CarController>(true);
            return _carController;
        }
    }

    /// <summary>The level; values above 5 are ignored.</summary>
    public int brakeLevel
    {
        get => _brakeLevel;
        set { if (value <= MaxLevel) _brakeLevel = value; }
    }

    private string Key => Transform.Root.SceneObject.Name + KeySuffix;

    private float Applied()
    {
        float t = Math.Clamp(brakeLevel / (float)MaxLevel, 0f, 1f);
        return defBrake + (maxBrake - defBrake) * t;
    }

    public void Initialize()
    {
        var car = carController;
        if (car == null) return;
        if (defBrake == -1f) defBrake = car.BrakeTorque;
        int stored = PrefStore.GetInt(Key, 0);
        if (stored <= MaxLevel) brakeLevel = stored;
        Write(car);
    }

    public void UpdateStats()
    {
        var car = carController;
        if (car == null) return;
        Write(car);
        PrefStore.SetInt(Key, brakeLevel);
    }

    protected override void Update()
    {
        var car = carController;
        if (car != null && car.BrakeTorque > maxBrake) maxBrake = car.BrakeTorque;
    }

    private void Write(CarController car) => car.BrakeTorque = Applied();
}
