namespace NearMiss.Game.Garage;

/// <summary>
/// A garage button that sells one cosmetic of the car on show through the scene's first <typeparamref name="TManager"/>:
/// it checks ownership when enabled and after each selection, shows the buy control and price while the item is not
/// owned, and on <see cref="Buy"/> takes the coins, selects the item and plays the purchase sound.
/// </summary>
public abstract class CosmeticSeller<TManager> : Behaviour where TManager : Component
{
    public int price = 5000;
    public bool purchased;
    /// <summary>Shown while the item is not owned.</summary>
    public SceneObject? buyButton;
    public Text? priceText;
    public AudioClip? purchaseSound;

    /// <summary>The short-of-coins message around the coins missing, e.g. "You need " and " more coins to purchase this paint".</summary>
    protected abstract string ShortBefore { get; }
    protected abstract string ShortAfter { get; }

    /// <summary>Once seen owned, the button stays owned for its lifetime (the check never sets it back).</summary>
    protected virtual bool StaysOwned => false;

    protected override void OnEnable() => CheckPurchase();

    protected static TManager? Manager() => FindFirstObjectByType<TManager>();

    /// <summary>Whether the car on show (or the player, for items shared by every car) owns the item.</summary>
    protected abstract bool IsOwned(TManager manager);

    /// <summary>What selecting the item does to the manager.</summary>
    protected abstract void Apply(TManager manager);

    public void CheckPurchase()
    {
        var manager = Manager();
        if (manager == null) return;
        bool owned = IsOwned(manager);
        if (owned || !StaysOwned) purchased = owned;
        CosmeticShop.ShowOwnership(purchased, buyButton, priceText, price);
    }

    /// <summary>Applies the item through the manager, when there is one, then checks ownership again.</summary>
    protected void Select()
    {
        var manager = Manager();
        if (manager != null) Apply(manager);
        CheckPurchase();
    }

    /// <summary>What follows a successful payment; by default the item is selected.</summary>
    protected virtual void AfterPaying() => Select();

    public void Buy()
    {
        if (!CosmeticShop.Pay(price, ShortBefore, ShortAfter)) return;
        AfterPaying();
        CosmeticShop.PlayPurchaseSound(SceneObject, purchaseSound);
    }
}
