/*
 * Tests the UI as a player uses it: pointer and key states are set on the headless host, frames
 * are run, and the effect on the controls is read back. Input takes effect when a frame runs, so
 * nearly every step is a state change followed by host.Frame. Probe and CrashScreen record the
 * calls that reach them, while Tap and the local Key functions wrap a full press and release.
 * Focus and raycasts go through the static UiSystem, which looks at all canvases of the current
 * host. Most tests are one long sequence, so their counts are running totals and a step inserted
 * in the middle shifts the later ones.
 */
using System.Numerics;

namespace NearMiss.Tests.Platform;

/// <summary>
/// Pointer positions are pixels with y running down, whereas UiPlace offsets have y running up from
/// the anchor. The centre is (960, 540) and one unit is one pixel, so a control at Centered(0, 150)
/// is found at (960, 390), and one at Centered(500, 0) at (1460, 540).
/// </summary>
public class UiInteractionTests
{
    /// <summary>Counts calls made through persistent listeners and pointer interfaces.</summary>
    public sealed class Probe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
    {
        public int Clicks, Downs, Ups, Drags, Hits;
        public readonly List<float> Values = new();
        public readonly List<bool> Flags = new();
        /// <summary>
        /// Listeners name this method, OnValue and OnFlag by string, so renaming one means changing
        /// those strings too. Hits rises through such a listener, Clicks through the pointer
        /// interface, which lets a test tell the two routes apart.
        /// </summary>
        public void Hit() => Hits++;
        public void OnValue(float v) => Values.Add(v);
        public void OnFlag(bool b) => Flags.Add(b);
        public void OnPointerDown(PointerEventData e) => Downs++;
        public void OnPointerUp(PointerEventData e) => Ups++;
        public void OnPointerClick(PointerEventData e) => Clicks++;
        public void OnDrag(PointerEventData e) => Drags++;
    }

    /// <summary>
    /// Moves, presses and releases with a frame after each, so that hover, press and release are
    /// seen as separate steps; the click has been delivered when this returns.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 at)
    {
        host.Input.PointerPosition = at;
        host.Frame();
        host.Input.SetPointer(0, true); host.Frame();
        host.Input.SetPointer(0, false); host.Frame();
    }

    /// <summary>
    /// Puts the probe on an object outside any canvas, so it hears from listeners and gets no
    /// pointer events of its own.
    /// </summary>
    private static Probe NewProbe() => new SceneObject("Probe").AddComponent<Probe>();

    [Fact]
    public void Topmost_target_wins_across_canvases_and_blocking_groups_let_the_pointer_through()
    {
        using var host = TestHost.Bare();
        var probe = NewProbe();
        var low = Ui.Canvas("Low", 0);
        var high = Ui.Canvas("High", 5);
        // Created first, but on the higher canvas: it is on top.
        var top = Ui.Button(high.Transform, "Top", UiPlace.Centered(0, 0, 400, 200), "Top", probe, "Hit");
        var under = Ui.Button(low.Transform, "Under", UiPlace.Centered(0, 0, 400, 200), "Under");
        // The lower button has no listener, so a probe on its own object counts the clicks that
        // reach it.
        var underProbe = under.SceneObject.AddComponent<Probe>();
        // Later siblings on the same canvas draw over earlier ones.
        var sibling = Ui.Panel(low.Transform, "Sibling", UiPlace.Centered(500, 0, 200, 200), Color.Red);
        var siblingOver = Ui.Panel(low.Transform, "SiblingOver", UiPlace.Centered(500, 0, 100, 100), Color.Blue);

        Assert.Same(top.TargetGraphic, UiSystem.Raycast(new Vector2(960, 540)));
        Assert.Same(siblingOver, UiSystem.Raycast(new Vector2(1460, 540)));
        // 80 pixels from the centre is outside the small panel, which reaches 50, and inside the
        // large one, which reaches 100.
        Assert.Same(sibling, UiSystem.Raycast(new Vector2(1460 + 80, 540)));
        Assert.Null(UiSystem.Raycast(new Vector2(10, 10)));

        Tap(host, new Vector2(960, 540));
        Assert.Equal(1, probe.Hits);
        Assert.Equal(0, underProbe.Clicks);

        // A group that does not block raycasts lets the pointer reach the lower canvas.
        var group = high.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Tap(host, new Vector2(960, 540));
        Assert.Equal(1, probe.Hits);
        // The same tap now lands on the lower button, though the upper one is still drawn above
        // it.
        Assert.Equal(1, underProbe.Clicks);

        // Raising the low canvas above the high one also puts it on top.
        group.BlocksRaycasts = true;
        // 10 beats the other canvas's 5, and the raycast sees the change without a frame in
        // between.
        low.SortingOrder = 10;
        Assert.Same(under.TargetGraphic, UiSystem.Raycast(new Vector2(960, 540)));
    }

