namespace NearMiss.Game.Garage;

/// <summary>Nitro: owned or not, stored per car. Only the presence of the stored key counts, whatever its value.</summary>
public sealed class Orvo_VehicleUpgrade_NOS : Behaviour
{
    public const string Suffix = GarageKeys.Nitro;

    private CarController? _carController;
    /// <summary>Whether this car owns nitro.</summary>
    [NotCopied] public bool nosState;

    /// <summary>The car controller on this object or its parents, looked up on first use and kept.</summary>
    public CarController? carController
    {
        get
        {
            if (!_carController.Exists()) _carController = GetComponentInParent<CarController>(true);
            return _carController;
        }
    }

    /// <summary>Reads ownership from the store and switches the car's nitro to match.</summary>
    public void Initialize()
    {
        var car = carController;
        if (car == null) return;
        nosState = GarageKeys.IsOwned(GarageKeys.PerCar(car.SceneObject.Name, Suffix));
        car.UseNitro = nosState;
    }

    /// <summary>Switches the car's nitro to match and, when owned, stores it. Without a car, does nothing.</summary>
    public void UpdateStats()
    {
        var car = carController;
        if (car == null) return;
        car.UseNitro = nosState;
        if (nosState) GarageKeys.MarkOwned(GarageKeys.PerCar(car.SceneObject.Name, Suffix));
    }
}
