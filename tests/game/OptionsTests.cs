/*
 * Checks that the player's graphics, sound and control choices are stored, applied and shown
 * again, both in a bare scene and in the full garage and race scenes. OptionsRig builds a camera,
 * an applier and the options screen on a headless host, and tests open the screen, move a control,
 * then read PrefStore and the live engine state. Several tests skip the rig and load a scene or
 * fill the store first, to cover launch and the real menus. Preferences, render settings,
 * VehicleKit and the audio listener are reached through static members, so each test builds its
 * own host and disposes it at the end.
 */
using NearMiss.Game.Content;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

/// <summary>A bare scene with a camera, the quality applier and the options screen.</summary>
internal sealed class OptionsRig : IDisposable
{
    public HeadlessHost Host { get; }
    public Camera Camera { get; }
    public SceneObject Root { get; }
    public Orvo_UIOptionsManager Manager { get; }
    public int Changes { get; private set; }

    /// <summary>
    /// The host comes first because everything after it is created in that host's scene. Quality
    /// and the mobile flag are set before the applier and the screen exist, so both start from the
    /// values under test.
    /// </summary>
    public OptionsRig(bool mobileControls = false, int quality = 2, IPrefBackend? store = null)
    {
        Host = TestHost.Game(store: store);
        RenderSettings.QualityLevel = quality; // the engine keeps the level across launches
        VehicleKit.MobileControls = mobileControls;
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera = cam.AddComponent<Camera>();
        new SceneObject("Applier").AddComponent<Orvo_QualitySettingsApplier>();
        var canvas = Ui.Canvas("Options Canvas", 60);
        Root = OptionsScreen.Build(canvas.Transform);
        Manager = Root.GetComponent<Orvo_UIOptionsManager>()!;
        // Subscribed before the first frames run, so a notification raised during start-up would
        // be counted too. The Bloom test relies on this when it expects exactly two.
        Orvo_UIOptionsManager.OnOptionsChanged += () => Changes++;
        Host.Frames(2);
    }

    /// <summary>
    /// The extra frame gives the screen's components a turn after the switch, before a test reads
    /// them.
    /// </summary>
    public void Open() { Root.SetActive(true); Host.Frame(); }
    public void Close() { Root.SetActive(false); Host.Frame(); }
    /// <summary>
    /// Single throws when no toggle or more than one has the name, so object names on the screen
    /// must stay unique for these tests.
    /// </summary>
    public Toggle Toggle(string name) => Root.GetComponentsInChildren<Toggle>(true).Single(t => t.SceneObject.Name == name);

    /// <summary>
    /// The desktop screen lists the controls instead of offering the phone's schemes; the manager still takes
    /// scheme toggles where a screen has them, so the rig gives it four.
    /// </summary>
    public void AddSchemeToggles()
    {
        var group = Root.AddComponent<ToggleGroup>();
        var made = new Dictionary<string, Toggle>();
        foreach (var name in new[] { "Touchscreen", "Accelerometer", "SteeringWheel", "Joystick" })
        {
            var t = Ui.Toggle(Root.Transform, name, UiPlace.Centered(0, 0, 100, 40), name, group: group);
            // The new value is dropped, so the manager is also called for the toggle that the
            // group turns off and can only tell the two cases apart from the toggle it is handed.
            t.OnValueChanged.AddListener(_ => Manager.SetControllerType(t));
            made[name] = t;
        }
        // The manager gets three of the four toggles. SteeringWheel has no field here, so a stored
        // wheel choice leaves nothing for the manager to mark.
        Manager.touch = made["Touchscreen"]; Manager.tilt = made["Accelerometer"]; Manager.joystick = made["Joystick"];
    }

    public void Dispose() => Host.Dispose();
}

public class OptionsTests
{
    /// <summary>
    /// The preference keys that tests sweep to prove that an action wrote nothing, or nothing
    /// beyond its own key. A new option's key has to be added here to be covered.
    /// </summary>
    private static readonly string[] Keys =
        { "ControllerType", "DrawDistance", "MasterVolume", "MusicVolume", "AntiAliasing", "Shadows", "LensFlare", "Bloom", "MotionBlur", "AO", "RTReflections", "SSR" };

