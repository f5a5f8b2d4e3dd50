using System.Globalization;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Garage;

/// <summary>
/// What the garage's main screen says about the car on show: its price, "OWNED" or "LOANED" beside the name, its four
/// stats as bars (the upgrade panel's scale), and whether the buy button is in reach: out of reach it turns grey
/// and says how many coins are missing.
/// </summary>
public sealed class GarageCarCard : Behaviour
{
    public const string OwnedText = "OWNED";
    public const string LoanedText = "LOANED";

    /// <summary>Whether a car is only lent to the player for now (set by the test drives while they run).</summary>
    public static Func<int, bool>? IsOnLoan { get; set; }

    static GarageCarCard() => Engine.RegisterResetHook(() => IsOnLoan = null);

    public Orvo_MainMenuHandler? handler;
    public SceneObject? priceTag;
    public Text? priceText;
    public SceneObject? ownedTag;
    public SceneObject? loanedTag;
    public Image? engineBar, handlingBar, brakeBar, speedBar;
    public Image? buyImage;
    public Text? shortText;
    public Color buyColor = new(1f, 0.78f, 0.05f, 1f), buyBottom = new(0.93f, 0.5f, 0.02f, 1f);
    public Color outOfReach = new(0.36f, 0.37f, 0.42f, 1f), outOfReachBottom = new(0.24f, 0.25f, 0.3f, 1f);

    private int shownIndex = -1, shownVersion = -1;
    private CarController? shownCar;
    private bool dirty = true;

    /// <summary>Whether the car on show can be bought with the coins in the wallet (false when owned).</summary>
    public bool InReach { get; private set; }
    public bool Owned { get; private set; }
    /// <summary>Whether the car on show is owned only for its test drive.</summary>
    public bool Loaned { get; private set; }

    /// <summary>Makes the card read the car and the wallet again (after a purchase).</summary>
    public void Refresh() => dirty = true;

    protected override void Awake() => Orvo_API.OnPlayerCoinsChanged += CoinsChanged;

    protected override void OnDestroy() => Orvo_API.OnPlayerCoinsChanged -= CoinsChanged;

    /// <summary>A change of the wallet redraws the card at once, so the price tag and the missing coins agree with
    /// the coin text in the same frame.</summary>
    private void CoinsChanged()
    {
        dirty = true;
        if (IsActiveAndEnabled) LateUpdate();
    }

    protected override void LateUpdate()
    {
        var h = handler.Exists() ? handler! : Orvo_MainMenuHandler.Instance;
        if (h == null) return;
        if (!dirty && h.carIndex == shownIndex && h.ShownVersion == shownVersion && ReferenceEquals(h.currentCar, shownCar)) return;
        dirty = false;
        int coins = Orvo_API.GetCurrency();
        shownIndex = h.carIndex; shownCar = h.currentCar; shownVersion = h.ShownVersion;

        var cars = Orvo_PlayerCars.Instance.cars;
        if (shownIndex < 0 || shownIndex >= cars.Length || cars[shownIndex] == null) return;
        int price = cars[shownIndex].price;
        Owned = Orvo_API.OwnedVehicle(shownIndex);
        InReach = !Owned && coins >= price;

        Loaned = Owned && IsOnLoan?.Invoke(shownIndex) == true;
        if (ownedTag.Exists()) ownedTag!.SetActive(Owned && !Loaned);
        if (loanedTag.Exists()) loanedTag!.SetActive(Loaned);
        if (priceTag.Exists()) priceTag!.SetActive(!Owned);
        if (priceText != null) priceText.Value = price.ToString("N0", CultureInfo.InvariantCulture);

        if (buyImage != null)
        {
            buyImage.Color = InReach || Owned ? buyColor : outOfReach;
            buyImage.GradientColor = InReach || Owned ? buyBottom : outOfReachBottom;
        }
        if (shortText != null)
        {
            bool shortOf = !Owned && !InReach;
            if (shortText.SceneObject.ActiveSelf != shortOf) shortText.SceneObject.SetActive(shortOf);
            if (shortOf) shortText.Value = "NEED " + (price - coins).ToString("N0", CultureInfo.InvariantCulture) + " MORE";
        }

        var car = shownCar;
        if (car.Exists())
        {
            // The same scale as the upgrade panel's bars.
            SetBar(engineBar, car!.MaxEngineTorque / 1000f);
            SetBar(handlingBar, car.SteerHelperAngularVelStrength);
            SetBar(brakeBar, car.BrakeTorque / 6000f);
            SetBar(speedBar, car.MaxSpeed / 400f);
        }
    }

    private static void SetBar(Image? bar, float x)
    {
        if (bar != null) bar.FillAmount = Orvo_ModHandler.BarFill(x);
    }
}

/// <summary>
/// A car purchase in two steps: the buy button asks first (what it costs and what is left), and a bought car is
/// greeted with a short celebration. Without the coins the handler's own not-enough-coins message shows at once.
/// </summary>
public sealed class GaragePurchase : Behaviour
{
    public Orvo_MainMenuHandler? handler;
    public GarageCarCard? card;
    public SceneObject? confirm;
    public Text? question, detail;
    public SceneObject? celebration;
    public Text? celebrationName;
    public RectTransform? banner;
    public RectTransform[] confetti = Array.Empty<RectTransform>();
    public float celebrationSeconds = 2.4f;

