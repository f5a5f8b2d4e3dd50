/*
 * Drives the race's pause menu, its button sounds and keyboard shortcuts, the start countdown and
 * the horn button through simulated input on a headless host. Tests of the pause flow get a
 * running race from Race(), while tests of a single control build just that control in a bare
 * host. Pausing shows in three places that must agree: the race's own flag, the global time scale
 * and the listener's pause. Input is seen frame by frame, so a key press needs a frame to register
 * and a release needs one before the same key can count again.
 */
using NearMiss.Game;
using NearMiss.Game.Common;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

public class PauseMenuTests
{
    /// <summary>
    /// Loads the race scene and runs two frames before looking up the handler and the menu.
    /// Ownership of the host passes to the caller, which binds it to a using variable because the
    /// deconstructed tuple is not disposed by itself.
    /// </summary>
    private static (HeadlessHost host, Orvo_GamePlayHandler race, Orvo_UIOptionsHandler menu) Race()
    {
        var host = TestHost.Game("HighwayDay");
        host.Frames(2);
        return (host, Orvo_GamePlayHandler.Instance!, EngineObject.FindFirstObjectByType<Orvo_UIOptionsHandler>()!);
    }

    [Fact]
    public void PausingTwiceFreezesAndThenRestoresTheGame()
    {
        var (host, race, menu) = Race();
        using var _ = host;
        Assert.False(menu.pausedMenu!.ActiveSelf);

        // Paused() is a toggle: this call freezes the game and the identical call below resumes
        // it.
        race.Paused();
        Assert.True(menu.pausedMenu.ActiveInHierarchy);
        Assert.True(menu.pausedButtons!.ActiveInHierarchy);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);

