using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>A garage decal button: sells decal <see cref="index"/> for every car and puts it on the slot being edited.</summary>
public sealed class Orvo_UI_SetDecal : Behaviour
{
    public const string DecalKey = GarageKeys.DecalPrefix;

    public int index;
    public int price = 5000;
    public bool purchased;
    public SceneObject? buyButton;
    public Text? priceText;
    public AudioClip? purchaseSound;

    protected override void OnEnable() => CheckPurchase();

    public void CheckPurchase()
    {
        if (FindFirstObjectByType<Orvo_VehicleUpgrade_DecalManager>() == null) return;
        // The empty decal (-1) is always there to choose.
        purchased = index == -1 || GarageKeys.IsOwned(GarageKeys.OwnedDecal(index));
        CosmeticShop.ShowOwnership(purchased, buyButton, priceText, price);
    }

    public void SetDecal()
    {
        var manager = FindFirstObjectByType<Orvo_VehicleUpgrade_DecalManager>();
        if (manager != null) manager.SetDecalMaterial(index);
        CheckPurchase();
    }

    public void Buy()
    {
        if (!CosmeticShop.Pay(price, "You have to earn ", " more coins to purchase this decal")) return;
        GarageKeys.MarkOwned(GarageKeys.OwnedDecal(index));
        SetDecal();
        CosmeticShop.PlayPurchaseSound(SceneObject, purchaseSound);
    }
}
