using System.Globalization;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Garage;

/// <summary>
/// One customisation shop page: its tiles try items on the car on show (an owned one is worn at once); the BUY button
/// under them sells the item tried on, asking first as a car purchase does, and greys with "NEED n MORE" when the
/// wallet is short; each owned tile says OWNED or EQUIPPED. Leaving the page takes an unbought try-on off.
/// </summary>
public sealed class GarageShopPage : Behaviour
{
    public const string OwnedText = "OWNED", EquippedText = "EQUIPPED";

    /// <summary>The page's items (each an <see cref="ITryOnItem"/>), their names and their status labels, in the same order.</summary>
    public List<Behaviour> items = new();
    public List<string> names = new();
    public List<Text> status = new();
    public Button? buyButton;
    public Image? buyImage;
    public Text? buyLabel;
    public Text? shortText;
    /// <summary>Shown while nothing is tried on, in the BUY button's place.</summary>
    public SceneObject? hint;
    public Color buyColor = new(1f, 0.78f, 0.05f, 1f), buyBottom = new(0.93f, 0.5f, 0.02f, 1f);
    public Color outOfReach = new(0.36f, 0.37f, 0.42f, 1f), outOfReachBottom = new(0.24f, 0.25f, 0.3f, 1f);

    private ITryOnItem? tried;

    /// <summary>The item tried on and not yet bought, if any.</summary>
    public ITryOnItem? Tried => tried;

    /// <summary>An item's tile put it on the car for a try.</summary>
    public void TriedOn(ITryOnItem item) => tried = item;

    /// <summary>Takes an unbought try-on off the car on show (leaving the page, or a change that makes it moot).</summary>
    public void TakeOffTryOn()
    {
        var t = tried;
        tried = null;
        if (t != null && !t.OwnedNow()) t.TakeOff();
    }

    protected override void OnDisable() => TakeOffTryOn();

    /// <summary>The BUY button: asks before paying for the item tried on; short of coins, the item says what is missing.</summary>
    public void Buy()
    {
        var t = tried;
        if (t == null) return;
        if (t.OwnedNow()) { tried = null; return; }
        var question = FindFirstObjectByType<GaragePurchase>();
        if (Orvo_API.GetCurrency() < t.Price || question == null) { BuyNow(t); return; }
        question.AskFor(NameOf(t), t.Price, () => BuyNow(t));
    }

    private void BuyNow(ITryOnItem t)
    {
        t.Buy();
        if (t.OwnedNow() && ReferenceEquals(tried, t)) tried = null;
    }

    private string NameOf(ITryOnItem t)
    {
        int i = items.FindIndex(b => ReferenceEquals(b, t));
        return i >= 0 && i < names.Count ? names[i] : "";
    }

    protected override void Update()
    {
        if (tried != null && tried.OwnedNow()) tried = null;
        ShowBuy();
        for (int i = 0; i < items.Count && i < status.Count; i++)
        {
            if (items[i] is not ITryOnItem item || !status[i].Exists()) continue;
            string text = !item.OwnedNow() ? "" : item.WornNow() ? EquippedText : item.Price > 0 ? OwnedText : "";
            if (status[i].Value != text) status[i].Value = text;
        }
    }

    private void ShowBuy()
    {
        var t = tried;
        CosmeticShop.Show(hint, t == null);
        if (buyButton.Exists()) CosmeticShop.Show(buyButton!.SceneObject, t != null);
        int coins = Orvo_API.GetCurrency();
        bool shortOf = t != null && coins < t.Price;
        if (shortText.Exists()) CosmeticShop.Show(shortText!.SceneObject, shortOf);
        if (t == null) return;
        CosmeticShop.SetText(buyLabel, "BUY " + NameOf(t) + "   " + Coins(t.Price));
        if (shortOf) CosmeticShop.SetText(shortText, "NEED " + Coins(t.Price - coins) + " MORE");
        if (buyImage.Exists())
        {
            buyImage!.Color = shortOf ? outOfReach : buyColor;
            buyImage.GradientColor = shortOf ? outOfReachBottom : buyBottom;
        }
    }

    public static string Coins(int n) => n.ToString("N0", CultureInfo.InvariantCulture);
}
