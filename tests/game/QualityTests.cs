/*
 * Checks how the graphics level and the effect switches reach RenderSettings, and how the choice
 * is stored and shown. Most tests open the options screen through an OptionsRig and flip its
 * toggles by name; the last two build bare buttons on a canvas. RenderSettings is static and
 * shared by all hosts in the process, so the tests set the starting level themselves. A
 * MemoryPrefBackend handed from one host to the next plays the part of the saved preferences
 * across launches.
 */
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

public class QualityTests
{
    /// <summary>
    /// The order is level, fog, shadows, post effects and lamp glow; the expected tuples below rely
    /// on it.
    /// </summary>
    private static (int, bool, bool, bool, bool) Look()
        => (RenderSettings.QualityLevel, RenderSettings.Fog, RenderSettings.Shadows, RenderSettings.PostEffects, RenderSettings.LampGlow);

    [Fact]
    public void EachGraphicsLevelLooksDifferentAndTheShadowsSwitchWorksAboveLow()
    {
        using var rig = new OptionsRig(quality: 2);
        rig.Open();
        // The scene's own fog, as its environment set it before the applier started.
        RenderSettings.Fog = true; RenderSettings.FogStart = 100f; RenderSettings.FogEnd = 500f;
        // The levels scale the fog captured here, so the capture has to follow the values set
        // above. High comes after Medium in the loop and must return to 500, which shows that the
        // scaling starts from the captured end and not from the current one.
        GraphicsQuality.CaptureSceneLook();

        var looks = new Dictionary<string, (int, bool, bool, bool, bool)>();
        var fogEnds = new Dictionary<string, float>();
        foreach (var name in new[] { "Low", "Medium", "High" })
        {
            rig.Toggle(name).IsOn = true;
            looks[name] = Look();
            fogEnds[name] = RenderSettings.FogEnd;
        }
        Assert.Equal((0, false, false, false, false), looks["Low"]);
        Assert.Equal((1, true, false, false, true), looks["Medium"]);
        Assert.Equal((2, true, false, true, true), looks["High"]);
        Assert.Equal(500f * GraphicsQuality.MediumFogScale, fogEnds["Medium"], 3);
        Assert.Equal(500f, fogEnds["High"], 3);
        Assert.Equal((false, false, true), (rig.Manager.low!.IsOn, rig.Manager.med!.IsOn, rig.Manager.high!.IsOn));

        // The switch and the level are separate: Low turns the shadows off but leaves the stored 1
        // alone, so going up to Medium brings them back without another press.
        rig.Toggle("Shadows").IsOn = true;
        Assert.True(RenderSettings.Shadows);
        rig.Toggle("Low").IsOn = true;
        Assert.False(RenderSettings.Shadows);
        Assert.Equal(1, PrefStore.GetInt("Shadows", 0));
        rig.Toggle("Medium").IsOn = true;
        Assert.True(RenderSettings.Shadows);
    }

    [Theory]
    [InlineData("Low", 0)]
    [InlineData("Medium", 1)]
    [InlineData("High", 2)]
    public void TheChosenLevelComesBackAtTheNextLaunch(string toggle, int level)
    {
        var store = new MemoryPrefBackend();
        // The rig starts on a level other than the chosen one, so that turning the toggle on is a
        // real change.
        using (var rig = new OptionsRig(quality: level == 2 ? 0 : 2, store: store))
        {
            rig.Open();
            rig.Toggle(toggle).IsOn = true;
            rig.Host.Quit();
        }
        RenderSettings.QualityLevel = 2; // what a fresh process starts with
        using var host = TestHost.Game(store: store);
        Assert.Equal(level, RenderSettings.QualityLevel);
    }