    [Fact]
    public void AFreshInstallShowsADrawDistanceOf1000WhileTheCameraUses300UntilTheSliderMoves()
    {
        using var rig = new OptionsRig();
        Assert.False(rig.Root.ActiveSelf);
        rig.Open();
        Assert.Equal(1000f, rig.Manager.drawDistance!.Value);
        Assert.Equal(300f, rig.Camera.FarClipPlane);
        Assert.All(Keys, k => Assert.False(PrefStore.HasKey(k))); // opening writes nothing

        // The slider still takes whole numbers only, so 640.7 has become 641 by the time it is
        // stored, and the camera gets the same 641.
        rig.Manager.drawDistance.Value = 640.7f;
        Assert.Equal(641, PrefStore.GetInt("DrawDistance", 0));
        Assert.Equal(641f, rig.Camera.FarClipPlane);

        // Truncated, not rounded, when the slider allows fractions.
        rig.Manager.drawDistance.WholeNumbers = false;
        rig.Manager.drawDistance.Value = 512.9f;
        Assert.Equal(512, PrefStore.GetInt("DrawDistance", 0));
    }

    /// <summary>
    /// The stored numbers are 1 for Accelerometer, 2 for SteeringWheel and 3 for Joystick, while
    /// touch is shown as on when nothing is stored.
    /// </summary>
    [Fact]
    public void TheSteeringWheelStores2AndLeavesAllThreeControlTogglesOffNextTime()
    {
        using var rig = new OptionsRig(mobileControls: true);
        rig.AddSchemeToggles();
        rig.Open();
        Assert.True(rig.Manager.touch!.IsOn);

        rig.Toggle("SteeringWheel").IsOn = true;
        Assert.Equal(2, PrefStore.GetInt("ControllerType", -1));
        Assert.Equal(2, VehicleKit.ControlScheme);
        rig.Close();
        // Choosing the wheel already turned touch off through the group, so without this line the
        // next check could pass even if opening refreshed nothing. Setting it without notifying
        // keeps the stored 2 intact.
        rig.Manager.touch.SetIsOnWithoutNotify(true); // whatever the screen showed before
        rig.Open();
        Assert.False(rig.Manager.touch.IsOn);
        Assert.False(rig.Manager.tilt!.IsOn);
        Assert.False(rig.Manager.joystick!.IsOn);

        // The toggle that goes off as another comes on is not a choice of its own.
        rig.Toggle("Accelerometer").IsOn = true;
        Assert.Equal(1, PrefStore.GetInt("ControllerType", -1));
        Assert.Equal(1, VehicleKit.ControlScheme);
        Assert.Equal((false, true, false), (rig.Manager.touch.IsOn, rig.Manager.tilt.IsOn, rig.Manager.joystick.IsOn));
        rig.Toggle("Joystick").IsOn = true;
        Assert.Equal(3, PrefStore.GetInt("ControllerType", -1));
        Assert.Equal((false, false, true), (rig.Manager.touch.IsOn, rig.Manager.tilt.IsOn, rig.Manager.joystick.IsOn));
    }

    [Fact]
    public void SwitchingBloomOnStoresOnlyItsKey()
    {
        using var rig = new OptionsRig();
        rig.Open();
        // Taken before the first switch and compared as a whole at the end, so a Bloom change that
        // also moved the quality level, fog, shadows, post effects or lamp glow would fail.
        var look = (RenderSettings.QualityLevel, RenderSettings.Fog, RenderSettings.Shadows, RenderSettings.PostEffects, RenderSettings.LampGlow);
        // Bloom shows as on until the player chooses: the renderer draws it then.
        Assert.True(rig.Toggle("Bloom").IsOn);
        // Bloom is on with no key stored, so it goes off first to make both steps real changes.
        rig.Toggle("Bloom").IsOn = false;
        // The fallback is the opposite of the expected value here and in the next read, so a
        // missing key cannot pass for a stored one.
        Assert.Equal(0, PrefStore.GetInt("Bloom", 1));
        rig.Toggle("Bloom").IsOn = true;
        Assert.Equal(1, PrefStore.GetInt("Bloom", 0));
        Assert.All(Keys.Where(k => k != "Bloom"), k => Assert.False(PrefStore.HasKey(k)));
        Assert.Equal(look, (RenderSettings.QualityLevel, RenderSettings.Fog, RenderSettings.Shadows, RenderSettings.PostEffects, RenderSettings.LampGlow));
        // One notification for off and one for on; opening the screen adds none.
        Assert.Equal(2, rig.Changes);
    }

