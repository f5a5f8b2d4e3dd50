/*
 * Ties one neon index to the neon manager of the car on show. Ownership is looked up under a
 * per-car key made from the car's name and the manager's key text, wear is read from the car's
 * stored neon choice, and fitting, trying on and restoring are handed to the manager.
 */
namespace NearMiss.Game.Garage;

/// <summary>A garage neon button: sells one neon colour for the car on show and lights it once owned (-1: none).</summary>
public sealed class Orvo_UI_Neon : CosmeticSeller<Orvo_VehicleUpgrade_NeonManager>
{
    private string? keyText;
    public int index;

    protected override string ShortBefore => "You have to earn ";
    protected override string ShortAfter => " more coins to purchase this neon";

    protected override void OnEnable()
    {
        var manager = Manager();
        // Read before CheckPurchase because IsOwned needs it; while it is null, no index but -1
        // counts as owned.
        if (manager != null) keyText = manager.KeyText(index);
        CheckPurchase();
    }

    protected override bool IsOwned(Orvo_VehicleUpgrade_NeonManager manager)
        => index == -1 || (keyText != null && GarageKeys.IsOwned(GarageKeys.PerCar(CosmeticShop.CarName(manager), keyText)));

    protected override bool IsWorn(Orvo_VehicleUpgrade_NeonManager manager)
        => GarageKeys.Choice(CosmeticShop.CarName(manager), GarageKeys.SelectedNeon) == index;

    protected override void Apply(Orvo_VehicleUpgrade_NeonManager manager) => manager.Upgrade(index);

    protected override void Preview(Orvo_VehicleUpgrade_NeonManager manager) => manager.Preview(index);

    protected override void Restore(Orvo_VehicleUpgrade_NeonManager manager) => manager.CheckUpgrades();

    protected override void MarkOwned(Orvo_VehicleUpgrade_NeonManager manager)
    {
        // When the manager gives no key for this index, nothing is recorded.
        if (manager.OwnedKey(index) is { } key) GarageKeys.MarkOwned(key);
    }

    public void Upgrade() => Select();
}
