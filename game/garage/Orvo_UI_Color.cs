using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>A garage paint swatch: tries the colour on the car on show, sells it, and paints with it once owned.</summary>
public sealed class Orvo_UI_Color : Behaviour
{
    public Color color = Color.White;
    public int price = 5000;
    public bool purchased;
    /// <summary>Shown while the colour is not owned.</summary>
    public SceneObject? buyButton;
    public Text? priceText;
    public AudioClip? purchaseSound;

    protected override void OnEnable() => CheckPurchase();

    /// <summary>Owned for the car on show when its body colour is stored and this colour was applied to it before.</summary>
    public void CheckPurchase()
    {
        var manager = FindFirstObjectByType<Orvo_VehicleUpgrade_PaintManager>();
        if (manager == null) return;
        string car = CosmeticShop.CarName(manager);
        purchased = GarageKeys.IsOwned(GarageKeys.BodyColorOf(car)) && GarageKeys.IsOwned(GarageKeys.OwnedColor(car, color));
        CosmeticShop.ShowOwnership(purchased, buyButton, priceText, price);
    }

    /// <summary>Paints the car on show with the colour when it is owned; an unowned colour is only tried on, never stored.</summary>
    public void Upgrade()
    {
        var manager = FindFirstObjectByType<Orvo_VehicleUpgrade_PaintManager>();
        if (manager != null)
        {
            CheckPurchase();
            if (purchased) manager.Paint(color);
            else manager.Preview(color);
        }
        CheckPurchase();
    }

    public void Buy()
    {
        if (!CosmeticShop.Pay(price, "You need ", " more coins to purchase this paint")) return;
        var manager = FindFirstObjectByType<Orvo_VehicleUpgrade_PaintManager>();
        if (manager != null) manager.Paint(color);
        CheckPurchase();
        CosmeticShop.PlayPurchaseSound(SceneObject, purchaseSound);
    }
}
