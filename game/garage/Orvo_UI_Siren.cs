using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>A garage siren button: sells one siren set for the car on show and fits it once owned (-1: none).</summary>
public sealed class Orvo_UI_Siren : Behaviour
{
    public int index;
    public int price = 5000;
    public bool purchased;
    public SceneObject? buyButton;
    public Text? priceText;
    public AudioClip? purchaseSound;

    protected override void OnEnable() => CheckPurchase();

    public void CheckPurchase()
    {
        var manager = FindFirstObjectByType<Orvo_VehicleUpgrade_SirenManager>();
        if (manager == null) return;
        string car = CosmeticShop.CarName(manager);
        // Once seen owned, a button stays owned for its lifetime; a bought set stays owned under its own key.
        if (index == -1 || GarageKeys.Choice(car, GarageKeys.SelectedSiren) == index
            || GarageKeys.IsOwned(GarageKeys.OwnedSiren(car, index))) purchased = true;
        CosmeticShop.ShowOwnership(purchased, buyButton, priceText, price);
    }

    public void Upgrade()
    {
        var manager = FindFirstObjectByType<Orvo_VehicleUpgrade_SirenManager>();
        if (manager != null) manager.Upgrade(index);
        CheckPurchase();
    }

    public void Buy()
    {
        if (!CosmeticShop.Pay(price, "You have to earn ", " more coins to purchase this siren")) return;
        var manager = FindFirstObjectByType<Orvo_VehicleUpgrade_SirenManager>();
        if (manager != null) GarageKeys.MarkOwned(GarageKeys.OwnedSiren(CosmeticShop.CarName(manager), index));
        Upgrade();
        CosmeticShop.PlayPurchaseSound(SceneObject, purchaseSound);
    }
}
