using NearMiss.Game.Garage;

namespace NearMiss.Game.Racing;

/// <summary>Applies the stored draw distance, volumes, control scheme and the graphics level's look when it starts and after every options change.</summary>
public sealed class Orvo_QualitySettingsApplier : Behaviour
{
    public const string ControllerTypeKey = RacingKeys.ControllerType;
    public const string DrawDistanceKey = RacingKeys.DrawDistance;
    public const string MasterVolumeKey = RacingKeys.MasterVolume;
    public const string MusicVolumeKey = RacingKeys.MusicVolume;
    public const int DefaultDrawDistance = 300;
    public const float DefaultMasterVolume = RacingKeys.DefaultMasterVolume;
    public const float DefaultMusicVolume = RacingKeys.DefaultMusicVolume;

    private static Orvo_QualitySettingsApplier? _instance;

    static Orvo_QualitySettingsApplier() => Engine.RegisterResetHook(() => _instance = null);

    public static Orvo_QualitySettingsApplier? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = FindFirstObjectByType<Orvo_QualitySettingsApplier>();
            return _instance;
        }
    }

    protected override void Awake() => _instance = this;

    protected override void OnEnable() => Orvo_UIOptionsManager.OnOptionsChanged += Check;

    protected override void OnDisable() => Orvo_UIOptionsManager.OnOptionsChanged -= Check;

    protected override void Start()
    {
        // The scene has built its sky and fog by now: the graphics level scales from that.
        GraphicsQuality.CaptureSceneLook();
        // A race fades its sound in up to the stored master volume by itself; setting it here would cut the fade.
        Apply(setListenerVolume: Orvo_GamePlayHandler.Instance == null);
    }

    public void Check() => Apply(setListenerVolume: true);

    private void Apply(bool setListenerVolume)
    {
        var cam = Camera.Main;
        // A damaged or foreign stored value (0 draws only the sky) is held to the slider's range.
        if (cam != null)
            cam.FarClipPlane = Math.Clamp(RacingKeys.DrawDistanceOr(DefaultDrawDistance),
                Orvo_UIOptionsManager.MinDrawDistance, Orvo_UIOptionsManager.MaxDrawDistance);

        if (setListenerVolume) AudioListener.Volume = RacingKeys.MasterVolumeLevel;

        float music = RacingKeys.MusicVolumeLevel;
        // The race soundtrack follows the slider at once too, so the pause menu's music volume is heard as it moves.
        var menu = Orvo_MainMenuHandler.Instance;
        if (menu != null && menu.mainMenuSoundtrack.Exists()) menu.mainMenuSoundtrack!.Volume = music;
        var race = Orvo_GamePlayHandler.Instance;
        if (race != null && race.gameplaySoundtrack.Exists()) race.gameplaySoundtrack!.Volume = music;

        // The kit starts every launch on its default scheme; the stored choice is what the player picked.
        if (RacingKeys.HasControllerType) VehicleKit.ControlScheme = RacingKeys.ControllerTypeIndex;

        GraphicsQuality.Apply();
    }
}