    private float celebrating = -1f;
    /// <summary>What the question's yes does when it asks about something other than the car on show.</summary>
    private Action? pendingYes;
    private EffectRandom random = new(77u);
    private readonly List<System.Numerics.Vector2> confettiSpeed = new();

    /// <summary>Whether the question is on screen.</summary>
    public bool Asking => confirm.Exists() && confirm!.ActiveSelf;
    public bool Celebrating => celebrating >= 0f;

    protected override void Awake()
    {
        if (confirm.Exists()) confirm!.SetActive(false);
        if (celebration.Exists()) celebration!.SetActive(false);
    }

    /// <summary>The buy button: asks before spending, or lets the handler say what is missing.</summary>
    public void Ask()
    {
        var h = Handler;
        if (h == null) return;
        var cars = Orvo_PlayerCars.Instance.cars;
        if (h.carIndex < 0 || h.carIndex >= cars.Length) return;
        var entry = cars[h.carIndex];
        int coins = Orvo_API.GetCurrency();
        bool owned = Orvo_API.OwnedVehicle(h.carIndex);
        if (owned || coins < entry.price || !confirm.Exists())
        {
            h.BuyCar();
            AfterBuy(h, owned);
            return;
        }
        pendingYes = null;
        if (question != null) question.Value = "BUY " + entry.vehicleName.ToUpperInvariant() + "?";
        if (detail != null) detail.Value = Detail(entry.price, coins);
        confirm!.SetActive(true);
    }

    /// <summary>The same question for an item of the garage's shops: "BUY GT WING FOR 9,000?"; yes runs <paramref name="yes"/>.</summary>
    public void AskFor(string item, int price, Action yes)
    {
        int coins = Orvo_API.GetCurrency();
        if (!confirm.Exists()) { yes(); return; }
        if (question != null) question.Value = "BUY " + item + " FOR " + price.ToString("N0", CultureInfo.InvariantCulture) + "?";
        if (detail != null) detail.Value = Detail(price, coins);
        pendingYes = yes;
        confirm!.SetActive(true);
    }

    private static string Detail(int price, int coins)
        => price.ToString("N0", CultureInfo.InvariantCulture) + " coins. You will have "
            + (coins - price).ToString("N0", CultureInfo.InvariantCulture) + " left.";

    public void Confirm()
    {
        if (confirm.Exists()) confirm!.SetActive(false);
        if (pendingYes is { } yes)
        {
            pendingYes = null;
            yes();
            return;
        }
        var h = Handler;
        if (h == null) return;
        bool owned = h.carIndex >= 0 && Orvo_API.OwnedVehicle(h.carIndex);
        h.BuyCar();
        AfterBuy(h, owned);
    }

    public void Cancel()
    {
        pendingYes = null;
        if (confirm.Exists()) confirm!.SetActive(false);
    }

    private Orvo_MainMenuHandler? Handler => handler.Exists() ? handler : Orvo_MainMenuHandler.Instance;

    private void AfterBuy(Orvo_MainMenuHandler h, bool ownedBefore)
    {
        card?.Refresh();
        var cars = Orvo_PlayerCars.Instance.cars;
        if (ownedBefore || h.carIndex < 0 || h.carIndex >= cars.Length || !Orvo_API.OwnedVehicle(h.carIndex)) return;
        if (celebrationName != null) celebrationName.Value = cars[h.carIndex].vehicleName.ToUpperInvariant();
        StartCelebration();
    }

    private void StartCelebration()
    {
        if (!celebration.Exists()) return;
        celebration!.SetActive(true);
        celebrating = 0f;
        confettiSpeed.Clear();
        for (int i = 0; i < confetti.Length; i++)
        {
            confetti[i].AnchoredPosition = new System.Numerics.Vector2(random.NextSigned() * 200f, 40f + random.Next01() * 60f);
            confettiSpeed.Add(new System.Numerics.Vector2(random.NextSigned() * 700f, 500f + random.Next01() * 600f));
        }
    }

    protected override void Update()
    {
        if (celebrating < 0f) return;
        float dt = Time.UnscaledDeltaTime;
        celebrating += dt;
        float t = celebrating;
        if (banner != null)
        {
            float s = t < 0.25f ? 0.4f + 2.8f * t : t < 0.4f ? 1.1f - (t - 0.25f) * 0.66f : 1f;
            banner.LocalScale = new System.Numerics.Vector3(s, s, 1f);
        }
        for (int i = 0; i < confetti.Length && i < confettiSpeed.Count; i++)
        {
            var v = confettiSpeed[i];
            v.Y -= 1400f * dt;
            confettiSpeed[i] = v;
            confetti[i].AnchoredPosition += v * dt;
            confetti[i].LocalRotation = Quat.Euler(0f, 0f, t * (200f + i * 37f));
        }
        if (t >= celebrationSeconds)
        {
            celebrating = -1f;
            if (celebration.Exists()) celebration!.SetActive(false);
        }
    }
}
