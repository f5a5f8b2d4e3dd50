namespace NearMiss.Game.Garage;

/// <summary>A garage siren button: sells one siren set for the car on show and fits it once owned (-1: none).</summary>
public sealed class Orvo_UI_Siren : CosmeticSeller<Orvo_VehicleUpgrade_SirenManager>
{
    public int index;

    protected override string ShortBefore => "You have to earn ";
    protected override string ShortAfter => " more coins to purchase this siren";

    // Once seen owned, a button stays owned for its lifetime; a bought set stays owned under its own key.
    protected override bool StaysOwned => true;

    protected override bool IsOwned(Orvo_VehicleUpgrade_SirenManager manager)
    {
        string car = CosmeticShop.CarName(manager);
        return index == -1 || GarageKeys.Choice(car, GarageKeys.SelectedSiren) == index
            || GarageKeys.IsOwned(GarageKeys.OwnedSiren(car, index));
    }

    protected override void Apply(Orvo_VehicleUpgrade_SirenManager manager) => manager.Upgrade(index);

    public void Upgrade() => Select();

    protected override void AfterPaying()
    {
        var manager = Manager();
        if (manager != null) GarageKeys.MarkOwned(GarageKeys.OwnedSiren(CosmeticShop.CarName(manager), index));
        Upgrade();
    }
}
