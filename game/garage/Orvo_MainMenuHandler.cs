/*
 * Runs the garage menu around one number, carIndex. PositiveCarIndex and NegativeCarIndex move it,
 * and SpawnCar turns it into a visible car, the matching buttons, and the currentCar and
 * currentApplier that the turntable, framing and customisation panel read in their own updates.
 * Awake builds the cars before the first SpawnCar, which only switches on what createdCars already
 * holds. Ownership and coins are kept behind Orvo_API, so a purchase ends in another SpawnCar to
 * bring the buttons up to date. StartRace stores the car and starts the load whose progress Update
 * copies to the bar.
 */
using System.Globalization;
using NearMiss.Game.Common;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Garage;

/// <summary>
/// The garage: builds every catalogue car on the turntable once and shows one at a time, buys and selects cars,
/// stores the road and the mode of the next race, and loads the race behind the loading screen.
/// </summary>
public sealed class Orvo_MainMenuHandler : Behaviour
{
    public const string SelectedSceneKey = GarageKeys.SelectedScene;
    public const string BestScoreHeading = "BEST SCORE\n";

    private static Orvo_MainMenuHandler? _instance;

    /// <summary>The live handler of the menu scene, or null.</summary>
    public static Orvo_MainMenuHandler? Instance
    {
        get
        {
            // Awake normally fills the field; the search serves callers that ask before then, and
            // repeats on each call while no handler is found.
            if (!_instance.Exists()) _instance = FindFirstObjectByType<Orvo_MainMenuHandler>();
            return _instance;
        }
    }

    public Transform? carSpawnLocation;
    /// <summary>
    /// Slots match catalogue indexes, so carIndex can address both; a slot stays null when its
    /// entry could not be built.
    /// </summary>
    [NotCopied] public SceneObject?[] createdCars = Array.Empty<SceneObject?>();
    [NotCopied] public CarController? currentCar;
    [NotCopied] public Orvo_ModApplier? currentApplier;
    /// <summary>
    /// Browsing changes only this number; the stored choice follows when SelectCar runs.
    /// </summary>
    [NotCopied] public int carIndex;

    public SceneObject? optionsMenu;
    public SceneObject? carSelectionMenu;
    public SceneObject? modsSelectionMenu;
    public SceneObject? sceneSelectionMenu;
    public SceneObject? creditsMenu;
    public SceneObject? loadingScreen;
    public Slider? loadingBar;
    /// <summary>
    /// Null until StartRace, and null again when the load is refused, which keeps Update off the
    /// bar.
    /// </summary>
    [NotCopied] public AsyncOperation? async;
    public Text? currency;

    public SceneObject? buyCarButton;
    public SceneObject? customizeCarButton;
    public SceneObject? buyRealMoneyCarButton;
    public SceneObject? selectCarButton;
    public SceneObject? modCarPanel;
    public Text? vehicleNameText;

    public Text? bestScoreOneWay;
    public Text? bestScoreTwoWay;
    public Text? bestScoreTimeLeft;
    public Text? bestScoreBomb;

    [NotCopied] public AudioSource? mainMenuSoundtrack;

    /// <summary>Counts the rebuilds of the car on show, so what mirrors it notices a rebuild of the same car too
    /// (bought, lent, given, or its test drive ended).</summary>
    public int ShownVersion { get; private set; }

    private static Orvo_PlayerCars.Cars[] Catalogue => Orvo_PlayerCars.Instance.cars;

    protected override void Awake()
    {
        _instance = this;
        // These settings are static, so a value left by an earlier scene would still hold here; a
        // time scale of 0, for one, would stop the turntable, which turns by DeltaTime.
        Time.TimeScale = 1f;
        AudioListener.Volume = RacingKeys.MasterVolumeLevel;
        AudioListener.Pause = false;
        Time.TargetFrameRate = 60;

        var clips = Orvo_ProjectSettings.Instance.mainMenuClips;
        if (clips != null && clips.Length > 0)
        {
            var clip = clips[Rand.Range(0, clips.Length)];
            mainMenuSoundtrack = Orvo_CreateAudioSource.NewAudioSource(SceneObject, "Main Menu Soundtrack", 0f, 0f,
                RacingKeys.MusicVolumeLevel, clip, true, true, false);
            mainMenuSoundtrack.IgnoreListenerPause = true;
        }

        carIndex = RacingKeys.SelectedCarIndex;
        int count = Catalogue.Length;
        // An empty catalogue skips the correction, and SpawnCar then warns and returns. Only
        // carIndex is corrected; the stored index keeps its old value until SelectCar.
        if (count > 0 && (carIndex < 0 || carIndex >= count))
        {
            // A catalogue that shrank since the index was stored would leave nothing to show.
            Log.Warning($"stored car index {carIndex} is outside the catalogue; showing car 0");
            carIndex = 0;
        }

        BuildCars();
        SpawnCar();
        EnableMenu(carSelectionMenu);
        // The event is static and would go on calling a destroyed handler, so OnDestroy must
        // remove this same method.
        Orvo_API.OnPlayerCoinsChanged += ShowCoins;
    }

