using System.Numerics;

namespace NearMiss.Tests.Platform;

public class ModalScopeTests
{
    private static void Key(HeadlessHost host, KeyCode k) { host.Input.Press(k); host.Frame(); host.Input.Release(k); host.Frame(); }

    private static void Tap(HeadlessHost host, Vector2 at)
    {
        host.Input.PointerPosition = at; host.Frame();
        host.Input.SetPointer(0, true); host.Frame();
        host.Input.SetPointer(0, false); host.Frame();
    }

    /// <summary>A screen with two buttons, a dialog on a canvas above it with two more, and a notice above both.</summary>
    private sealed class Fixture
    {
        public int ScreenClicks, DialogClicks, NoticeClicks, Dismissed;
        public readonly Button ScreenLeft, ScreenRight, Yes, No, Notice;
        public readonly ModalScope Scope;
        public readonly SceneObject Dialog;

        public Fixture()
        {
            var screen = Ui.Canvas("Screen", 0);
            ScreenLeft = Ui.Button(screen.Transform, "Left", UiPlace.At(Anchor.Left, 40, 0, 200, 100), "L");
            ScreenRight = Ui.Button(screen.Transform, "Right", UiPlace.At(Anchor.Right, -40, 0, 200, 100), "R");
            ScreenLeft.OnClick.AddListener(() => ScreenClicks++);
            ScreenRight.OnClick.AddListener(() => ScreenClicks++);
            var over = Ui.Canvas("Dialogs", 10);
            Dialog = Ui.Rect(over.Transform, "Dialog", UiPlace.Fill()).SceneObject;
            Scope = Dialog.AddComponent<ModalScope>();
            var card = Ui.Card(Dialog.Transform, "Card", UiPlace.Centered(0, 0, 800, 400));
            Yes = Ui.Button(card.Transform, "Yes", UiPlace.Centered(200, 0, 200, 100), "YES");
            No = Ui.Button(card.Transform, "No", UiPlace.Centered(-200, 0, 200, 100), "NO");
            Yes.OnClick.AddListener(() => DialogClicks++);
            No.OnClick.AddListener(() => DialogClicks++);
            Scope.DefaultSelection = Yes;
            Scope.OnDismiss.AddListener(() => { Dismissed++; Dialog.SetActive(false); });
            var top = Ui.Canvas("Notice", 20);
            Notice = Ui.Button(top.Transform, "Notice", UiPlace.At(Anchor.TopRight, -20, -20, 200, 80), "N");
            Notice.OnClick.AddListener(() => NoticeClicks++);
            Dialog.SetActive(false);
        }
    }

    [Fact]
    public void An_open_dialog_keeps_the_keys_and_the_pointer_and_gives_the_focus_back_when_it_closes()
    {
        using var host = TestHost.Bare();
        var f = new Fixture();
        f.ScreenRight.Select();
        host.Frame();

        f.Dialog.SetActive(true);
        host.Frame();
        Assert.Same(f.Yes, UiSystem.Selected); // the dialog opens on its default control
        Assert.True(UiSystem.ShowFocus);

        // Arrows and Tab never leave the dialog for the screen beneath; a canvas drawn above it stays reachable.
        var reached = new HashSet<Selectable>();
        foreach (var k in new[] { KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow,
                     KeyCode.Tab, KeyCode.Tab, KeyCode.Tab })
        {
            Key(host, k);
            if (UiSystem.Selected != null) reached.Add(UiSystem.Selected);
        }
        Assert.DoesNotContain(f.ScreenLeft, reached);
        Assert.DoesNotContain(f.ScreenRight, reached);
        Assert.Contains(f.No, reached);

        // A click on the screen beneath does nothing; one on the notice above the dialog still works.
        Tap(host, f.ScreenLeft.RectTransform.ScreenRect.Center);
        Assert.Equal(0, f.ScreenClicks);
        Assert.Equal(0, f.Dismissed);
        Tap(host, f.Notice.RectTransform.ScreenRect.Center);
        Assert.Equal(1, f.NoticeClicks);

        // Key shortcuts of the screen stand aside; the dialog's own reach.
        Assert.False(UiSystem.ShortcutReaches(f.ScreenLeft.SceneObject));
        Assert.True(UiSystem.ShortcutReaches(f.Yes.SceneObject));
        Assert.True(UiSystem.ShortcutReaches(f.Notice.SceneObject));

        f.Yes.Select();
        f.Dialog.SetActive(false);
        host.Frame();
        Assert.Same(f.ScreenRight, UiSystem.Selected); // back where the player was
        Assert.True(UiSystem.ShortcutReaches(f.ScreenLeft.SceneObject));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Escape_and_an_outside_click_dismiss_a_dialog_only_when_it_says_so(bool onCancel, bool onOutside)
    {
        using var host = TestHost.Bare();
        var f = new Fixture();
        f.Scope.DismissOnCancel = onCancel;
        f.Scope.CloseOnOutsideClick = onOutside;
        f.Dialog.SetActive(true);
        host.Frame();

        // Inside the dialog a click is a click, never a dismissal.
        Tap(host, f.No.RectTransform.ScreenRect.Center);
        Assert.Equal(1, f.DialogClicks);
        Assert.Equal(0, f.Dismissed);

        Key(host, KeyCode.Escape);
        Assert.Equal(onCancel ? 1 : 0, f.Dismissed);
        if (!onCancel)
        {
            Tap(host, new Vector2(100, 100));
            Assert.Equal(onOutside ? 1 : 0, f.Dismissed);
        }
        Assert.Equal(0, f.ScreenClicks); // neither reached the screen beneath
    }

    [Fact]
    public void A_key_that_closes_a_dialog_does_not_also_act_on_the_screen_and_one_that_opens_it_does_not_act_inside()
    {
        using var host = TestHost.Bare();
        var f = new Fixture();
        f.Dialog.SetActive(true);
        // Opened in this frame: the dialog's shortcuts wait for the next one.
        Assert.False(UiSystem.ShortcutReaches(f.Yes.SceneObject));
        host.Frame();
        Assert.True(UiSystem.ShortcutReaches(f.Yes.SceneObject));

        // Closed during a frame: the screen's shortcuts still stand aside until the next one.
        f.Dialog.SetActive(false);
        Assert.False(UiSystem.ShortcutReaches(f.ScreenLeft.SceneObject));
        host.Frame();
        Assert.True(UiSystem.ShortcutReaches(f.ScreenLeft.SceneObject));
    }

    [Fact]
    public void Controls_only_the_pointer_reaches_are_never_pressed_by_a_key()
    {
        using var host = TestHost.Bare();
        int clicks = 0;
        var canvas = Ui.Canvas("Ad", 5);
        var ad = Ui.Button(canvas.Transform, "Ad", UiPlace.Centered(0, 0, 400, 200), "AD");
        ad.Navigation = NavigationMode.None;
        ad.OnClick.AddListener(() => clicks++);
        UiSystem.Selected = ad; // focused some other way, ring showing
        Key(host, KeyCode.Return);
        Assert.Equal(0, clicks);
        Tap(host, new Vector2(960, 540));
        Assert.Equal(1, clicks);
    }
}
