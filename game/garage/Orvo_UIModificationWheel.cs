using System.Globalization;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Garage;

/// <summary>A garage wheel button: a click fits an owned wheel of the shared catalogue and tries on one that is not
/// owned; buying one (for every car) fits it at once.</summary>
public sealed class Orvo_UIModificationWheel : Behaviour, ITryOnItem
{
    public const string UnlockedText = "UNLOCKED";

    public int wheelIndex;
    [NotCopied] public Text? priceLabel;
    [NotCopied] public Image? priceImage;

    private string? ownedKey;
    private int ownedKeyIndex;
    private string priceString = "";
    private int shownPrice = int.MinValue;

    /// <summary>The catalogue price of the wheel (0 for an index outside the catalogue).</summary>
    public int wheelPrice => Orvo_Wheels.Instance.At(wheelIndex)?.price ?? 0;

    protected override void Start()
    {
        priceLabel = GetComponentInChildren<Text>(true);
        if (priceLabel != null) priceImage = priceLabel.GetComponentInParent<Image>(true);
    }

    /// <summary>"OwnedWheel" + <see cref="wheelIndex"/>, made again only when the index changes.</summary>
    private string OwnedKey
    {
        get
        {
            if (ownedKey == null || ownedKeyIndex != wheelIndex)
            {
                ownedKey = GarageKeys.OwnedWheel(wheelIndex);
                ownedKeyIndex = wheelIndex;
            }
            return ownedKey;
        }
    }

    public int Price => wheelPrice;

    private static Orvo_VehicleUpgrade_WheelManager? Manager() => FindFirstObjectByType<Orvo_VehicleUpgrade_WheelManager>();

    public bool OwnedNow() => GarageKeys.IsOwned(OwnedKey) || Orvo_VehicleUpgrade_WheelManager.Owned(wheelIndex);

    public bool WornNow() => OwnedNow() && Manager()?.FittedWheel == wheelIndex;

    public void TakeOff() => Manager()?.TakeOff();

    /// <summary>Fits an owned wheel (stored for the car on show); a wheel not owned is only tried on.</summary>
    public void OnClick()
    {
        var manager = Manager();
        if (OwnedNow()) manager?.UpdateWheel(wheelIndex);
        else if (manager != null)
        {
            manager.Preview(wheelIndex);
            GetComponentInParent<GarageShopPage>(true)?.TriedOn(this);
        }
    }

    public void Buy() => BuyWheel();

    /// <summary>Buys the wheel for every car and fits it on the car on show.</summary>
    public void BuyWheel()
    {
        if (Orvo_Wheels.Instance.At(wheelIndex) == null) { Log.Warning(Orvo_VehicleUpgrade_WheelManager.OutOfRange); return; }
        int price = wheelPrice;
        if (!CosmeticShop.CanPay(price, "You need ", " more coins to buy this wheel")) return;
        GarageKeys.MarkOwned(OwnedKey);
        Orvo_API.ConsumeCurrency(price);
        Manager()?.UpdateWheel(wheelIndex);
    }

    protected override void Update()
    {
        bool inCatalogue = Orvo_Wheels.Instance.At(wheelIndex) != null;
        int price = wheelPrice;
        if (inCatalogue && price <= 0 && !GarageKeys.IsOwned(OwnedKey)) GarageKeys.MarkOwned(OwnedKey);
        bool owned = GarageKeys.IsOwned(OwnedKey);
        if (priceImage.Exists() && priceImage!.SceneObject.ActiveSelf == owned) priceImage.SceneObject.SetActive(!owned);
        if (!priceLabel.Exists()) return;
        if (!owned && price != shownPrice) { priceString = price.ToString(CultureInfo.InvariantCulture); shownPrice = price; }
        var text = owned ? UnlockedText : priceString;
        if (priceLabel!.Value != text) priceLabel.Value = text;
    }
}
