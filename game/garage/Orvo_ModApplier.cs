namespace NearMiss.Game.Garage;

/// <summary>
/// The upgrade hub on a player car: reaches the car's upgrade and cosmetic managers and its controller, and applies
/// the stored upgrades and cosmetics each time the car is enabled. Registered with the vehicle kit, it also loads
/// the stored customisation of any car the kit is asked to customise.
/// </summary>
public sealed class Orvo_ModApplier : Behaviour, ICarCustomizationLoader
{
    private Orvo_VehicleUpgrade_UpgradeManager? _upgradeManager;
    private Orvo_VehicleUpgrade_PaintManager? _paintManager;
    private Orvo_VehicleUpgrade_WheelManager? _wheelManager;
    private Orvo_VehicleUpgrade_DecalManager? _decalManager;
    private Orvo_VehicleUpgrade_SpoilerManager? _spoilerManager;
    private Orvo_VehicleUpgrade_NeonManager? _neonManager;
    private Orvo_VehicleUpgrade_SirenManager? _sirenManager;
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

    public Orvo_VehicleUpgrade_PaintManager? paintManager => Find(ref _paintManager);
    public Orvo_VehicleUpgrade_WheelManager? wheelManager => Find(ref _wheelManager);
    public Orvo_VehicleUpgrade_DecalManager? decalManager => Find(ref _decalManager);
    public Orvo_VehicleUpgrade_SpoilerManager? spoilerManager => Find(ref _spoilerManager);
    public Orvo_VehicleUpgrade_NeonManager? neonManager => Find(ref _neonManager);
    public Orvo_VehicleUpgrade_SirenManager? sirenManager => Find(ref _sirenManager);

    /// <summary>The first component of a kind on this object or its children (inactive ones included), kept once found.</summary>
    private T? Find<T>(ref T? cached) where T : Component
    {
        if (!cached.Exists()) cached = GetComponentInChildren<T>(true);
        return cached;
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

    /// <summary>Spoilers, neon sets and sirens start hidden; enabling shows the stored ones.</summary>
    protected override void Awake()
    {
        spoilerManager?.DisableAll();
        neonManager?.DisableAll();
        sirenManager?.DisableAll();
    }

    protected override void OnEnable() => Initialize();

    /// <summary>Applies the stored cosmetics and upgrades to the car. Safe to repeat: each upgrade keeps the base it
    /// took first, and a wheel already fitted is not fitted again.</summary>
    public void Initialize()
    {
        spoilerManager?.Initialize();
        sirenManager?.Initialize();
        neonManager?.Initialize();
        wheelManager?.Initialize();
        paintManager?.Initialize();
        upgradeManager?.Initialize();
        decalManager?.Initialize();
    }

    /// <summary>The kit's "load stored customisation": applies the stored upgrades of the car's own applier.</summary>
    public void LoadCustomization(CarController car)
    {
        if (!car.Exists()) return;
        var applier = car.GetComponent<Orvo_ModApplier>();
        if (applier != null) applier.Initialize();
    }
}
