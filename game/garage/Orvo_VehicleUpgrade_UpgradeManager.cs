namespace NearMiss.Game.Garage;

/// <summary>
/// Holds a car's five performance upgrades and mirrors their levels for the garage and the rewards, which read
/// the mirrors only.
/// </summary>
public sealed class Orvo_VehicleUpgrade_UpgradeManager : Behaviour
{
    /// <summary>Names of the child objects that carry the five upgrades on a car template.</summary>
    public static readonly string[] ChildNames = { "Engine", "Brake", "Handling", "NOS", "Speed" };

    public Orvo_VehicleUpgrade_Engine? engine;
    public Orvo_VehicleUpgrade_Brake? brake;
    public Orvo_VehicleUpgrade_Handling? handling;
    public Orvo_VehicleUpgrade_NOS? nos;
    public Orvo_VehicleUpgrade_Speed? speed;

    [NotCopied] public int engineLevel;
    [NotCopied] public int brakeLevel;
    [NotCopied] public int handlingLevel;
    [NotCopied] public bool nosState;
    [NotCopied] public int speedLevel;

    /// <summary>
    /// Prepares a car template: puts an upgrade manager on <paramref name="owner"/> and finds or creates its child
    /// objects "Engine", "Brake", "Handling", "NOS" and "Speed", each with its upgrade component.
    /// </summary>
    public static Orvo_VehicleUpgrade_UpgradeManager AddTo(SceneObject owner)
    {
        var manager = owner.GetComponent<Orvo_VehicleUpgrade_UpgradeManager>() ?? owner.AddComponent<Orvo_VehicleUpgrade_UpgradeManager>();
        manager.engine = UpgradeChild<Orvo_VehicleUpgrade_Engine>(owner, "Engine");
        manager.brake = UpgradeChild<Orvo_VehicleUpgrade_Brake>(owner, "Brake");
        manager.handling = UpgradeChild<Orvo_VehicleUpgrade_Handling>(owner, "Handling");
        manager.nos = UpgradeChild<Orvo_VehicleUpgrade_NOS>(owner, "NOS");
        manager.speed = UpgradeChild<Orvo_VehicleUpgrade_Speed>(owner, "Speed");
        return manager;
    }

    private static T UpgradeChild<T>(SceneObject owner, string name) where T : Behaviour, new()
    {
        var child = owner.Transform.Find(name)?.SceneObject;
        if (child == null)
        {
            child = SceneObject.CreateChild(name, owner.Transform);
            child.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            child.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        return child.GetComponent<T>() ?? child.AddComponent<T>();
    }

    /// <summary>Finds the five upgrades below this object and applies their stored levels, engine first, speed last.</summary>
    public void Initialize()
    {
        engine = GetComponentInChildren<Orvo_VehicleUpgrade_Engine>(true);
        brake = GetComponentInChildren<Orvo_VehicleUpgrade_Brake>(true);
        handling = GetComponentInChildren<Orvo_VehicleUpgrade_Handling>(true);
        nos = GetComponentInChildren<Orvo_VehicleUpgrade_NOS>(true);
        speed = GetComponentInChildren<Orvo_VehicleUpgrade_Speed>(true);
        if (engine != null) engine.Initialize();
        if (brake != null) brake.Initialize();
        if (handling != null) handling.Initialize();
        if (nos != null) nos.Initialize();
        if (speed != null) speed.Initialize();
        RefreshMirrors();
    }

    protected override void Update() => RefreshMirrors();

    // Also refreshed right after every change: a purchase decides from the mirrors, and a second click in the
    // same frame must see the level the first one bought, or it would be charged for nothing.
    private void RefreshMirrors()
    {
        if (engine.Exists()) engineLevel = engine!.engineLevel;
        if (brake.Exists()) brakeLevel = brake!.brakeLevel;
        if (handling.Exists()) handlingLevel = handling!.handlingLevel;
        if (nos.Exists()) nosState = nos!.nosState;
        if (speed.Exists()) speedLevel = speed!.speedLevel;
    }

    public void UpgradeEngine()
    {
        if (!engine.Exists()) return;
        engine!.engineLevel = engine.engineLevel + 1;
        engine.UpdateStats();
        RefreshMirrors();
    }

    public void UpgradeBrake()
    {
        if (!brake.Exists()) return;
        brake!.brakeLevel = brake.brakeLevel + 1;
        brake.UpdateStats();
        RefreshMirrors();
    }

    public void UpgradeHandling()
    {
        if (!handling.Exists()) return;
        handling!.handlingLevel = handling.handlingLevel + 1;
        handling.UpdateStats();
        RefreshMirrors();
    }

    public void UpgradeSpeed()
    {
        if (!speed.Exists()) return;
        speed!.speedLevel = speed.speedLevel + 1;
        speed.UpdateStats();
        RefreshMirrors();
    }

    /// <summary>Gives the car nitro (also the nitro reward's way in).</summary>
    public void UpgradeNOS()
    {
        if (!nos.Exists()) return;
        nos!.nosState = true;
        nos.UpdateStats();
        RefreshMirrors();
    }
}
