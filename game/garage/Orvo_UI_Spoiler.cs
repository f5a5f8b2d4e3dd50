namespace NearMiss.Game.Garage;

/// <summary>A garage spoiler button: sells one spoiler of the car on show and fits it once owned (-1: no spoiler).</summary>
public sealed class Orvo_UI_Spoiler : CosmeticSeller<Orvo_VehicleUpgrade_SpoilerManager>
{
    public int index;
    public SceneObject? Lock;
    public SceneObject? PriceLine;

    protected override string ShortBefore => "You need ";
    protected override string ShortAfter => " more coins to purchase this spoiler";

    protected override void OnEnable()
    {
        CheckPurchase();
        CosmeticShop.Show(Lock, !purchased);
        CosmeticShop.Show(PriceLine, !purchased);
    }

    // Judged for the car on show each time: a spoiler bought for one car is not owned by another.
    protected override bool IsOwned(Orvo_VehicleUpgrade_SpoilerManager manager)
        => CosmeticShop.OwnsOneOf(manager, GarageKeys.SelectedSpoiler, GarageKeys.OwnedSpoiler, index);

    protected override bool IsWorn(Orvo_VehicleUpgrade_SpoilerManager manager)
        => GarageKeys.Choice(CosmeticShop.CarName(manager), GarageKeys.SelectedSpoiler) == index;

    protected override void Apply(Orvo_VehicleUpgrade_SpoilerManager manager) => manager.Upgrade(index);

    protected override void Preview(Orvo_VehicleUpgrade_SpoilerManager manager) => manager.Preview(index);

    protected override void Restore(Orvo_VehicleUpgrade_SpoilerManager manager) => manager.CheckUpgrades();

    protected override void MarkOwned(Orvo_VehicleUpgrade_SpoilerManager manager)
        => GarageKeys.MarkOwned(GarageKeys.OwnedSpoiler(CosmeticShop.CarName(manager), index));

    public void Upgrade() => Select();
}