    protected override void Start() => ShowCoins();

    protected override void OnDestroy()
    {
        Orvo_API.OnPlayerCoinsChanged -= ShowCoins;
        // Cleared only while it still points here, so a handler destroyed late does not wipe the
        // reference to a newer one.
        if (_instance == this) _instance = null;
    }

    /// <summary>Writes the wallet into the coin text; runs once the scene is built and on every change of the coins.</summary>
    private void ShowCoins()
    {
        if (currency.Exists()) currency!.Value = Orvo_API.GetCurrency().ToString("F0", CultureInfo.InvariantCulture);
    }

    private void BuildCars()
    {
        var cars = Catalogue;
        createdCars = new SceneObject?[cars.Length];
        var at = carSpawnLocation.Exists() ? carSpawnLocation! : Transform;
        for (int i = 0; i < cars.Length; i++)
        {
            var template = cars[i]?.playerCar?.GetComponent<CarController>();
            if (template == null) { Log.Error($"catalogue car {i} has no car controller to show"); continue; }
            var car = VehicleKit.Spawn(template, at.Position, at.Rotation, registerAsPlayer: false, controllable: false, engineRunning: false);
            car.LowBeamHeadlightsOn = true;
            createdCars[i] = car.SceneObject;
            // Built cars wait switched off, leaving SpawnCar to enable just the one on show.
            car.SceneObject.SetActive(false);
        }
    }

    /// <summary>Shows the car at <see cref="carIndex"/> with the buttons that fit its ownership.</summary>
    public void SpawnCar()
    {
        var cars = Catalogue;
        if (carIndex < 0 || carIndex >= cars.Length) { Log.Warning($"no catalogue car at index {carIndex} to show"); return; }
        var entry = cars[carIndex];

        // Runs before the ownership test so that a car priced 0 or less, or marked unlocked, can
        // take the owned branch on this same pass.
        if (entry.price < 1 || entry.unlocked) Orvo_API.UnlockVehice(carIndex);

        if (Orvo_API.OwnedVehicle(carIndex))
        {
            SetBuyLabel("");
            SetActive(buyCarButton, false);
            SetActive(buyRealMoneyCarButton, false);
            SetActive(selectCarButton, true);
            SetActive(customizeCarButton, true);
        }
        else
        {
            SetBuyLabel(entry.price.ToString("F0", CultureInfo.InvariantCulture));
            SetActive(selectCarButton, false);
            SetActive(customizeCarButton, false);
            SetActive(buyCarButton, true);
            SetActive(buyRealMoneyCarButton, true);
            // Customising is closed for a car not owned; on an owned car the panel is left as it
            // was.
            SetActive(modCarPanel, false);
        }

        var at = carSpawnLocation.Exists() ? carSpawnLocation! : Transform;
        // The car about to be shown is switched off here too if it was active. Showing the same
        // car again therefore re-enables it, and Orvo_ModApplier.OnEnable reapplies its stored
        // parts.
        foreach (var built in createdCars)
        {
            if (!built.Exists() || !built!.ActiveSelf) continue;
            built.SetActive(false);
            built.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        }

        var shown = carIndex < createdCars.Length ? createdCars[carIndex] : null;
        if (shown.Exists())
        {
            shown!.SetActive(true);
            currentCar = shown.GetComponent<CarController>();
            currentApplier = shown.GetComponent<Orvo_ModApplier>();
        }
        else
        {
            currentCar = null;
            currentApplier = null;
        }

        if (vehicleNameText.Exists()) vehicleNameText!.Value = entry.vehicleName;

        ShownVersion++;

        // A new car on show closes the customisation category that was open for the last one.
        var customisation = Orvo_ModHandler.Instance;
        // Null hides all the category panels and resets their button colours; this also happens
        // when the same car is shown again, as after a purchase.
        if (customisation != null) customisation.ChooseClass(null);
    }

