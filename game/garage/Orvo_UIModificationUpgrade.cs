using NearMiss.Game.Racing;

namespace NearMiss.Game.Garage;

/// <summary>The performance upgrades a garage button can sell.</summary>
public enum UpgradeClass { Engine = 0, Handling = 1, Brake = 2, NOS = 3, Speed = 4 }

/// <summary>
/// A garage button that buys the next level of one performance upgrade of the car on show (of nitro: nitro
/// itself) and shows its price, or "UPGRADED" once nothing is left to buy.
/// </summary>
public sealed class Orvo_UIModificationUpgrade : Behaviour
{
    public const string UpgradedText = "UPGRADED";

    public UpgradeClass upgradeClass;
    public Orvo_ModApplier? applier;
    public int upgradePrice = 2500;
    private bool fullyUpgraded;
    public Text? priceLabel;
    /// <summary>The coin mark beside the price; when not set, the first image on the label's object or its parents.</summary>
    public Image? priceImage;

    private int shownPrice = int.MinValue;
    private string priceText = "";

    /// <summary>Whether the shown car has nothing left to buy here (as of the last frame).</summary>
    public bool FullyUpgraded => fullyUpgraded;

    protected override void Awake()
    {
        if (!priceImage.Exists() && priceLabel.Exists()) priceImage = priceLabel!.GetComponentInParent<Image>(true);
    }

    protected override void OnEnable() => applier = FindFirstObjectByType<Orvo_ModApplier>();

    /// <summary>Bound to the button: buys when the player can pay and something is left to buy.</summary>
    public void OnClick()
    {
        if (Orvo_API.GetCurrency() < upgradePrice) return;
        if (fullyUpgraded) return;
        BuyUpgrade();
    }

    /// <summary>Buys one level (or nitro) for the car on show; the upgrade is applied before the coins are taken.</summary>
    public void BuyUpgrade()
    {
        int coins = Orvo_API.GetCurrency();
        var carApplier = FindFirstObjectByType<Orvo_ModApplier>();
        if (coins < upgradePrice)
        {
            var popup = Orvo_UIInfoDisplayer.Instance;
            if (popup != null)
                popup.ShowInfo("Not Enough Coins", "You need " + (upgradePrice - coins) + " more coins to purchase this upgrade",
                    Orvo_UIInfoDisplayer.InfoType.NotEnoughMoney);
            return;
        }
        var manager = carApplier != null ? carApplier.upgradeManager : null;
        if (manager == null) return;
        switch (upgradeClass)
        {
            case UpgradeClass.Engine:
                if (manager.engineLevel > 4) return;
                manager.UpgradeEngine();
                break;
            case UpgradeClass.Handling:
                if (manager.handlingLevel > 4) return;
                manager.UpgradeHandling();
                break;
            case UpgradeClass.Brake:
                if (manager.brakeLevel > 4) return;
                manager.UpgradeBrake();
                break;
            case UpgradeClass.Speed:
                if (manager.speedLevel > 4) return;
                manager.UpgradeSpeed();
                break;
            case UpgradeClass.NOS:
                if (manager.nosState) return;
                manager.UpgradeNOS();
                break;
            default:
                return;
        }
        Orvo_API.ConsumeCurrency(upgradePrice);
    }

    protected override void Update()
    {
        // The garage hides the car it stops showing; follow the one on show.
        if (applier == null || !applier.IsActiveAndEnabled) applier = FindFirstObjectByType<Orvo_ModApplier>();
        var manager = applier != null ? applier.upgradeManager : null;
        if (manager != null)
        {
            switch (upgradeClass)
            {
                case UpgradeClass.Engine: fullyUpgraded = manager.engineLevel >= 5; break;
                case UpgradeClass.Handling: fullyUpgraded = manager.handlingLevel >= 5; break;
                case UpgradeClass.Brake: fullyUpgraded = manager.brakeLevel >= 5; break;
                case UpgradeClass.Speed: fullyUpgraded = manager.speedLevel >= 5; break;
                case UpgradeClass.NOS: fullyUpgraded = manager.nosState; break;
            }
        }

        var image = priceImage.Exists() ? priceImage!.SceneObject : null;
        // An image that holds the label would take "UPGRADED" away with it; such an image stays shown.
        if (image != null && priceLabel.Exists() && priceLabel!.Transform.IsChildOf(image.Transform))
            image = null;
        if (fullyUpgraded)
        {
            if (image != null && image.ActiveSelf) image.SetActive(false);
            SetLabel(UpgradedText);
        }
        else
        {
            if (image != null && !image.ActiveSelf) image.SetActive(true);
            // The price text is rebuilt only when the price changes, so an idle panel allocates nothing.
            if (shownPrice != upgradePrice) { shownPrice = upgradePrice; priceText = upgradePrice.ToString(); }
            SetLabel(priceText);
        }
    }

    private void SetLabel(string text)
    {
        if (priceLabel.Exists() && priceLabel!.Value != text) priceLabel.Value = text;
    }
}
