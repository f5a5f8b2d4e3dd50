using NearMiss.Game.Content;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

/// <summary>The controls screen of the options: setting keys and gamepad buttons, stored and applied, clashes and reset.</summary>
public class ControlBindingTests
{
    private static Button ButtonIn(SceneObject root, string name)
        => root.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == name);

    private static string SlotText(SceneObject root, string name) => ButtonIn(root, name).SceneObject.GetComponentInChildren<Text>()!.Value;

    private static void Tap(HeadlessHost host, KeyCode key)
    {
        host.Input.Press(key); host.Frame();
        host.Input.Release(key); host.Frame();
    }

    private static ControlRebinder OpenControls(OptionsRig rig)
    {
        rig.Open();
        ButtonIn(rig.Root, ControlsScreen.OpenButtonName).Press();
        rig.Host.Frame();
        var screen = rig.Root.Transform.Find(ControlsScreen.RootName)!.SceneObject;
        Assert.True(screen.ActiveInHierarchy);
        Assert.False(rig.Root.Transform.Find("Window")!.SceneObject.ActiveSelf, "the controls stand in for the options window");
        return screen.GetComponent<ControlRebinder>()!;
    }

    [Fact]
    public void AKeyAndAPadButtonSetOnTheScreenWorkAtOnceAndAfterARestart()
    {
        var store = new MemoryPrefBackend();
        using (var rig = new OptionsRig(store: store))
        {
            var rebinder = OpenControls(rig);
            var root = rig.Root;
            ButtonIn(root, "Key Horn").Press();
            rig.Host.Frame();
            Assert.True(rebinder.Waiting);
            Assert.Equal("PRESS A KEY", SlotText(root, "Key Horn"));
            Tap(rig.Host, KeyCode.J);
            Assert.False(rebinder.Waiting);
            Assert.Equal("J", SlotText(root, "Key Horn"));
            // The gamepad half is kept; the old key no longer sounds the horn.
            Assert.Equal(new[] { KeyCode.J, KeyCode.JoystickY }, Input.ButtonKeys("Horn"));
            rig.Host.Input.Press(KeyCode.H); rig.Host.Frame();
            Assert.False(Input.GetButton("Horn"));
            rig.Host.Input.Release(KeyCode.H);
            rig.Host.Input.Press(KeyCode.J); rig.Host.Frame();
            Assert.True(Input.GetButton("Horn"));
            rig.Host.Input.Release(KeyCode.J); rig.Host.Frame();

            // Steering is set the same way, and the axis follows.
            ButtonIn(root, "Key SteerLeft").Press(); rig.Host.Frame();
            Tap(rig.Host, KeyCode.Q);
            ButtonIn(root, "Pad Nitro").Press(); rig.Host.Frame();
            Tap(rig.Host, KeyCode.H); // a keyboard key does not set a gamepad slot
            Assert.True(rebinder.Waiting);
            Tap(rig.Host, KeyCode.JoystickLB);
            Assert.Equal(new[] { KeyCode.LeftShift, KeyCode.RightShift, KeyCode.JoystickLB }, Input.ButtonKeys("Nitro"));
            Assert.Equal("LB", SlotText(root, "Pad Nitro"));

            // Back on the options window, its controls card shows the new keys.
            ButtonIn(root, ControlsScreen.BackButtonName).Press();
            rig.Host.Frame();
            var card = root.Transform.Find("Window/Controls")!.SceneObject.GetComponent<ControlsCardView>()!;
            Assert.Equal("Q / RIGHT, D", card.keys[0]!.Value);
            Assert.Equal("LEFT STICK", card.pads[0]!.Value); // the pad's left and right go with the stick
            Assert.Equal("J", card.keys[5]!.Value);
            Assert.Equal("LB", card.pads[4]!.Value);
            rig.Host.Quit();
        }
        using (var rig = new OptionsRig(store: store))
        {
            Assert.Equal(new[] { KeyCode.J, KeyCode.JoystickY }, Input.ButtonKeys("Horn"));
            Assert.Equal(new[] { KeyCode.LeftShift, KeyCode.RightShift, KeyCode.JoystickLB }, Input.ButtonKeys("Nitro"));
            rig.Host.Input.Press(KeyCode.Q); rig.Host.Frame();
            Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
            rig.Host.Input.Release(KeyCode.Q);
            rig.Host.Input.Press(KeyCode.LeftArrow); rig.Host.Frame();
            Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
            rig.Host.Input.Press(KeyCode.JoystickLeft); rig.Host.Frame();
            Assert.Equal(-1f, Input.GetAxisRaw("Horizontal")); // the pad half stayed

            // Reset forgets every choice, here and at the next launch.
            var rebinder = OpenControls(rig);
            ButtonIn(rig.Root, ControlsScreen.ResetButtonName).Press();
            Assert.Equal(new[] { KeyCode.H, KeyCode.JoystickY }, Input.ButtonKeys("Horn"));
            Assert.False(PrefStore.HasKey("Binding_Horn"));
            Assert.Equal("H", SlotText(rig.Root, "Key Horn"));
            Assert.False(rebinder.Waiting);
        }
    }

    [Fact]
    public void WhileASlotWaitsItsKeyWorksNothingElseAndEscapeKeepsTheOldKey()
    {
        using var rig = new OptionsRig();
        var rebinder = OpenControls(rig);
        var screen = rebinder.SceneObject;
        ButtonIn(rig.Root, "Key Pause").Press(); rig.Host.Frame();
        // Escape is the back key of the screen and the pause key; waiting, it only gives up.
        Tap(rig.Host, KeyCode.Escape);
        Assert.False(rebinder.Waiting);
        Assert.True(screen.ActiveInHierarchy, "the back button did not take the Escape");
        Assert.Equal(new[] { KeyCode.P, KeyCode.Escape, KeyCode.JoystickStart }, Input.ButtonKeys("Pause")!.OrderBy(k => k));
        // Enter sets a slot rather than pressing the focused button, and the window's keys stay the window's.
        ButtonIn(rig.Root, "Key Pause").Press(); rig.Host.Frame();
        Tap(rig.Host, KeyCode.F11);
        Assert.True(rebinder.Waiting);
        Tap(rig.Host, KeyCode.Return);
        Assert.Equal(new[] { KeyCode.Return, KeyCode.JoystickStart }, Input.ButtonKeys("Pause"));
        rig.Host.Frame();
        Assert.False(rebinder.Waiting); // Enter set the key and pressed nothing
        // Without a key the slot gives up after a while.
        ButtonIn(rig.Root, "Key Horn").Press(); rig.Host.Frame();
        rig.Host.Frames(600);
        Assert.False(rebinder.Waiting);
        Assert.False(Input.ButtonsSuspended);
        // Escape (not waiting) goes back to the options window.
        Tap(rig.Host, KeyCode.Escape);
        Assert.False(screen.ActiveSelf);
        Assert.True(rig.Root.Transform.Find("Window")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AKeyOfTwoControlsIsNamedInAWarningAndBothSlotsShowIt()
    {
        using var rig = new OptionsRig();
        var rebinder = OpenControls(rig);
        Assert.Equal(ControlRebinder.HintText, rebinder.status!.Value);
        ButtonIn(rig.Root, "Key Nitro").Press(); rig.Host.Frame();
        Tap(rig.Host, KeyCode.H);
        Assert.Equal("H IS SET FOR BOTH NITRO AND HORN / LIGHTS: PRESSING IT DOES BOTH", rebinder.status.Value);
        Assert.Equal(Ui.Palette.Danger, ButtonIn(rig.Root, "Key Horn").SceneObject.GetComponentInChildren<Text>()!.Color);
        Assert.Equal(Ui.Palette.Danger, ButtonIn(rig.Root, "Key Nitro").SceneObject.GetComponentInChildren<Text>()!.Color);
        Assert.Equal(Ui.Palette.Text, ButtonIn(rig.Root, "Pad Nitro").SceneObject.GetComponentInChildren<Text>()!.Color);
        ButtonIn(rig.Root, ControlsScreen.ResetButtonName).Press();
        Assert.Equal(ControlRebinder.HintText, rebinder.status.Value);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Banana")]
    [InlineData("H,None")]
    [InlineData("999")]
    public void AStoredBindingThatNamesNoKeysLeavesTheDefaults(string stored)
    {
        var store = new MemoryPrefBackend();
        using (TestHost.Game(store: store)) { PrefStore.SetString("Binding_Horn", stored); PrefStore.Save(); }
        using var host = TestHost.Game(store: store);
        Assert.Equal(new[] { KeyCode.H, KeyCode.JoystickY }, Input.ButtonKeys("Horn"));
        Assert.True(Log.Contains("of Horn are not keys", LogLevel.Warning));
    }
}
