using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>
/// Both steering-assist strengths from the handling level; the base is the angular-velocity strength. Level 0 is the car's own value, level 5 the ceiling `maxHandling`; the level is stored per car.
/// </summary>
public sealed class Orvo_VehicleUpgrade_Handling : Behaviour
{
    public const string KeySuffix = "HandlingLevel";
    public const int MaxLevel = 5;

    private CarController? _carController;
    private int _handlingLevel;

    /// <summary>The car's own value, taken from the controller the first time; -1 until then.</summary>
    [NotCopied] public float defHandling = -1f;
    /// <summary>The value at level 5; raised to the car's own value when that is higher.</summary>
    public float maxHandling = 0.4f;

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
    public int handlingLevel
    {
        get => _handlingLevel;
        set { if (value <= MaxLevel) _handlingLevel = value; }
    }

    private string Key => Transform.Root.SceneObject.Name + KeySuffix;

    private float Applied()
    {
        float t = Math.Clamp(handlingLevel / (float)MaxLevel, 0f, 1f);
        return defHandling + (maxHandling - defHandling) * t;
    }

    public void Initialize()
    {
        var car = carController;
        if (car == null) return;
        if (defHandling == -1f) defHandling = car.SteerHelperAngularVelStrength;
        int stored = PrefStore.GetInt(Key, 0);
        if (stored <= MaxLevel) handlingLevel = stored;
        Write(car);
    }

    public void UpdateStats()
    {
        var car = carController;
        if (car == null) return;
        Write(car);
        PrefStore.SetInt(Key, handlingLevel);
    }

    protected override void Update()
    {
        var car = carController;
        if (car != null && car.SteerHelperAngularVelStrength > maxHandling) maxHandling = car.SteerHelperAngularVelStrength;
    }

    private void Write(CarController car)
    {
        float v = Applied();
        car.SteerHelperAngularVelStrength = v;
        car.SteerHelperLinearVelStrength = v;
    }
}