    [Fact]
    public void AStoredLevelOutsideTheThreeIsIgnoredWithAWarning()
    {
        var store = new MemoryPrefBackend();
        // Level 7 is stored by a first host and met by the second at its start. The current level
        // is set to 1 in between, so an unchanged 1 shows that the stored value was neither
        // applied nor clamped to 2.
        using (var first = TestHost.Game(store: store)) { PrefStore.SetInt(GraphicsQuality.LevelKey, 7); first.Quit(); }
        RenderSettings.QualityLevel = 1;
        using var host = TestHost.Game(store: store);
        Assert.Equal(1, RenderSettings.QualityLevel);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("graphics level 7"));
    }

    [Fact]
    public void TheScreenShowsOnlySwitchesThatDriveAnEffect()
    {
        using var rig = new OptionsRig(quality: 2);
        rig.Open();
        // Passing true includes inactive toggles, so a switch that is merely hidden would still be
        // found by the checks below.
        var shown = rig.Root.GetComponentsInChildren<Toggle>(true).Select(t => t.SceneObject.Name).ToHashSet();
        Assert.Superset(new HashSet<string> { "AntiAliasing", "Shadows", "LensFlare", "Bloom", "MotionBlur", "Rumble" }, shown);
        Assert.DoesNotContain("AO", shown);
        Assert.DoesNotContain("RTReflections", shown);
        Assert.DoesNotContain("SSR", shown);
        Assert.DoesNotContain("Touchscreen", shown);

        Assert.True(RenderSettings.Bloom && RenderSettings.MotionBlur && RenderSettings.AntiAliasing && RenderSettings.LensFlare);
        // Each switch is paired with a function rather than a value, because the setting has to be
        // read again after each flip.
        foreach (var (name, read) in new (string, Func<bool>)[]
            { ("Bloom", () => RenderSettings.Bloom), ("MotionBlur", () => RenderSettings.MotionBlur),
              ("AntiAliasing", () => RenderSettings.AntiAliasing), ("LensFlare", () => RenderSettings.LensFlare) })
        {
            rig.Toggle(name).IsOn = false;
            Assert.False(read(), name);
            rig.Toggle(name).IsOn = true;
            Assert.True(read(), name);
        }
        // All four switches are on again at this point, so it is the level alone that turns the
        // effects off.
        rig.Toggle("Low").IsOn = true;
        Assert.False(RenderSettings.Bloom || RenderSettings.MotionBlur || RenderSettings.AntiAliasing || RenderSettings.LensFlare);
    }

    [Fact]
    public void GraphicsButtonsSetTheLevelAndHighlightTheCurrentOne()
    {
        using var host = TestHost.Game();
        RenderSettings.QualityLevel = 2;
        var canvas = Ui.Canvas("Canvas");
        var buttons = new Dictionary<Orvo_UIGraphicsButton.GraphicsLevel, (Orvo_UIGraphicsButton c, Image img)>();
        foreach (var level in Enum.GetValues<Orvo_UIGraphicsButton.GraphicsLevel>())
        {
            var b = Ui.Button(canvas.Transform, level.ToString(), UiPlace.Centered(0, 0, 100, 50), "", color: Color.Blue);
            var c = b.SceneObject.AddComponent<Orvo_UIGraphicsButton>();
            c._graphicsLevel = level;
            buttons[level] = (c, (Image)b.TargetGraphic!);
        }
        // The frame lets the buttons compare their level with the current one and colour
        // themselves. A button that loses the highlight must get its own blue back.
        host.Frame();
        Assert.Equal(Orvo_UIGraphicsButton.HighlightColor, buttons[Orvo_UIGraphicsButton.GraphicsLevel.High].img.Color);
        Assert.Equal(Color.Blue, buttons[Orvo_UIGraphicsButton.GraphicsLevel.Low].img.Color);

        buttons[Orvo_UIGraphicsButton.GraphicsLevel.Low].c.OnClick();
        host.Frame();
        Assert.Equal(0, RenderSettings.QualityLevel);
        Assert.False(RenderSettings.PostEffects);
        Assert.Equal(Orvo_UIGraphicsButton.HighlightColor, buttons[Orvo_UIGraphicsButton.GraphicsLevel.Low].img.Color);
        Assert.Equal(Color.Blue, buttons[Orvo_UIGraphicsButton.GraphicsLevel.High].img.Color);

        // 3 lies outside the enum. The click has to be ignored, leaving the level at the 0 chosen
        // before.
        var odd = buttons[Orvo_UIGraphicsButton.GraphicsLevel.High].c;
        odd._graphicsLevel = (Orvo_UIGraphicsButton.GraphicsLevel)3;
        odd.OnClick();
        Assert.Equal(0, RenderSettings.QualityLevel);
    }

    [Fact]
    public void ControlSchemeButtonsStoreTheirSchemeAndHighlightTheChosenOne()
    {
        using var host = TestHost.Game();
        var canvas = Ui.Canvas("Canvas");
        var keypad = Ui.Button(canvas.Transform, "Keypad", UiPlace.Centered(-100, 0, 100, 50), "", color: Color.Red);
        var tilt = Ui.Button(canvas.Transform, "Tilt", UiPlace.Centered(100, 0, 100, 50), "", color: Color.Green);
        var k = keypad.SceneObject.AddComponent<Orvo_UIController_Type>();
        var t = tilt.SceneObject.AddComponent<Orvo_UIController_Type>();
        t._controllerType = Orvo_UIController_Type.ControllerType.accelerometer;
        host.Frame();
        // The default of -1 tells a stored 0 from a missing key, so this also shows that the first
        // frame writes the scheme to the store.
        Assert.Equal(0, PrefStore.GetInt("ControllerType", -1)); // a fresh store starts on the keypad
        Assert.Equal(Orvo_UIController_Type.HighlightColor, keypad.TargetGraphic!.Color);
        Assert.Equal(Color.Green, tilt.TargetGraphic!.Color);

        // No frame runs after this click, so storing the scheme, passing it to VehicleKit and
        // recolouring both buttons must all happen within OnClick.
        t.OnClick();
        Assert.Equal(1, PrefStore.GetInt("ControllerType", -1));
        Assert.Equal(1, VehicleKit.ControlScheme);
        Assert.Equal(Color.Red, keypad.TargetGraphic.Color);
        Assert.Equal(Orvo_UIController_Type.HighlightColor, tilt.TargetGraphic.Color);
    }
}
