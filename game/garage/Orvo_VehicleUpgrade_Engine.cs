using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>
/// Maximum engine torque from the engine level. Level 0 is the car's own value, level 5 the ceiling `maxEngine`; the level is stored per car.
/// </summary>
public sealed class Orvo_VehicleUpgrade_Engine : Behaviour
{
    public const string KeySuffix = "EngineLevel";
    public const int MaxLevel = 5;

    private CarController? _carController;
    private int _engineLevel;

    /// <summary>The car's own value, taken from the controller the first time; -1 until then.</summary>
    [NotCopied] public float defEngine = -1f;
    /// <summary>The value at level 5; raised to the car's own value when that is higher.</summary>
    public float maxEngine = 750f;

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
    public int engineLevel
    {
        get => _engineLevel;
        set { if (value <= MaxLevel) _engineLevel = value; }
    }

    private string Key => Transform.Root.SceneObject.Name + KeySuffix;

    private float Applied()
    {
        float t = Math.Clamp(engineLevel / (float)MaxLevel, 0f, 1f);
        return defEngine + (maxEngine - defEngine) * t;
    }

    public void Initialize()
    {
        var car = carController;
        if (car == null) return;
        if (defEngine == -1f) defEngine = car.MaxEngineTorque;
        int stored = PrefStore.GetInt(Key, 0);
        if (stored <= MaxLevel) engineLevel = stored;
        Write(car);
    }

    public void UpdateStats()
    {
        var car = carController;
        if (car == null) return;
        Write(car);
        PrefStore.SetInt(Key, engineLevel);
    }

    protected override void Update()
    {
        var car = carController;
        if (car != null && car.MaxEngineTorque > maxEngine) maxEngine = car.MaxEngineTorque;
    }

    private void Write(CarController car) => car.MaxEngineTorque = Applied();
}
