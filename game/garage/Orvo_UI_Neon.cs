using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>A garage neon button: sells one neon colour for the car on show and lights it once owned (-1: none).</summary>
public sealed class Orvo_UI_Neon : Behaviour
{
    private string? keyText;
    public int index;
    public int price = 5000;
    public bool purchased;
    public SceneObject? buyButton;
    public Text? priceText;
    public AudioClip? purchaseSound;

    protected override void OnEnable()
    {
        var manager = FindFirstObjectByType<Orvo_VehicleUpgrade_NeonManager>();
        if (manager != null) keyText = manager.KeyText(index);
        CheckPurchase();
    }

    public void CheckPurchase()
    {
        var manager = FindFirstObjectByType<Orvo_VehicleUpgrade_NeonManager>();
        if (manager == null) return;
        purchased = index == -1 || (keyText != null && GarageKeys.IsOwned(GarageKeys.PerCar(CosmeticShop.CarName(manager), keyText)));
        CosmeticShop.ShowOwnership(purchased, buyButton, priceText, price);
    }

    public void Upgrade()
    {
        var manager = FindFirstObjectByType<Orvo_VehicleUpgrade_NeonManager>();
        if (manager != null) manager.Upgrade(index);
        CheckPurchase();
    }

    public void Buy()
    {
        if (!CosmeticShop.Pay(price, "You have to earn ", " more coins to purchase this neon")) return;
        Upgrade();
        CosmeticShop.PlayPurchaseSound(SceneObject, purchaseSound);
    }
}
