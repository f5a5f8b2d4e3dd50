namespace NearMiss.Game.Garage;

/// <summary>
/// A garage button that sells one cosmetic of the car on show through the scene's first <typeparamref name="TManager"/>:
/// it checks ownership for the car on show when enabled and after each selection, shows the price while the item is
/// not owned, and on <see cref="Buy"/> takes the coins, marks the item owned, fits it and plays the purchase sound.
/// Selecting checks ownership first: an owned item is fitted and stored, an unowned one is only tried on.
/// </summary>
public abstract class CosmeticSeller<TManager> : Behaviour, ITryOnItem where TManager : Component
{
    public int price = 5000;
    public bool purchased;
    /// <summary>Shown while the item is not owned (the price tag).</summary>
    public SceneObject? buyButton;
    public Text? priceText;
    public AudioClip? purchaseSound;

    /// <summary>The short-of-coins message around the coins missing, e.g. "You need " and " more coins to purchase this paint".</summary>
    protected abstract string ShortBefore { get; }
    protected abstract string ShortAfter { get; }

    public int Price => price;

    protected override void OnEnable() => CheckPurchase();

    protected static TManager? Manager() => FindFirstObjectByType<TManager>();

    /// <summary>Whether the car on show (or the player, for items shared by every car) owns the item.</summary>
    protected abstract bool IsOwned(TManager manager);

    /// <summary>Whether the car on show wears the item as stored.</summary>
    protected abstract bool IsWorn(TManager manager);

    /// <summary>Fits and stores the item through the manager.</summary>
    protected abstract void Apply(TManager manager);

    /// <summary>Shows the item on the car without storing anything.</summary>
    protected abstract void Preview(TManager manager);

    /// <summary>Puts back what the car wears as stored.</summary>
    protected abstract void Restore(TManager manager);

    /// <summary>Stores that the item is owned, once it is paid for.</summary>
    protected abstract void MarkOwned(TManager manager);

    public bool OwnedNow()
    {
        var manager = Manager();
        return manager != null && IsOwned(manager);
    }

    public bool WornNow()
    {
        var manager = Manager();
        return manager != null && IsOwned(manager) && IsWorn(manager);
    }

    public void TakeOff()
    {
        var manager = Manager();
        if (manager != null) Restore(manager);
    }

    /// <summary>Reads whether the car on show owns the item, every time: another car on show has its own items.</summary>
    public void CheckPurchase()
    {
        var manager = Manager();
        if (manager == null) return;
        purchased = IsOwned(manager);
        CosmeticShop.ShowOwnership(purchased, buyButton, priceText, price);
    }

    /// <summary>The tile: fits an owned item for free, and only tries on one that is not owned.</summary>
    protected void Select()
    {
        var manager = Manager();
        if (manager != null)
        {
            if (IsOwned(manager)) Apply(manager);
            else
            {
                Preview(manager);
                GetComponentInParent<GarageShopPage>(true)?.TriedOn(this);
            }
        }
        CheckPurchase();
    }

    public void Buy()
    {
        if (!CosmeticShop.Pay(price, ShortBefore, ShortAfter)) return;
        var manager = Manager();
        if (manager != null)
        {
            MarkOwned(manager);
            Apply(manager);
        }
        CheckPurchase();
        CosmeticShop.PlayPurchaseSound(SceneObject, purchaseSound);
    }
}