    /// <summary>
    /// Each row gives a quality level, the captions that must work there and those that must be
    /// greyed. At level 1, Shadows and Lens flare work while the other three wait for level 2.
    /// </summary>
    [Theory]
    [InlineData(0, "", "Anti-aliasing,Bloom,Motion blur,Shadows,Lens flare")]
    [InlineData(1, "Shadows,Lens flare", "Anti-aliasing,Bloom,Motion blur")]
    [InlineData(2, "Anti-aliasing,Bloom,Motion blur,Shadows,Lens flare", "")]
    public void EachSwitchShowsWhetherItWorksAtTheCurrentLevel(int level, string working, string greyed)
    {
        using var rig = new OptionsRig(quality: level);
        // Shadows is the one key written; the other four switches are expected to read as on with
        // no key of their own.
        PrefStore.SetInt("Shadows", 1); // every switch stored on
        rig.Open();
        // Turns a caption into the toggle's object name. The last arm takes Lens flare and also
        // any caption not listed, so a new caption needs its own arm.
        string Key(string caption) => caption switch
        {
            "Anti-aliasing" => "AntiAliasing", "Bloom" => "Bloom", "Motion blur" => "MotionBlur", "Shadows" => "Shadows", _ => "LensFlare",
        };
        foreach (var caption in working.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var t = rig.Toggle(Key(caption));
            Assert.True(t.IsInteractable(), caption);
            Assert.True(t.Graphic!.Enabled, caption);
            Assert.False(t.SceneObject.GetComponent<GraphicsSwitchLevel>()!.note!.Enabled, caption);
        }
        foreach (var caption in greyed.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var t = rig.Toggle(Key(caption));
            var gate = t.SceneObject.GetComponent<GraphicsSwitchLevel>()!;
            // Greyed, shown off (the effect is not drawn), and saying which level brings it.
            Assert.False(t.IsInteractable(), caption);
            // The tick is hidden through its graphic while IsOn stays true. That keeps the
            // player's choice, so it can reappear when the level rises without anything being
            // written.
            Assert.False(t.Graphic!.Enabled, caption);
            Assert.True(gate.note!.Enabled, caption);
            Assert.Equal(caption is "Shadows" or "Lens flare" ? "Medium and up" : "High", gate.note.Value);
            Assert.True(t.IsOn, caption); // the stored choice is kept
        }
        // Raising the level brings every switch back with its stored state.
        rig.Toggle("High").IsOn = true;
        // The switches are read only after a frame, which gives them time to react to the new
        // level.
        rig.Host.Frame();
        Assert.All(new[] { "AntiAliasing", "Bloom", "MotionBlur", "Shadows", "LensFlare" },
            k => { Assert.True(rig.Toggle(k).IsInteractable(), k); Assert.True(rig.Toggle(k).Graphic!.Enabled, k); });
        Assert.True(rig.Toggle(VibrationManager.RumbleKey).IsInteractable());
    }

    [Fact]
    public void StoredChoicesShowWhenTheScreenOpens()
    {
        using var rig = new OptionsRig(quality: 1);
        // Stored after the rig has run its first frames, so these values can reach the controls
        // only when the screen opens.
        PrefStore.SetInt("AntiAliasing", 0);
        PrefStore.SetInt("Shadows", 1);
        PrefStore.SetInt("DrawDistance", 450);
        PrefStore.SetFloat("MasterVolume", 0.6f);
        PrefStore.SetFloat("MusicVolume", 0.1f);
        rig.Open();
        var m = rig.Manager;
        // The level shown comes from the render settings that the rig set to 1, not from a stored
        // key.
        Assert.Equal((false, true, false), (m.low!.IsOn, m.med!.IsOn, m.high!.IsOn));
        Assert.Equal((false, true), (m.antiAliasing!.IsOn, m.shadows!.IsOn));
        Assert.Equal((450f, 0.6f, 0.1f), (m.drawDistance!.Value, m.masterVolume!.Value, m.musicVolume!.Value));
    }

