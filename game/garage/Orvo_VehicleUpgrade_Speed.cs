using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>
/// Top speed (km/h) from the speed level. Level 0 is the car's own value, level 5 the ceiling `maxSpeed`; the level is stored per car.
/// </summary>
public sealed class Orvo_VehicleUpgrade_Speed : Behaviour
{
    public const string KeySuffix = "SpeedLevel";
    public const int MaxLevel = 5;

    private CarController? _carController;
    private int _speedLevel;

    /// <summary>The car's own value, taken from the controller the first time; -1 until then.</summary>
    [NotCopied] public float defSpeed = -1f;
    /// <summary>The value at level 5; raised to the car's own value when that is higher.</summary>
    public float maxSpeed = 280f;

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
    public int speedLevel
    {
        get => _speedLevel;
        set { if (value <= MaxLevel) _speedLevel = value; }
    }

    private string Key => Transform.Root.SceneObject.Name + KeySuffix;

    private float Applied()
    {
        float t = Math.Clamp(speedLevel / (float)MaxLevel, 0f, 1f);
        return defSpeed + (maxSpeed - defSpeed) * t;
    }

    public void Initialize()
    {
        var car = carController;
        if (car == null) return;
        if (defSpeed == -1f) defSpeed = car.MaxSpeed;
        int stored = PrefStore.GetInt(Key, 0);
        if (stored <= MaxLevel) speedLevel = stored;
        Write(car);
    }

    public void UpdateStats()
    {
        var car = carController;
        if (car == null) return;
        Write(car);
        PrefStore.SetInt(Key, speedLevel);
    }

    protected override void Update()
    {
        var car = carController;
        if (car != null && car.MaxSpeed > maxSpeed) maxSpeed = car.MaxSpeed;
    }

    private void Write(CarController car) => car.MaxSpeed = Applied();
}