        race.Paused();
        Assert.False(menu.pausedMenu.ActiveInHierarchy);
        Assert.False(menu.pausedButtons.ActiveInHierarchy);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void EscapeTapsThePauseButtonAndTheResumeButtonResumes()
    {
        var (host, race, menu) = Race();
        using var _ = host;

        host.Input.Press(KeyCode.Escape);
        host.Frame();
        host.Input.Release(KeyCode.Escape);
        // Three more frames after the release make sure that one tap pauses once. A second trigger
        // would toggle the race back to running and fail the next check.
        host.Frames(3);
        Assert.True(race.IsPaused);
        Assert.Equal(0f, Time.TimeScale);

        var resume = menu.pausedButtons!.Transform.Find("Resume")!.SceneObject.GetComponent<Button>()!;
        resume.Press();
        Assert.False(race.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void OptionsTakeThePlaceOfThePausedButtons()
    {
        var (host, race, menu) = Race();
        using var _ = host;
        // If the scene supplies no options panel, a plain object stands in, since only the swap of
        // active states is checked.
        menu.optionsMenu ??= new SceneObject("Options Panel");
        race.Paused();

        menu.OptionsMenu(true);
        Assert.True(menu.optionsMenu.ActiveSelf);
        Assert.False(menu.pausedButtons!.ActiveSelf);

        menu.OptionsMenu(false);
        Assert.False(menu.optionsMenu.ActiveSelf);
        Assert.True(menu.pausedButtons.ActiveSelf);
    }

    [Fact]
    public void ClickSoundStartedInThePauseMenuPlaysThroughTheListenerPause()
    {
        var (host, race, menu) = Race();
        using var _ = host;
        // The click sound is attached below the main camera, so one has to exist before the click.
        if (Camera.Main == null) new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        race.Paused();

        var sound = menu.pausedButtons!.Transform.Find("Options")!.SceneObject.GetComponent<Orvo_UIButtonSound>()!;
        sound.OnPointerClick(new PointerEventData());

        var click = sound.ClickSound!;
        // Two levels up from the sound is the camera, so there is one holder object in between.
        Assert.Equal(Camera.Main!.Transform, click.Transform.Parent!.Parent);
        Assert.Equal(Orvo_ProjectSettings.Instance.buttonClickAudioClip?.Name ?? "Button Click", click.Name);
        // The listener is paused at this point, so without this flag the click would be held until
        // the race resumes.
        Assert.True(click.IgnoreListenerPause);
        Assert.False(click.IsHeldByPause);
        Assert.Equal(0f, click.SpatialBlend);
    }

    [Fact]
    public void WithoutAMainCameraAClickIsSilent()
    {
        using var host = TestHost.Bare();
        var button = SceneObject.CreateUi("Button").AddComponent<Orvo_UIButtonSound>();
        button.OnPointerClick(new PointerEventData());
        Assert.Null(button.ClickSound);
    }

    [Fact]
    public void SubmitKeyClicksTheButtonOncePerPress()
    {
        using var host = TestHost.Bare();
        var o = SceneObject.CreateUi("Button");
        var button = o.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        o.AddComponent<Orvo_UIKeyEnter>();
        host.Frame();

        host.Input.Press(KeyCode.Return);
        // The key stays down for five frames and yet gives one click, so the shortcut reacts to
        // the press and not to the held state.
        host.Frames(5);
        Assert.Equal(1, clicks);
        host.Input.Release(KeyCode.Return);
        // This frame lets the release be seen; without it the next press could look like the same
        // one continuing.
        host.Frame();
        host.Input.Press(KeyCode.Return);
        host.Frame();
        Assert.Equal(2, clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithAControlFocusedTheShortcutLeavesThePressToIt(bool focusTheShortcutsOwnButton)
    {
        // Enter with a focused control: the focused control takes it, once.
        using var host = TestHost.Bare();
        GameBoot.RegisterButtons();
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.AddComponent<Canvas>();
        var shortcut = Ui.Button(canvas.Transform, "Restart", UiPlace.At(Anchor.Center, -200, 0, 300, 100), "RESTART");
        shortcut.SceneObject.AddComponent<Orvo_UIKeyEnter>();
        var other = Ui.Button(canvas.Transform, "Menu", UiPlace.At(Anchor.Center, 200, 0, 300, 100), "MENU");
        int restarts = 0, menus = 0;
        shortcut.OnClick.AddListener(() => restarts++);
        other.OnClick.AddListener(() => menus++);
        host.Frame();

        UiSystem.Selected = focusTheShortcutsOwnButton ? shortcut : other;
        host.Input.Press(KeyCode.Return);
        host.Frames(2);
        // One press must give one click in total. With the shortcut's own button focused, 1 rather
        // than 2 shows that focus and shortcut did not both fire; with Menu focused, the shortcut
        // stays out.
        Assert.Equal(focusTheShortcutsOwnButton ? (1, 0) : (0, 1), (restarts, menus));
        host.Input.Release(KeyCode.Return);

        // Other shortcuts (Escape for the pause) still work with a control focused.
        shortcut.GetComponent<Orvo_UIKeyEnter>()!.inputName = "Pause";
        UiSystem.Selected = other;
        host.Input.Press(KeyCode.Escape);
        host.Frames(2);
        // Escape adds one restart to the earlier count: 1 + 1 = 2 when the shortcut's button had
        // the focus before, 0 + 1 = 1 otherwise.
        Assert.Equal(focusTheShortcutsOwnButton ? 2 : 1, restarts);
    }

    [Fact]
    public void CountdownShowsItsStepsOnGameTime()
    {
        var (host, race, _) = Race();
        using var __ = host;
        var countdown = EngineObject.FindFirstObjectByType<Orvo_UICountDown>()!.Transform;
        bool Shown(string step) => countdown.Find(step)!.SceneObject.ActiveSelf;

        host.RunSeconds(1.4f);
        Assert.True(Shown("Three"));
        Assert.False(Shown("Ready"));

        race.Paused();
        // Three seconds of frames pass with the time scale at 0, so the countdown must not move on
        // from Three.
        host.RunSeconds(3f);
        Assert.True(Shown("Three"));
        race.Paused();

        // Game time is now about 1.4 + 2.9 = 4.3 seconds, as the paused stretch does not count.
        // The race starts while Go is still shown, and Go is gone by about 5.8 seconds.
        host.RunSeconds(2.9f);
        Assert.True(Shown("Go"));
        Assert.True(race.gameStarted);
        host.RunSeconds(1.5f);
        Assert.False(Shown("Go"));
    }

    [Fact]
    public void HornButtonHoldsTheHighBeamsAndHidesWithoutMobileControls()
    {
        using var host = TestHost.Bare();
        var car = new SceneObject("Car").AddComponent<CarController>();
        // The horn is never handed a car, so registering this one as the player is what links the
        // two.
        VehicleKit.RegisterPlayer(car);
        VehicleKit.MobileControls = true;
        var horn = SceneObject.CreateUi("Horn").AddComponent<Orvo_UIHorn>();

        horn.OnPointerDown(new PointerEventData());
        host.Frame();
        Assert.True(car.HighBeamHeadlightsOn);
        horn.OnPointerUp(new PointerEventData());
        host.Frame();
        Assert.False(car.HighBeamHeadlightsOn);

        VehicleKit.MobileControls = false;
        var hidden = SceneObject.CreateUi("Horn 2").AddComponent<Orvo_UIHorn>();
        // Checked without running a frame, so the button has to hide as soon as the component is
        // added.
        Assert.False(hidden.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Escape and the B button step back one screen; P and Start do nothing while the options are
    /// open.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Escape, true)]
    [InlineData(KeyCode.JoystickB, true)]
    [InlineData(KeyCode.P, false)]
    [InlineData(KeyCode.JoystickStart, false)]
    public void UnderThePauseOptionsBackGoesOneScreenBackAndThePauseKeysDoNotResume(KeyCode key, bool closesTheOptions)
    {
        var (host, race, menu) = Race();
        using var _ = host;
        Assert.NotNull(menu.optionsMenu);
        race.Paused();
        menu.pausedButtons!.Transform.Find("Options")!.SceneObject.GetComponent<Button>()!.Press();
        Assert.True(menu.optionsMenu!.ActiveSelf);

        // The second frame lets the release register, so that two taps of the same key count as
        // two presses.
        void Tap(KeyCode k) { host.Input.Press(k); host.Frame(); host.Input.Release(k); host.Frame(); }
        Tap(key);

        Assert.True(race.IsPaused);                        // the race resumes only from the paused buttons
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(!closesTheOptions, menu.optionsMenu.ActiveSelf);
        Assert.Equal(closesTheOptions, menu.pausedButtons.ActiveSelf);

        // P and Start left the options open, so those rows need two Escapes to reach the race,
        // while the other rows have already used their first.
        if (!closesTheOptions) Tap(KeyCode.Escape);        // back to the paused buttons
        Tap(KeyCode.Escape);                               // and from there back to the race
        Assert.False(race.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(menu.optionsMenu.ActiveSelf);
    }

    [Fact]
    public void AfterTheCrashThePauseKeyNoLongerReachesTheRace()
    {
        var (host, race, _) = Race();
        using var __ = host;
        host.RunSeconds(4.2f);
        // Ends the run directly instead of staging a collision. Escape would otherwise pause the
        // race, as the tests above show.
        race.player!.GameOver();
        host.Frame();

        host.Input.Press(KeyCode.Escape);
        host.Frame();
        Assert.False(race.IsPaused);
    }
}