    [Fact]
    public void ANewLaunchStartsWithTheStoredDrawDistanceAndControlScheme()
    {
        // The callback fills the store ahead of the launch, as if an earlier session had saved
        // these choices.
        using var host = TestHost.Game(before: () => { PrefStore.SetInt("DrawDistance", 700); PrefStore.SetInt("ControllerType", 3); });
        // Still 0 although 3 is stored: the scheme takes effect once the applier has run, with no
        // options screen involved.
        Assert.Equal(0, VehicleKit.ControlScheme);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        new SceneObject("Applier").AddComponent<Orvo_QualitySettingsApplier>();
        host.Frame();
        Assert.Equal(700f, cam.FarClipPlane);
        Assert.Equal(3, VehicleKit.ControlScheme);
    }

    /// <summary>
    /// The range is 150 to 1000. Stored values of 0 and -40 rise to 150, 90000 drops to 1000, and
    /// 700 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 150f)]
    [InlineData(-40, 150f)]
    [InlineData(90000, 1000f)]
    [InlineData(700, 700f)]
    public void AStoredDrawDistanceIsHeldToTheSlidersRange(int stored, float applied)
    {
        using var host = TestHost.Game(before: () => PrefStore.SetInt("DrawDistance", stored));
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        new SceneObject("Applier").AddComponent<Orvo_QualitySettingsApplier>();
        host.Frame();
        Assert.Equal(applied, cam.FarClipPlane);
    }

    [Fact]
    public void TheGaragesMusicSliderSetsTheMenuSoundtrackAtOnce()
    {
        using var host = TestHost.Game("CarMainMenu");
        host.Frames(2);
        var soundtrack = Orvo_MainMenuHandler.Instance!.mainMenuSoundtrack!;
        var m = Orvo_UIOptionsManager.Instance!;
        m.SceneObject.SetActive(true);
        host.Frame();
        // No frame runs between this and the check, so the slider's own change has to reach the
        // soundtrack directly.
        m.musicVolume!.Value = 0.9f;
        Assert.Equal(0.9f, soundtrack.Volume, 4);
    }

    [Fact]
    public void VolumesApplyTheMomentTheSlidersMove()
    {
        using var rig = new OptionsRig();
        Assert.Equal(1f, AudioListener.Volume);
        rig.Open();
        rig.Manager.masterVolume!.Value = 0.4f;
        Assert.Equal(0.4f, PrefStore.GetFloat("MasterVolume", 0f));
        Assert.Equal(0.4f, AudioListener.Volume, 4);
        rig.Manager.musicVolume!.Value = 0.8f;
        // Music is checked only in the store here; the garage and race tests check the volume of a
        // playing scene's soundtrack.
        Assert.Equal(0.8f, PrefStore.GetFloat("MusicVolume", 0f));
    }

    [Fact]
    public void InTheRaceTheOptionsPanelIsSharedHiddenAndTheMusicSliderDrivesTheSoundtrack()
    {
        using var host = TestHost.Game("HighwayDay");
        host.Frames(2);
        // The instance can be reached although its panel is still hidden, which is how the pause
        // menu and this test get hold of it.
        var m = Orvo_UIOptionsManager.Instance!;
        Assert.False(m.SceneObject.ActiveInHierarchy);
        Assert.NotNull(OptionsScreen.BackButton(m.SceneObject));
        m.SceneObject.SetActive(true);
        host.Frame();
        m.musicVolume!.Value = 0.2f;
        Assert.Equal(0.2f, Orvo_GamePlayHandler.Instance!.gameplaySoundtrack!.Volume, 4);
    }

    [Fact]
    public void ThePauseMenuOpensTheOptionsAndTheBackButtonReturnsToIt()
    {
        using var host = TestHost.Game("HighwayDay");
        host.Frames(2);
        var pause = EngineObject.FindFirstObjectByType<Orvo_UIOptionsHandler>()!;
        var m = Orvo_UIOptionsManager.Instance!;
        Orvo_GamePlayHandler.Instance!.Paused();
        pause.OptionsMenu(true);
        host.Frame();
        Assert.True(m.SceneObject.ActiveInHierarchy);
        Assert.False(pause.pausedButtons!.ActiveSelf);
        // Back has to undo both halves of OptionsMenu(true): the panel goes away and the paused
        // buttons return. Leaving either out would strand the player on an empty or doubled
        // screen.
        OptionsScreen.BackButton(m.SceneObject)!.Press();
        host.Frame();
        Assert.False(m.SceneObject.ActiveInHierarchy);
        Assert.True(pause.pausedButtons.ActiveSelf);
    }
}