    public void PositiveCarIndex()
    {
        int count = Catalogue.Length;
        if (count == 0) return;
        carIndex++;
        // Wraps round: with 4 cars, index 3 is followed by 0, and NegativeCarIndex goes from 0 to
        // 3.
        if (carIndex >= count) carIndex = 0;
        SpawnCar();
    }

    public void NegativeCarIndex()
    {
        int count = Catalogue.Length;
        if (count == 0) return;
        carIndex--;
        if (carIndex < 0) carIndex = count - 1;
        SpawnCar();
    }

    /// <summary>Buys the shown car with coins, or says how many more coins it takes.</summary>
    public void BuyCar()
    {
        var cars = Catalogue;
        if (carIndex < 0 || carIndex >= cars.Length) return;
        if (Orvo_API.OwnedVehicle(carIndex))
        {
            Log.Error("Car is already owned!");
            return;
        }
        int price = cars[carIndex].price;
        int coins = Orvo_API.GetCurrency();
        // Having exactly the price is enough. With 3200 coins and a price of 5000, the message
        // asks for 1800 more.
        if (coins < price)
        {
            Orvo_UIInfoDisplayer.Instance?.ShowInfo("Not Enough Coins",
                "You have to earn " + (price - coins) + " more coins to buy this car", Orvo_UIInfoDisplayer.InfoType.NotEnoughMoney);
            return;
        }
        Orvo_API.ConsumeCurrency(price);
        Orvo_API.UnlockVehice(carIndex);
        // Must follow the unlock, since SpawnCar reads ownership again to swap the buy buttons for
        // select and customise.
        SpawnCar();
    }

    public void SelectCar() => RacingKeys.SelectedCarIndex = carIndex;

    /// <summary>Shows <paramref name="panel"/> and hides the other menu panels.</summary>
    public void EnableMenu(SceneObject? panel)
    {
        // All the panels go off before the chosen one goes on, so passing null leaves the menu
        // blank. The customisation panel, modCarPanel, is not among them and keeps its state.
        SetActive(optionsMenu, false);
        SetActive(carSelectionMenu, false);
        SetActive(modsSelectionMenu, false);
        SetActive(sceneSelectionMenu, false);
        SetActive(creditsMenu, false);
        SetActive(loadingScreen, false);
        SetActive(panel, true);
        if (panel != null && panel == modsSelectionMenu) BestScores();
    }

    public void BestScores()
    {
        // The order is fixed: one way, two way, time left, bomb. Fewer than four scores would
        // throw here.
        var scores = Orvo_API.GetHighScores();
        SetText(bestScoreOneWay, BestScoreHeading + scores[0]);
        SetText(bestScoreTwoWay, BestScoreHeading + scores[1]);
        SetText(bestScoreTimeLeft, BestScoreHeading + scores[2]);
        SetText(bestScoreBomb, BestScoreHeading + scores[3]);
    }

    public void SelectScene(string levelName) => GarageKeys.ChosenRoad = levelName;

    public void SelectMode(int mode) => RacingKeys.SelectedModeIndex = mode;

    public void StartRace()
    {
        SelectCar();
        EnableMenu(loadingScreen);
        async = SceneManager.LoadSceneAsync(GarageKeys.ChosenRoad);
        // A road the build list does not know loads nothing: back to the roads rather than an endless loading screen.
        if (async == null) EnableMenu(sceneSelectionMenu);
    }

    public void QuitGame() => Application.Quit();

    protected override void Update()
    {
        if (async != null && !async.IsDone && loadingBar.Exists()) loadingBar!.Value = async.Progress;
    }

    private void SetBuyLabel(string value)
    {
        if (!buyCarButton.Exists()) return;
        // The search includes inactive children because SpawnCar writes the price before it shows
        // the button.
        var label = buyCarButton!.GetComponentInChildren<Text>(true);
        if (label != null) label.Value = value;
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        // Compares the object's own flag, not whether its parents are active, and skips the call
        // when nothing would change; a missing object is ignored.
        if (o.Exists() && o!.ActiveSelf != active) o.SetActive(active);
    }

    private static void SetText(Text? text, string value)
    {
        if (text.Exists()) text!.Value = value;
    }

    /// <summary>
    /// A static field can outlive its scene; once cleared, the next use of Instance searches
    /// afresh.
    /// </summary>
    internal static void ResetStatics() => _instance = null;
}
