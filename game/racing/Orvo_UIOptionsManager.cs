/*
 * Ties the options widgets to the stored settings in both directions. On enable the widgets are
 * filled through setters that do not notify, so showing a value does not store it again. The
 * public setters take the widget that changed, ignore a null one, write its value and only then
 * raise the static event, so listeners that read the settings find the new value. Quality is the
 * exception to the RacingKeys storage: it goes to GraphicsQuality and is shown from the engine's
 * current level.
 */
namespace NearMiss.Game.Racing;

/// <summary>
/// The options screen: shows the stored control scheme, graphics level, switches, draw distance and volumes when
/// it opens, and stores each change at once, raising <see cref="OnOptionsChanged"/> so the scene applies it.
/// </summary>
public sealed class Orvo_UIOptionsManager : Behaviour
{
    public const string ControllerTypeKey = RacingKeys.ControllerType;
    public const string DrawDistanceKey = RacingKeys.DrawDistance;
    public const string MasterVolumeKey = RacingKeys.MasterVolume;
    public const string MusicVolumeKey = RacingKeys.MusicVolume;
    /// <summary>What the draw-distance slider shows before the player has ever moved it.</summary>
    public const int ShownDrawDistance = 1000;
    /// <summary>The draw-distance slider's range; a stored value outside it is applied at the nearer end.</summary>
    public const int MinDrawDistance = 150, MaxDrawDistance = 1000;

    public Toggle? touch;
    public Toggle? tilt;
    public Toggle? joystick;
    public Toggle? low;
    public Toggle? med;
    public Toggle? high;
    public Toggle? antiAliasing;
    public Toggle? shadows;
    public Slider? drawDistance;
    public Slider? masterVolume;
    public Slider? musicVolume;

    /// <summary>Raised after every stored change.</summary>
    public static event Action? OnOptionsChanged;

    private static Orvo_UIOptionsManager? _instance;

    /// <summary>
    /// Static state outlives a scene, so the reset hook drops both the cached instance and the
    /// subscribers, which would otherwise carry over.
    /// </summary>
    static Orvo_UIOptionsManager() => Engine.RegisterResetHook(() => { _instance = null; OnOptionsChanged = null; });

    public static Orvo_UIOptionsManager? Instance
    {
        get
        {
            // Searches when nothing is cached or the cached object is gone, for example when asked
            // before Awake has run.
            if (!_instance.Exists()) _instance = FindFirstObjectByType<Orvo_UIOptionsManager>(true);
            return _instance;
        }
    }

    protected override void Awake() => _instance = this;

    protected override void OnEnable()
    {
        // Without mobile controls, or with one of the three toggles unassigned, the control
        // toggles keep the state they already have.
        if (touch != null && tilt != null && joystick != null && VehicleKit.MobileControls)
            ShowControllerType(RacingKeys.ControllerTypeIndex);

        ShowQuality(RenderSettings.QualityLevel);

        antiAliasing?.SetIsOnWithoutNotify(RacingKeys.Switch(RacingKeys.AntiAliasing, 1));
        shadows?.SetIsOnWithoutNotify(RacingKeys.Switch(RacingKeys.Shadows, 0));
        drawDistance?.SetValueWithoutNotify(RacingKeys.DrawDistanceOr(ShownDrawDistance));
        masterVolume?.SetValueWithoutNotify(RacingKeys.MasterVolumeLevel);
        musicVolume?.SetValueWithoutNotify(RacingKeys.MusicVolumeLevel);
    }

    /// <summary>
    /// Type 2 has no toggle among these three, so it leaves them all off.
    /// </summary>
    private void ShowControllerType(int type)
    {
        touch?.SetIsOnWithoutNotify(type == 0);
        tilt?.SetIsOnWithoutNotify(type == 1);
        joystick?.SetIsOnWithoutNotify(type == 3);
    }

