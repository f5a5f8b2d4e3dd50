namespace NearMiss.Platform.Interface;

// Modal dialogs: which one is on top, what the keys and the pointer may reach while it is open, and the focus
// moving into a dialog as it opens and back out as it closes.
public static partial class UiSystem
{
    private static readonly List<ModalScope> modals = new();
    private static int modalCounter;
    private static ModalScope? frameModal, focusedModal;
    // Whether the focus ring showed in the dialog on top at the start of the last frame (closing it drops the focus).
    private static bool ringInModal;

    /// <summary>The open dialog on top (the last one opened that is still open), or null.</summary>
    public static ModalScope? TopModal
    {
        get
        {
            for (int i = modals.Count - 1; i >= 0; i--)
            {
                var m = modals[i];
                if (m.Exists() && m.IsActiveAndEnabled) return m;
            }
            return null;
        }
    }

    internal static void OpenModal(ModalScope m)
    {
        EnsureRunning();
        modals.Remove(m);
        m.openOrder = ++modalCounter;
        m.focusBefore = Selected;
        modals.Add(m);
    }

    internal static void CloseModal(ModalScope m) => modals.Remove(m);

    /// <summary>
    /// Whether a key shortcut on <paramref name="o"/> may act in this frame: no dialog lies over it, neither now nor
    /// at the start of the frame (so the Escape that closes a dialog does not also act on the screen behind it).
    /// </summary>
    public static bool ShortcutReaches(SceneObject o)
    {
        if (o == null || o.destroyed) return false;
        var top = TopModal;
        // A dialog opened in this frame takes keys from the next one: the key that opened it was meant for the screen.
        if (top != null && !ReferenceEquals(top, frameModal) && o.Transform.IsChildOf(top.Transform)) return false;
        return InScope(frameModal, o) && InScope(top, o);
    }

    /// <summary>Inside the dialog, or on a canvas drawn above the dialog's own (an ad, a notice); true without a dialog.</summary>
    private static bool InScope(ModalScope? modal, SceneObject o)
    {
        if (modal == null || !modal.Exists()) return true;
        var t = o.Transform;
        if (t.IsChildOf(modal.Transform)) return true;
        return CanvasAbove(t.Root.SceneObject, modal.Transform.Root.SceneObject);
    }

    private static bool CanvasAbove(SceneObject root, SceneObject modalRoot)
    {
        if (ReferenceEquals(root, modalRoot)) return false;
        var a = root.GetComponent<Canvas>();
        var b = modalRoot.GetComponent<Canvas>();
        if (a == null || b == null) return false;
        return Before(b, a);
    }

    /// <summary>The pointer's hit with a dialog open: nothing beneath the dialog takes it.</summary>
    private static Graphic? ScopeHit(Graphic? hit)
    {
        var modal = TopModal;
        if (hit == null || modal == null || InScope(modal, hit.SceneObject)) return hit;
        return null;
    }

    /// <summary>A press outside the top dialog, which dismisses it if the dialog says so.</summary>
    private static void PressOutside(Graphic? rawHit)
    {
        var modal = TopModal;
        if (modal == null || !modal.CloseOnOutsideClick) return;
        if (rawHit != null && InScope(modal, rawHit.SceneObject)) return;
        modal.Dismiss();
    }

    /// <summary>At the start of a frame: remembers the dialog on top, and moves the focus into a dialog that opened
    /// (or back to where it was when the dialog on top closed).</summary>
    private static void BeginModalFrame()
    {
        var top = TopModal;
        frameModal = top;
        if (ReferenceEquals(top, focusedModal)) { ringInModal = top != null && ShowFocus; return; }
        var closed = focusedModal;
        focusedModal = top;
        if (top != null)
        {
            var cur = Selected;
            if (cur != null && cur.Transform.IsChildOf(top.Transform)) return;
            var first = top.DefaultSelection;
            if (first == null || !first.IsActiveAndEnabled || !first.Transform.IsChildOf(top.Transform)) first = FirstInside(top);
            // A player on the keys finds the focus on the dialog's default control; a pointer player's first key lands there.
            if (first != null && (ShowFocus || top.ShowFocusOnOpen)) Selected = first;
            else selected = null;
        }
        else if (closed != null && closed.focusBefore is { } back && back.Exists() && back.IsActiveAndEnabled)
        {
            if (ringInModal || ShowFocus) Selected = back; else selected = back;
        }
        ringInModal = top != null && ShowFocus;
    }

    private static Selectable? FirstInside(ModalScope modal)
    {
        CollectNavigable();
        foreach (var s in navList) if (s.Transform.IsChildOf(modal.Transform)) return s;
        return null;
    }

    /// <summary>Escape (the pad's B) on a dialog that dismisses itself with it.</summary>
    private static void ModalCancel()
    {
        var modal = TopModal;
        if (modal == null || !modal.DismissOnCancel || !Input.GetButtonDown("Cancel")) return;
        if (!ReferenceEquals(modal, frameModal)) return; // opened in this very frame: the key was meant for the screen
        // An ad over the dialog takes Escape for itself.
        var centre = Raycast(ScreenSize * 0.5f);
        if (centre != null && !centre.SceneObject.Transform.IsChildOf(modal.Transform)
            && CanvasAbove(centre.SceneObject.Transform.Root.SceneObject, modal.Transform.Root.SceneObject)) return;
        modal.Dismiss();
    }

    private static void ResetModals()
    {
        modals.Clear();
        modalCounter = 0;
        frameModal = focusedModal = null;
        ringInModal = false;
    }
}
