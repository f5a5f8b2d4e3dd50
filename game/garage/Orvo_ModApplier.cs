using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>
/// The upgrade hub on a player car: reaches the car's upgrade manager and controller, and applies the stored
/// upgrades each time the car is enabled. Registered with the vehicle kit, it also loads the stored upgrades of
/// any car the kit is asked to customise.
/// </summary>
public sealed class Orvo_ModApplier : Behaviour, ICarCustomizationLoader
{
    private Orvo_VehicleUpgrade_UpgradeManager? _upgradeManager;
    private CarController? _carController;

    /// <summary>The first upgrade manager on this object or its children, or null.</summary>
    public Orvo_VehicleUpgrade_UpgradeManager? upgradeManager
    {
        get
        {
            if (!_upgradeManager.Exists()) _upgradeManager = GetComponentInChildren<Orvo_VehicleUpgrade_UpgradeManager>(true);
            return _upgradeManager;
        }
    }

    /// <summary>The car controller on this object, or null.</summary>
    public CarController? carController
    {
        get
        {
            if (!_carController.Exists()) _carController = GetComponent<CarController>();
            return _carController;
        }
    }

    protected override void OnEnable() => Initialize();

    /// <summary>Applies the stored upgrades to the car. Safe to repeat: each upgrade keeps the base it took first.</summary>
    public void Initialize()
    {
        var manager = upgradeManager;
        if (manager != null) manager.Initialize();
    }

    /// <summary>The kit's "load stored customisation": applies the stored upgrades of the car's own applier.</summary>
    public void LoadCustomization(CarController car)
    {
        if (!car.Exists()) return;
        var applier = car.GetComponent<Orvo_ModApplier>();
        if (applier != null) applier.Initialize();
    }
}