    /// <summary>
    /// A level outside 0 to 2 turns all three off.
    /// </summary>
    private void ShowQuality(int level)
    {
        low?.SetIsOnWithoutNotify(level == 0);
        med?.SetIsOnWithoutNotify(level == 1);
        high?.SetIsOnWithoutNotify(level == 2);
    }

    // A radio choice reports both the toggle that came on and the one that went off; only the first is a choice.
    private static bool IsChoice(Toggle? toggle) => toggle != null && toggle.IsOn;

    public void SetControllerType(Toggle toggle)
    {
        if (!IsChoice(toggle)) return;
        // The choice comes from the name of the toggle's scene object, so renaming that object
        // breaks the link: an unknown name gives -1 and nothing is stored.
        int type = toggle.SceneObject.Name switch
        {
            "Touchscreen" => 0,
            "Accelerometer" => 1,
            "SteeringWheel" => 2,
            "Joystick" => 3,
            _ => -1,
        };
        if (type < 0) return;
        RacingKeys.ControllerTypeIndex = type;
        // The vehicle kit gets the scheme directly, without waiting for the event. For "Joystick",
        // 3 is stored and set here, then touch and tilt are switched off quietly, so the event is
        // raised once.
        VehicleKit.ControlScheme = type;
        ShowControllerType(type);
        Changed();
    }

    public void SetQuality(Toggle toggle)
    {
        if (!IsChoice(toggle)) return;
        // Matched by object name as in SetControllerType; the numbers must agree with those
        // ShowQuality compares.
        int level = toggle.SceneObject.Name switch
        {
            "Low" => 0,
            "Medium" => 1,
            "High" => 2,
            _ => -1,
        };
        if (level < 0) return;
        GraphicsQuality.SetLevel(level);
        ShowQuality(level);
        Changed();
    }

    /// <summary>
    /// The key text must equal RacingKeys.AntiAliasing, which OnEnable reads, or the toggle would
    /// not show what was stored here.
    /// </summary>
    public void SetAntiAliasing(Toggle toggle) => StoreSwitch("AntiAliasing", toggle);
    public void SetShadows(Toggle toggle) => StoreSwitch("Shadows", toggle);
    public void SetLensFlare(Toggle toggle) => StoreSwitch("LensFlare", toggle);
    public void SetBloom(Toggle toggle) => StoreSwitch("Bloom", toggle);
    public void SetMotionBlur(Toggle toggle) => StoreSwitch("MotionBlur", toggle);
    public void SetAO(Toggle toggle) => StoreSwitch(RacingKeys.AmbientOcclusion, toggle);
    public void SetRTReflections(Toggle toggle) => StoreSwitch(RacingKeys.RayTracedReflections, toggle);
    public void SetSSR(Toggle toggle) => StoreSwitch(RacingKeys.ScreenSpaceReflections, toggle);
    /// <summary>The desktop's gamepad rumble (stands in for a phone's vibration).</summary>
    public void SetRumble(Toggle toggle) => StoreSwitch(VibrationManager.RumbleKey, toggle);

    /// <summary>
    /// Unlike the radio choices, a switch going off is a change of its own, so both states are
    /// stored.
    /// </summary>
    private void StoreSwitch(string key, Toggle toggle)
    {
        if (toggle == null) return;
        RacingKeys.SetSwitch(key, toggle.IsOn);
        Changed();
    }

    public void SetMasterVolume(Slider slider)
    {
        if (slider == null) return;
        RacingKeys.MasterVolumeLevel = slider.Value;
        Changed();
    }

    public void SetMusicVolume(Slider slider)
    {
        if (slider == null) return;
        RacingKeys.MusicVolumeLevel = slider.Value;
        Changed();
    }

    public void SetDrawDistance(Slider slider)
    {
        if (slider == null) return;
        // The cast drops the fraction, so a slider at 349.9 stores 349.
        RacingKeys.SetDrawDistance((int)slider.Value);
        Changed();
    }

    /// <summary>
    /// Each setter that stores something ends here, after its write; with no subscribers the call
    /// does nothing.
    /// </summary>
    private static void Changed() => OnOptionsChanged?.Invoke();
}
