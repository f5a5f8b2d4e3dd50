namespace NearMiss.Game.Garage;

/// <summary>A garage siren button: sells one siren set for the car on show and fits it once owned (-1: none).</summary>
public sealed class Orvo_UI_Siren : CosmeticSeller<Orvo_VehicleUpgrade_SirenManager>
{
    public int index;

    protected override string ShortBefore => "You have to earn ";
    protected override string ShortAfter => " more coins to purchase this siren";

    // Judged for the car on show each time: a set bought for one car is not owned by another.
    protected override bool IsOwned(Orvo_VehicleUpgrade_SirenManager manager)
        => CosmeticShop.OwnsOneOf(manager, GarageKeys.SelectedSiren, GarageKeys.OwnedSiren, index);

    protected override bool IsWorn(Orvo_VehicleUpgrade_SirenManager manager)
        => GarageKeys.Choice(CosmeticShop.CarName(manager), GarageKeys.SelectedSiren) == index;

    protected override void Apply(Orvo_VehicleUpgrade_SirenManager manager) => manager.Upgrade(index);

    protected override void Preview(Orvo_VehicleUpgrade_SirenManager manager) => manager.Preview(index);

    protected override void Restore(Orvo_VehicleUpgrade_SirenManager manager) => manager.CheckUpgrades();

    protected override void MarkOwned(Orvo_VehicleUpgrade_SirenManager manager)
        => GarageKeys.MarkOwned(GarageKeys.OwnedSiren(CosmeticShop.CarName(manager), index));

    public void Upgrade() => Select();
}