    [Fact]
    public void Button_clicks_need_press_and_release_on_it_and_respect_interactable()
    {
        using var host = TestHost.Bare();
        var probe = NewProbe();
        var canvas = Ui.Canvas("Canvas");
        var b = Ui.Button(canvas.Transform, "Go", UiPlace.Centered(0, 0, 300, 120), "GO", probe, "Hit");
        var center = new Vector2(960, 540);

        // Hover, press and release tints.
        host.Input.PointerPosition = center; host.Frames(10);
        Assert.True(b.IsHovered);
        // The ten frames before this let the tint finish its change, so it can be compared
        // exactly; the pressed and disabled tints are handled alike.
        Assert.Equal(b.HighlightedColor, b.TargetGraphic!.tint);
        host.Input.SetPointer(0, true); host.Frames(10);
        Assert.True(b.IsPressed);
        Assert.Equal(b.PressedColor, b.TargetGraphic.tint);
        host.Input.SetPointer(0, false); host.Frame();
        Assert.Equal(1, probe.Hits);

        // Pressing on it and releasing elsewhere is no click.
        host.Input.SetPointer(0, true); host.Frame();
        // The button keeps the press while the pointer leaves; it is the place of the release that
        // decides against a click.
        host.Input.PointerPosition = new Vector2(10, 10); host.Frame();
        host.Input.SetPointer(0, false); host.Frame();
        Assert.Equal(1, probe.Hits);
        Assert.False(b.IsPressed);

        // Not interactable, directly or through a group: no click, disabled tint.
        b.Interactable = false;
        Tap(host, center);
        Assert.Equal(1, probe.Hits);
        host.Frames(10);
        Assert.Equal(b.DisabledColor, b.TargetGraphic.tint);
        // The button's own flag is restored first, so that the group alone accounts for the next
        // refusal.
        b.Interactable = true;
        canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        Tap(host, center);
        Assert.Equal(1, probe.Hits);
        canvas.SceneObject.GetComponent<CanvasGroup>()!.Interactable = true;
        // The same tap works again once the group allows it, which shows that the refusals came
        // from the flags and not from a stuck press.
        Tap(host, center);
        Assert.Equal(2, probe.Hits);

        // A hidden button takes nothing.
        b.SceneObject.SetActive(false);
        Tap(host, center);
        Assert.Equal(2, probe.Hits);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_clicks()
    {
        using var host = TestHost.Bare();
        var probe = NewProbe();
        var canvas = Ui.Canvas("Canvas");
        Ui.Button(canvas.Transform, "Go", UiPlace.Centered(0, 0, 300, 120), "GO", probe, "Hit");
        // Places the pointer over the button beforehand, so the taps that follow differ in their
        // timing alone.
        host.Input.PointerPosition = new Vector2(960, 540); host.Frame();

        // A touchpad tap: the button is up at both frames, the press lies between them.
        host.Input.Tap(); host.Frame(); host.Frame();
        // The quick press and release are not lost, although no frame saw the button held.
        Assert.Equal(1, probe.Hits);
        // Two taps on successive frames are two clicks.
        host.Input.Tap(); host.Frame();
        // The extra frames give presses and releases that are still waiting time to be played out;
        // two more clicks make 3.
        host.Input.Tap(); host.Frame(); host.Frame(); host.Frame();
        Assert.Equal(3, probe.Hits);
        // Held, then released and tapped again before the next frame: the release clicks, and so does the tap.
        host.Input.SetPointer(0, true); host.Frame();
        // The order matters: the release ends the held press and the tap adds a press and release
        // of its own, so the total rises by two to 5.
        host.Input.SetPointer(0, false); host.Input.Tap(); host.Frame(); host.Frame(); host.Frame();
        Assert.Equal(5, probe.Hits);
        // A tap elsewhere is no click, and the button is not left pressed.
        host.Input.PointerPosition = new Vector2(10, 10); host.Frame();
        host.Input.Tap(); host.Frame(); host.Frame();
        Assert.Equal(5, probe.Hits);
    }

    [Fact]
    public void Copied_button_keeps_look_and_calls_the_copy()
    {
        using var host = TestHost.Bare();
        var canvas = Ui.Canvas("Canvas");
        var template = SceneObject.CreateTemplate("Row", rect: true);
        // The size matters once the template is copied: it puts the button, which fills the row,
        // under the centre of the screen.
        UiPlace.Centered(0, 0, 400, 120).ApplyTo(template.RectTransform);
        var probe = template.AddComponent<Probe>();
        var b = Ui.Button(template.Transform, "Btn", UiPlace.Fill(), "Buy", probe, "Hit", Ui.Palette.Go);
        ((Image)b.TargetGraphic!).CornerRadius = 30;

        var copy = EngineObject.Instantiate(template, canvas.Transform);
        // Looks the button up in the copy, so the checks below concern the new hierarchy and not
        // the template's b.
        var cb = copy.GetComponentInChildren<Button>()!;
        var cimg = Assert.IsType<Image>(cb.TargetGraphic);
        Assert.NotSame(b.TargetGraphic, cimg);
        // The reference from button to image was remapped: it leads to the image on the copy's own
        // object.
        Assert.Same(cb.SceneObject.GetComponent<Image>(), cimg);
        Assert.Equal(30, cimg.CornerRadius);
        Assert.Equal(Ui.Palette.Go, cimg.Color);
        Assert.Equal("Buy", copy.GetComponentInChildren<Text>()!.Value);

        Tap(host, new Vector2(960, 540));
        // The listener's target was remapped too. Had it kept pointing at the template's probe,
        // the hit would have been counted there.
        Assert.Equal(1, copy.GetComponent<Probe>()!.Hits);
        Assert.Equal(0, probe.Hits);
    }

    [Fact]
    public void Pointer_handlers_on_behaviours_get_down_up_click_and_drag()
    {
        using var host = TestHost.Bare();
        var canvas = Ui.Canvas("Canvas");
        var pad = Ui.Panel(canvas.Transform, "Pad", UiPlace.Centered(0, 0, 400, 400), Color.Gray);
        // The label covers the whole pad, so the pointer hits it first.
        var label = Ui.Label(pad.Transform, "Label", UiPlace.Fill(), "hold");
        label.RaycastTarget = true; // a child graphic hit passes the events up to the pad
        var p = pad.SceneObject.AddComponent<Probe>();

        host.Input.PointerPosition = new Vector2(960, 540); host.Frame();
        host.Input.SetPointer(0, true); host.Frame();
        Assert.Equal(1, p.Downs);
        // Two moves with the button held make two drags: the first ends inside the pad, which
        // spans x 760 to 1160, the second outside it.
        host.Input.PointerPosition = new Vector2(1000, 540); host.Frame();
        host.Input.PointerPosition = new Vector2(1500, 540); host.Frame(); // dragging outside still reaches it
        host.Frame(); // no movement, no drag
        Assert.Equal(2, p.Drags);
        host.Input.SetPointer(0, false); host.Frame();
        // Up goes to the object that took the press, wherever the release happens; a click needs
        // the release on it as well.
        Assert.Equal(1, p.Ups);
        Assert.Equal(0, p.Clicks); // released outside
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_reports_changes()
    {
        using var host = TestHost.Bare();
        var probe = NewProbe();
        var canvas = Ui.Canvas("Canvas");
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        // Starting in the on state is not reported, otherwise the list of flags below would have
        // an extra entry.
        var a = Ui.Toggle(canvas.Transform, "Low", UiPlace.Centered(0, 200, 400, 80), "Low", true, group, probe, "OnFlag");
        var b = Ui.Toggle(canvas.Transform, "High", UiPlace.Centered(0, 0, 400, 80), "High", false, group, probe, "OnFlag");
        var free = Ui.Toggle(canvas.Transform, "Free", UiPlace.Centered(0, -200, 400, 80), "Free", false);

        Tap(host, new Vector2(960, 540)); // b
        Assert.True(b.IsOn); Assert.False(a.IsOn);
        // The toggle's mark is shown and hidden through the Enabled flag of its graphic.
        Assert.False(a.Graphic!.Enabled); Assert.True(b.Graphic!.Enabled);
        Assert.Equal(new[] { false, true }, probe.Flags); // a goes off, then b reports on
        Assert.Same(b, group.ActiveToggle());

        // Clicking the one that is on keeps it on.
        Tap(host, new Vector2(960, 540));
        Assert.True(b.IsOn);
        // The refused click reports nothing either, so the count is still 2.
        Assert.Equal(2, probe.Flags.Count);

        // With this set, the same tap that was refused above may leave the group with nothing on.
        group.AllowSwitchOff = true;
        Tap(host, new Vector2(960, 540));
        Assert.False(b.IsOn); Assert.False(group.AnyTogglesOn());

        // At y 740 lies the toggle placed at -200, the one without a group: the first tap turns it
        // on and the second off.
        Tap(host, new Vector2(960, 740));
        Tap(host, new Vector2(960, 740));
        Assert.False(free.IsOn);
        free.SetIsOnWithoutNotify(true);
        Assert.True(free.IsOn);
    }

    [Fact]
    public void Slider_follows_press_and_drag_within_its_range()
    {
        using var host = TestHost.Bare();
        var probe = NewProbe();
        var canvas = Ui.Canvas("Canvas");
        // Track from x 460 to 1460 on screen.
        var s = Ui.Slider(canvas.Transform, "Volume", UiPlace.Centered(0, 0, 1000, 40), 0, 10, 2, probe, "OnValue", wholeNumbers: true);
        Assert.Equal(2, s.Value);
        // Setting up the start value is not a change and is not reported.
        Assert.Empty(probe.Values);
        // The fill's right anchor is the normalised value, (2 - 0) / (10 - 0) = 0.2.
        Assert.Equal(0.2f, s.FillRect!.AnchorMax.X, 4);

        host.Input.PointerPosition = new Vector2(460 + 730, 540); host.Frame();
        // The press itself moves the slider, with no drag needed: 730 of the track's 1000 pixels
        // is 0.73 of the range, hence 7.3 before rounding.
        host.Input.SetPointer(0, true); host.Frame();
        Assert.Equal(7, s.Value); // 7.3 rounds to 7
        host.Input.PointerPosition = new Vector2(2000, 900); host.Frame(); // beyond the end: clamped
        Assert.Equal(10, s.Value);
        Assert.Equal(1f, s.HandleRect!.AnchorMin.X, 4);
        // Position 0 is left of the track's start at 460, so the value is held at the minimum; the
        // drag goes on although the pointer is off the slider.
        host.Input.PointerPosition = new Vector2(0, 540); host.Frame();
        Assert.Equal(0, s.Value);
        host.Input.SetPointer(0, false); host.Frame();
        // One report for each change, already rounded and clamped; the release adds none.
        Assert.Equal(new[] { 7f, 10f, 0f }, probe.Values);

        // After NaN the slider reads 0, which here is both the former value and the minimum.
        s.Value = float.NaN; Assert.Equal(0, s.Value);
        s.Value = 99; Assert.Equal(10, s.Value);
        // Lowering the maximum pulls the current value from 10 down to 1.
        s.WholeNumbers = false; s.MaxValue = 1; Assert.Equal(1, s.Value);
        s.Value = 0.25f; Assert.Equal(0.25f, s.NormalizedValue, 4);
        // Minimum and maximum are now both 1, so dividing by the range would mean dividing by
        // zero; 0 is the agreed result.
        s.MinValue = 1; Assert.Equal(0, s.NormalizedValue); // empty range
    }

    [Fact]
    public void Keyboard_navigation_moves_focus_and_submits()
    {
        using var host = TestHost.Bare();
        var probe = NewProbe();
        var canvas = Ui.Canvas("Menu");
        // The layout decides every expected step below: Play, Garage and Quit form a column, with
        // Side to the right of Garage and the slider to the right of Quit.
        var play = Ui.Button(canvas.Transform, "Play", UiPlace.Centered(0, 150, 400, 100), "PLAY", probe, "Hit");
        var garage = Ui.Button(canvas.Transform, "Garage", UiPlace.Centered(0, 0, 400, 100), "GARAGE");
        var quit = Ui.Button(canvas.Transform, "Quit", UiPlace.Centered(0, -150, 400, 100), "QUIT");
        var side = Ui.Button(canvas.Transform, "Side", UiPlace.Centered(600, 0, 200, 100), "SIDE");
        var hud = Ui.Button(canvas.Transform, "Hud", UiPlace.Centered(0, -400, 200, 100), "HUD");
        // This button lies straight below Quit, so it would be the next stop downwards if it took
        // part.
        hud.Navigation = NavigationMode.None;
        var vol = Ui.Slider(canvas.Transform, "Vol", UiPlace.Centered(600, -150, 300, 30), 0, 10, 5, wholeNumbers: true);

        // Gives press and release a frame each, so that repeated calls count as fresh presses and
        // not as one held key.
        void Key(KeyCode k) { host.Input.Press(k); host.Frame(); host.Input.Release(k); host.Frame(); }

        Assert.Null(UiSystem.Selected);
        Key(KeyCode.DownArrow);
        Assert.Same(play, UiSystem.Selected); // the first control takes the focus
        Assert.True(UiSystem.ShowFocus);
        Key(KeyCode.DownArrow); Assert.Same(garage, UiSystem.Selected);
        Key(KeyCode.DownArrow); Assert.Same(quit, UiSystem.Selected);
        Key(KeyCode.DownArrow); Assert.Same(quit, UiSystem.Selected); // the HUD button is out of navigation
        // Up goes back to Garage, and the joystick's right moves the focus sideways just as an
        // arrow key would.
        Key(KeyCode.UpArrow); Key(KeyCode.JoystickRight);
        Assert.Same(side, UiSystem.Selected);
        Key(KeyCode.DownArrow); Assert.Same(vol, UiSystem.Selected);
        Key(KeyCode.RightArrow); Assert.Equal(6, vol.Value); // left and right adjust a focused slider
        // Up leaves the slider for Side, left goes to Garage, up to Play, and the last up finds
        // nothing higher and stays.
        Key(KeyCode.UpArrow); Key(KeyCode.LeftArrow); Key(KeyCode.UpArrow); Key(KeyCode.UpArrow);
        Assert.Same(play, UiSystem.Selected);

        // Tab walks the controls in reading order and wraps round; Shift+Tab walks back.
        foreach (var want in new Selectable[] { garage, side, quit, vol, play })
        {
            // The controls are taken row by row from the top, left to right within a row, so Play
            // is followed by Garage, Side, Quit, the slider and then Play again; Hud is skipped.
            Key(KeyCode.Tab);
            Assert.Same(want, UiSystem.Selected);
        }
        // Shift is held around the whole key press, so it is down in the frame that sees Tab.
        // Stepping back from the first control wraps to the last.
        host.Input.Press(KeyCode.LeftShift); Key(KeyCode.Tab); host.Input.Release(KeyCode.LeftShift);
        Assert.Same(vol, UiSystem.Selected);
        Key(KeyCode.Tab);
        Assert.Same(play, UiSystem.Selected);

        // Return and the joystick's A button both submit the focused control, here Play, which
        // calls the probe.
        Key(KeyCode.Return);
        Assert.Equal(1, probe.Hits);
        Key(KeyCode.JoystickA);
        Assert.Equal(2, probe.Hits);

        // Holding a direction repeats after a delay.
        host.Input.Press(KeyCode.DownArrow); host.RunSeconds(0.7f); host.Input.Release(KeyCode.DownArrow); host.Frame();
        // In 0.7 seconds the focus made at least the two steps from Play to Quit; further repeats
        // cannot change the result, as Quit is the end of the column.
        Assert.Same(quit, UiSystem.Selected);

        // A hidden focus is dropped; a pointer click hides the focus ring so Enter does not re-click.
        quit.SceneObject.SetActive(false); host.Frame();
        Assert.Null(UiSystem.Selected);
        // Screen y 390 is Play, placed 150 units above the centre.
        Tap(host, new Vector2(960, 540 - 150));
        Assert.Equal(3, probe.Hits);
        Assert.False(UiSystem.ShowFocus);
        Key(KeyCode.Return);
        // Without the ring Return submits nothing, so the count stays at 3.
        Assert.Equal(3, probe.Hits);

        // While the player drives, the arrow keys and Enter belong to the car.
        var car = new SceneObject("Car").AddComponent<CarController>();
        // The car has to be registered as the player and be under control for the UI to leave the
        // keys alone.
        VehicleKit.RegisterPlayer(car);
        VehicleKit.SetControl(car, true);
        // Focus is set from code here, which does not bring the ring back during driving.
        garage.Select();
        host.Frame();
        Assert.False(UiSystem.ShowFocus); // no focus ring while driving
        // Cleared so that a focus after the next key press could come from that press alone.
        UiSystem.Selected = null;
        Key(KeyCode.DownArrow);
        Assert.Null(UiSystem.Selected);
        Time.TimeScale = 0; // paused: the menu takes the keys again
        Key(KeyCode.DownArrow);
        Assert.NotNull(UiSystem.Selected);
        UiSystem.Selected = null;
        Key(KeyCode.Tab); // from no focus, Tab starts at the top
        Assert.Same(play, UiSystem.Selected);
    }

    [Fact]
    public void When_pressing_a_button_hides_it_the_keys_go_on_in_what_came_up_in_its_place()
    {
        using var host = TestHost.Bare();
        var canvas = Ui.Canvas("Garage");
        var shop = Ui.Button(canvas.Transform, "Shop", UiPlace.Centered(0, 450, 300, 80), "SHOP");
        var menu = Ui.Rect(canvas.Transform, "Menu", UiPlace.Fill());
        var open = Ui.Button(menu, "Customise", UiPlace.Centered(0, -300, 300, 100), "CUSTOMISE");
        var panel = Ui.Rect(canvas.Transform, "Panel", UiPlace.Fill());
        var paint = Ui.Button(panel, "Paint", UiPlace.Centered(300, 200, 300, 100), "PAINT");
        var body = Ui.Button(panel, "Body", UiPlace.Centered(300, 50, 300, 100), "BODY");
        // The panel starts hidden, so the first two Tabs find just Shop and Customise.
        panel.SceneObject.SetActive(false);
        // One click hides the menu that holds the focused button and shows the panel, so the focus
        // loses its control while that control's own click is being handled.
        open.OnClick.AddListener(() => { menu.SceneObject.SetActive(false); panel.SceneObject.SetActive(true); });

        void Key(KeyCode k) { host.Input.Press(k); host.Frame(); host.Input.Release(k); host.Frame(); }

        // The first Tab takes Shop, at the top of the screen, and the second takes Customise.
        Key(KeyCode.Tab); Key(KeyCode.Tab);
        Assert.Same(open, UiSystem.Selected);
        Key(KeyCode.Return);
        Assert.True(panel.SceneObject.ActiveSelf);
        // The focused button went with its menu: Tab goes on in the panel that came up, not back at the top.
        Key(KeyCode.Tab);
        // Starting afresh would have given Shop, which lies higher than anything in the panel.
        Assert.Same(paint, UiSystem.Selected);
        Key(KeyCode.Tab);
        Assert.Same(body, UiSystem.Selected);
        Key(KeyCode.Tab);
        Assert.Same(shop, UiSystem.Selected); // and then round the screen as before
    }

    /// <summary>
    /// Receives the clip's event, which names OnShown by string, and counts how often it arrives.
    /// </summary>
    public sealed class CrashScreen : Behaviour
    {
        public int Shown;
        public void OnShown() => Shown++;
    }

    [Fact]
    public void Animator_trigger_plays_keyframes_and_fires_its_event_once()
    {
        using var host = TestHost.Bare();
        var canvas = Ui.Canvas("Canvas");
        var panel = Ui.Panel(canvas.Transform, "Crash", UiPlace.Centered(0, 0, 600, 300), Color.Black);
        var screen = panel.SceneObject.AddComponent<CrashScreen>();
        // The panel slides from 1000 units up to its place in half a second, fades in during the
        // first quarter second, and the event falls at the end of the slide.
        var clip = new AnimationClip("Appear")
            .Track("", AnimatedProperty.AnchoredPosition, new Keyframe(0, new Vector2(0, 1000)), new Keyframe(0.5f, Vector2.Zero))
            .Track("", AnimatedProperty.Alpha, new Keyframe(0, 0f), new Keyframe(0.25f, 1f, Ease.Linear))
            .Event(0.5f, "OnShown");
        var controller = new AnimatorController("CrashScreen").OnTrigger("Show", clip);
        var anim = panel.SceneObject.AddComponent<Animator>();
        anim.Controller = controller;
        anim.UnscaledTime = true;

        anim.SetTrigger("Show");
        // The trigger applies the first keyframes at once, before any frame runs, so the panel
        // does not flash up at its resting place.
        Assert.Equal(1000, panel.RectTransform.AnchoredPosition.Y);
        Assert.Equal(0, panel.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
        Time.TimeScale = 0; // runs on real time
        host.RunSeconds(0.25f);
        // At 0.25 seconds the slide is under way, the fade is complete and the event is still to
        // come.
        Assert.True(panel.RectTransform.AnchoredPosition.Y is > 0 and < 1000);
        Assert.Equal(1f, panel.SceneObject.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Equal(0, screen.Shown);
        host.RunSeconds(0.5f);
        // Now 0.75 seconds in, past the last keyframe: the panel rests exactly on the end value
        // and the event has fired.
        Assert.Equal(Vector2.Zero, panel.RectTransform.AnchoredPosition);
        Assert.Equal(1, screen.Shown);
        host.RunSeconds(1f);
        // Another second brings no second event, so the clip ends and does not loop.
        Assert.Equal(1, screen.Shown);
        Assert.False(anim.IsPlaying);

        // An unknown trigger name is logged and does not throw.
        anim.SetTrigger("Missing");
        Assert.True(Log.Contains("no trigger Missing"));
    }
}
