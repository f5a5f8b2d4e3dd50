using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>
/// Holds a car's five performance upgrades and mirrors their levels for the garage and the rewards, which read
/// the mirrors only.
/// </summary>
public sealed class Orvo_VehicleUpgrade_UpgradeManager : Behaviour
{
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

    // Also refreshed right after a change, so a second purchase in the same frame sees the new level.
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

    public void UpgradeNOS()
    {
        if (!nos.Exists()) return;
        nos!.nosState = true;
        nos.UpdateStats();
        RefreshMirrors();
    }
}
