namespace NearMiss.Game.Garage;

/// <summary>
/// The garage's customisation panel: its category panels and buttons, the performance levels of the car on show
/// and the four stat bars (engine, handling, brake, speed).
/// </summary>
public sealed class Orvo_ModHandler : Behaviour
{
    public const string NitroOn = "ON", NitroOff = "OFF";
    private static readonly Color Chosen = new(0f, 1f, 0f, 1f);

    private static Orvo_ModHandler? _instance;
    /// <summary>The garage's panel (shown or hidden), or null.</summary>
    public static Orvo_ModHandler? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = FindFirstObjectByType<Orvo_ModHandler>(true);
            return _instance;
        }
    }

    private Orvo_ModApplier? currentApplier;
    public SceneObject? mainCustomLayout;
    public SceneObject? colorClass, wheelClass, modificationClass, upgradesClass, decalsClass, neonsClass, spoilerClass, sirenClass;
    public Button? bodyPaintButton, rimButton, customizationButton, upgradeButton, decalsButton, neonsButton, spoilersButton, sirensButton;
    private Color orgButtonColor = Color.White;

    public Text? engineLevelText, handlingLevelText, brakeLevelText, speedLevelText, nosText;
    public Image? engineBar, handlingBar, brakeBar, speedBar;

    /// <summary>The applier of the car the panel showed last frame.</summary>
    public Orvo_ModApplier? CurrentApplier => currentApplier;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        var menu = Orvo_MainMenuHandler.Instance;
        if (menu != null && menu.currentApplier.Exists()) currentApplier = menu.currentApplier;
        if (!currentApplier.Exists()) return;

        var manager = currentApplier!.upgradeManager;
        SetInteractable(upgradeButton, manager != null);
        SetInteractable(decalsButton, currentApplier.decalManager != null);
        SetInteractable(spoilersButton, currentApplier.spoilerManager != null);
        SetInteractable(sirensButton, currentApplier.sirenManager != null);
        SetInteractable(neonsButton, currentApplier.neonManager != null);
        SetInteractable(rimButton, currentApplier.wheelManager != null);
        if (manager != null)
        {
            SetLevel(engineLevelText, manager.engineLevel);
            SetLevel(handlingLevelText, manager.handlingLevel);
            SetLevel(brakeLevelText, manager.brakeLevel);
            SetLevel(speedLevelText, manager.speedLevel);
            SetText(nosText, manager.nosState ? NitroOn : NitroOff);
        }

        var car = currentApplier.carController;
        if (car != null)
        {
            SetBar(engineBar, car.MaxEngineTorque / 1000f);
            SetBar(handlingBar, car.SteerHelperAngularVelStrength);
            SetBar(brakeBar, car.BrakeTorque / 6000f);
            SetBar(speedBar, car.MaxSpeed / 400f);
        }
    }

    private static void SetInteractable(Button? b, bool on)
    {
        if (b.Exists() && b!.Interactable != on) b.Interactable = on;
    }

    /// <summary>Chooses which decal slot of the car on show the decal buttons dress.</summary>
    public void SetDecalIndex(int index)
    {
        var applier = currentApplier.Exists() ? currentApplier : Orvo_MainMenuHandler.Instance?.currentApplier;
        var decals = applier.Exists() ? applier!.GetComponentInChildren<Orvo_VehicleUpgrade_DecalManager>(true) : null;
        if (decals != null) decals.selectedIndex = index;
    }

    /// <summary>Lets the showroom camera circle the car by itself, or holds it still.</summary>
    public void ToggleAutoRotation(bool on) => ShowroomCamera?.ToggleAutoRotation(on);

    /// <summary>Turns the showroom camera to a yaw, in degrees.</summary>
    public void SetHorizontal(float yaw) => ShowroomCamera?.SetHorizontal(yaw);

    /// <summary>Tilts the showroom camera to a pitch, in degrees (kept within its limits).</summary>
    public void SetVertical(float pitch) => ShowroomCamera?.SetVertical(pitch);

    private static Orvo_ShowroomCamera? ShowroomCamera
    {
        get
        {
            var cam = Camera.Main;
            return cam != null ? cam.GetComponent<Orvo_ShowroomCamera>() : null;
        }
    }

    /// <summary>The fill of a stat bar for a stat scaled to 0..1: never empty, full at 1.</summary>
    public static float BarFill(float x) => 0.1f + 0.9f * Math.Clamp(x, 0f, 1f);

    /// <summary>Shows one category panel (none when null) and resets the category buttons' colours.</summary>
    public void ChooseClass(SceneObject? panel)
    {
        foreach (var p in new[] { colorClass, wheelClass, modificationClass, upgradesClass, decalsClass, neonsClass, spoilerClass, sirenClass })
            if (p.Exists()) p!.SetActive(false);
        if (panel.Exists()) panel!.SetActive(true);
        CheckButtonColors(null);
    }

    /// <summary>Closes a category panel and goes back to the category menu.</summary>
    public void CloseActiveClass(SceneObject? panel)
    {
        if (panel.Exists()) panel!.SetActive(false);
        if (mainCustomLayout.Exists()) mainCustomLayout!.SetActive(true);
    }

    /// <summary>Resets every category button's colour; the given one, if any, turns green.</summary>
    public void CheckButtonColors(Button? chosen)
    {
        foreach (var b in new[] { bodyPaintButton, rimButton, customizationButton, upgradeButton, decalsButton, neonsButton, spoilersButton, sirensButton })
        {
            var image = ButtonImage(b);
            if (image != null) image.Color = orgButtonColor;
        }
        var chosenImage = ButtonImage(chosen);
        if (chosenImage != null) chosenImage.Color = Chosen;
    }

    private static Image? ButtonImage(Button? b) => b.Exists() ? b!.GetComponent<Image>() : null;

    private static readonly string[] Digits = { "0", "1", "2", "3", "4", "5" };

    private static void SetLevel(Text? text, int level)
    {
        if (!text.Exists()) return;
        // Levels 0 to 5 use fixed strings, so an open panel allocates nothing per frame.
        string value = level >= 0 && level < Digits.Length ? Digits[level] : level.ToString();
        if (text!.Value != value) text.Value = value;
    }

    private static void SetText(Text? text, string value)
    {
        if (text.Exists() && text!.Value != value) text.Value = value;
    }

    private static void SetBar(Image? bar, float x)
    {
        if (bar.Exists()) bar!.FillAmount = BarFill(x);
    }
}
