namespace NearMiss.Game.Garage;

/// <summary>
/// The shape the four levelled performance upgrades share: a level from 0 to 5 stored per car, turned into one
/// value of the car controller by a straight blend from the car's own value (level 0) to a ceiling (level 5).
/// </summary>
public abstract class LevelledUpgrade : Behaviour
{
    public const int MaxLevel = 5;
    /// <summary>Marks a base value that has not been taken from the car yet.</summary>
    public const float NotTaken = -1f;

    private CarController? _carController;

    /// <summary>The car controller on this object or its parents, looked up on first use and kept.</summary>
    public CarController? carController
    {
        get
        {
            if (!_carController.Exists()) _carController = GetComponentInParent<CarController>(true);
            return _carController;
        }
    }

    /// <summary>The stored key's suffix after the car's name.</summary>
    public abstract string KeySuffix { get; }
    protected abstract ref float BaseValue { get; }
    protected abstract ref float MaxValue { get; }
    protected abstract int CurrentLevel { get; set; }
    /// <summary>The controller value this upgrade drives (for handling, the value its base is taken from).</summary>
    protected abstract float Read(CarController car);
    protected abstract void Write(CarController car, float value);

    /// <summary>The car's key prefix: the name of the car's root object, the one that carries its controller.</summary>
    private static string Key(CarController car, string suffix) => GarageKeys.PerCar(car.SceneObject.Name, suffix);

    /// <summary>The value for <paramref name="level"/>: level 0 (or below) is the base, level 5 the ceiling.</summary>
    public static float Blend(float baseValue, float max, int level)
    {
        float t = Math.Clamp(level / (float)MaxLevel, 0f, 1f);
        return baseValue + (max - baseValue) * t;
    }

    /// <summary>The value the current level gives.</summary>
    public float AppliedValue => Blend(BaseValue, MaxValue, CurrentLevel);

    /// <summary>Takes the base (once per lifetime), reads the stored level and writes the value to the car.</summary>
    public void Initialize()
    {
        var car = carController;
        if (car == null) return;
        if (BaseValue == NotTaken)
        {
            BaseValue = Read(car);
            // A ceiling below the car's own value would make upgrades slow the car down; it can only gain nothing.
            if (MaxValue < BaseValue) MaxValue = BaseValue;
        }
        int stored = PrefStore.GetInt(Key(car, KeySuffix), 0);
        if (stored <= MaxLevel) CurrentLevel = stored;
        Write(car, AppliedValue);
    }

    /// <summary>Writes the current level's value to the car and stores the level. Without a car, does nothing.</summary>
    public void UpdateStats()
    {
        var car = carController;
        if (car == null) return;
        Write(car, AppliedValue);
        PrefStore.SetInt(Key(car, KeySuffix), CurrentLevel);
    }

    protected override void Update()
    {
        // The ceiling is never below what the car already has.
        var car = carController;
        if (car == null) return;
        float now = Read(car);
        if (now > MaxValue) MaxValue = now;
    }
}
