namespace NearMiss.Game.Garage;

/// <summary>A garage spoiler button: sells one spoiler of the car on show and fits it once owned (-1: no spoiler).</summary>
public sealed class Orvo_UI_Spoiler : Behaviour
{
    public int index;
    public int price = 5000;
    public bool purchased;
    public SceneObject? buyButton;
    public SceneObject? Lock;
    public SceneObject? PriceLine;
    public Text? priceText;
    public AudioClip? purchaseSound;

    protected override void OnEnable() => CheckPurchase();

    public void CheckPurchase()
    {
        var manager = FindFirstObjectByType<Orvo_VehicleUpgrade_SpoilerManager>();
        if (manager == null) return;
        string car = CosmeticShop.CarName(manager);
        int selected = GarageKeys.Choice(car, GarageKeys.SelectedSpoiler);
        // Once seen owned, a button stays owned for its lifetime; a bought spoiler stays owned under its own key.
        if (index == -1 || selected == index || GarageKeys.IsOwned(GarageKeys.OwnedSpoiler(car, index))) purchased = true;
        CosmeticShop.ShowOwnership(purchased, buyButton, priceText, price, Lock, PriceLine);
        // The fitted spoiler's button puts it back on; another owned button waits to be chosen.
        if (purchased && selected == index && manager.selectedIndex != index) manager.Upgrade(index);
    }

    public void Upgrade()
    {
        var manager = FindFirstObjectByType<Orvo_VehicleUpgrade_SpoilerManager>();
        if (manager != null) manager.Upgrade(index);
        CheckPurchase();
    }

    public void Buy()
    {
        if (!CosmeticShop.Pay(price, "You need ", " more coins to purchase this spoiler")) return;
        var manager = FindFirstObjectByType<Orvo_VehicleUpgrade_SpoilerManager>();
        if (manager != null) GarageKeys.MarkOwned(GarageKeys.OwnedSpoiler(CosmeticShop.CarName(manager), index));
        Upgrade();
        CosmeticShop.PlayPurchaseSound(SceneObject, purchaseSound);
    }
}
