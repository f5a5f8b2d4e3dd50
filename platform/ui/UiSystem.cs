using System.Numerics;

namespace NearMiss.Platform.Interface;

/// <summary>One graphic to draw (or hit), with the opacity and pointer rules its canvas groups give it.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, float Alpha, bool Interactable, bool BlocksRaycasts);

/// <summary>
/// The interface step: screen size, canvases in order, hit testing, pointer events, keyboard and gamepad
/// navigation, and the ordered list of what to draw. The frame loop runs it as an engine system: pointer
/// and navigation input at the start of the frame, tints and layout after LateUpdate.
/// </summary>
public static partial class UiSystem
{
    /// <summary>Layout units of a 1920x1080 reference screen.</summary>
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);
    public static readonly Vector2 DefaultScreenSize = new(1920, 1080);

    private static Vector2 screenSize = DefaultScreenSize;
    private static readonly List<Canvas> canvases = new();
    private static readonly Runner runner = new();

    private static readonly List<UiDrawItem> hitList = new();
    private static readonly PointerEventData pointerData = new();
    private static SceneObject? hoverObject, pressObject, clickObject, dragObject;
    private static Selectable? selected;
    private static Vector2 lastPointer;
    private static bool havePointer;
    private static float repeatTimer;
    private static Vector2 heldDirection;

    /// <summary>Colour of the ring drawn around the focused control while navigating by keys or gamepad.</summary>
    public static Color FocusColor { get; set; } = new(1f, 0.83f, 0.1f, 1f);

    /// <summary>Whether arrow keys, the gamepad's pad and stick, and Submit drive the focused control.</summary>
    public static bool KeyboardNavigation { get; set; } = true;

    static UiSystem()
    {
        Engine.RegisterResetHook(ResetState);
    }

    /// <summary>The window's size in pixels; 1920x1080 headless.</summary>
    public static Vector2 ScreenSize
    {
        get => screenSize;
        set
        {
            float w = float.IsFinite(value.X) ? MathF.Max(1f, MathF.Round(value.X)) : 1f;
            float h = float.IsFinite(value.Y) ? MathF.Max(1f, MathF.Round(value.Y)) : 1f;
            var s = new Vector2(w, h);
            if (s == screenSize) return;
            screenSize = s;
            ForceUpdateCanvases();
        }
    }

    /// <summary>Called by the window each frame with its size; lays canvases out again when it changed.</summary>
    public static void Update(int windowWidth, int windowHeight)
    {
        EnsureRunning();
        ScreenSize = new Vector2(windowWidth, windowHeight);
    }

    /// <summary>The focused control (keyboard and gamepad), or null.</summary>
    public static Selectable? Selected
    {
        get => selected.Exists() ? selected : null;
        set
        {
            selected = value;
            ShowFocus = value != null;
        }
    }

    /// <summary>Whether the focus ring shows: after a key or gamepad move, not after pointer use.</summary>
    public static bool ShowFocus { get; private set; }

    internal static void SelectFromPointer(Selectable s) { selected = s; ShowFocus = false; }

    /// <summary>Live canvases in drawing order (lowest sorting order first).</summary>
    public static IReadOnlyList<Canvas> Canvases { get { Sort(); return canvases; } }

    internal static void Register(Canvas c)
    {
        EnsureRunning();
        if (!canvases.Contains(c)) { canvases.Add(c); }
    }

    internal static void Unregister(Canvas c) { canvases.Remove(c); }

    private static void EnsureRunning() => Engine.AddSystem(runner);

    private static void Sort()
    {
        // Sorting orders can change at any time; an insertion sort on a nearly sorted short list is cheap.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i]; int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b)
        => a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.creationIndex < b.creationIndex;

    /// <summary>Brings every canvas's layout up to date (and the sliders' fills and handles).</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (var c in canvases.ToArray())
        {
            if (!c.Exists() || c.SceneObject.Transform is not RectTransform rt) continue;
            rt.Relayout();
            LayoutTree(rt);
        }
    }

    private static void LayoutTree(Transform t)
    {
        if (t is RectTransform rt) rt.EnsureLayout();
        foreach (var c in t.SceneObject.components)
            if (c is Slider s && !c.destroyed) s.UpdateVisuals();
        for (int i = 0; i < t.children.Count; i++) LayoutTree(t.children[i]);
    }

    // ---- drawing order and hit testing ----

    /// <summary>Fills <paramref name="items"/> with every visible graphic: canvases in sorting order, each in hierarchy order.</summary>
    public static void CollectDrawList(List<UiDrawItem> items)
    {
        items.Clear();
        Sort();
        foreach (var c in canvases)
        {
            if (!c.Exists() || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            Collect(c.SceneObject.Transform, c, 1f, true, true, items);
        }
    }

    private static void Collect(Transform t, Canvas canvas, float alpha, bool interactable, bool blocks, List<UiDrawItem> items)
    {
        var o = t.SceneObject;
        if (!o.activeSelf || o.destroyed) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.Enabled && !g.destroyed)
            {
                if (g.IgnoreParentGroups) { alpha = g.Alpha; interactable = g.Interactable; blocks = g.BlocksRaycasts; }
                else { alpha *= g.Alpha; interactable &= g.Interactable; blocks &= g.BlocksRaycasts; }
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.Enabled && !gr.destroyed)
                items.Add(new UiDrawItem(gr, canvas, alpha, interactable, blocks));
        for (int i = 0; i < t.children.Count; i++) Collect(t.children[i], canvas, alpha, interactable, blocks, items);
    }

    /// <summary>The topmost graphic that takes the pointer at a window pixel (origin top left), or null.</summary>
    public static Graphic? Raycast(Vector2 windowPixel)
    {
        CollectDrawList(hitList);
        for (int i = hitList.Count - 1; i >= 0; i--)
        {
            var it = hitList[i];
            if (!it.BlocksRaycasts || !it.Graphic.RaycastTarget) continue;
            if (it.Graphic.HitTest(windowPixel)) return it.Graphic;
        }
        return null;
    }

    /// <summary>Whether the pointer is over any interface element that takes it (so the game can ignore the press).</summary>
    public static bool IsPointerOverUi() => Raycast(Input.PointerPosition) != null;

    /// <summary>The nearest object at or above <paramref name="from"/> that has a live, enabled handler of type T.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.components)
                if (c is T && !c.destroyed && (c is not Behaviour b || b.IsActiveAndEnabled)) return t.SceneObject;
        }
        return null;
    }

    private static void Send<T>(SceneObject? o, Action<T, PointerEventData> call) where T : class
    {
        if (o == null || o.destroyed) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || c.destroyed || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
            try { call(h, pointerData); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{o.Name}' threw handling {typeof(T).Name}: {e}"); }
        }
    }

    private static bool Live(SceneObject? o) => o != null && !o.destroyed && o.ActiveInHierarchy;

    // ---- the frame step ----

    private static void ProcessPointer()
    {
        var pos = Input.PointerPosition;
        var delta = havePointer ? pos - lastPointer : Vector2.Zero;
        lastPointer = pos; havePointer = true;
        var rawHit = Raycast(pos);
        var hit = ScopeHit(rawHit);
        var hitObject = hit?.SceneObject;
        pointerData.Position = pos;
        pointerData.Delta = delta;
        pointerData.Button = 0;
        pointerData.Target = hit;
        pointerData.FromNavigation = false;

        if (!Live(hoverObject)) hoverObject = null;
        var enter = FindHandler<IPointerEnterHandler>(hitObject) ?? FindHandler<IPointerExitHandler>(hitObject);
        if (!ReferenceEquals(enter, hoverObject))
        {
            Send<IPointerExitHandler>(hoverObject, static (h, e) => h.OnPointerExit(e));
            hoverObject = enter;
            Send<IPointerEnterHandler>(hoverObject, static (h, e) => h.OnPointerEnter(e));
        }

        if (Input.GetMouseButtonDown(0))
        {
            PressOutside(rawHit);
            pointerData.PressPosition = pos;
            pointerData.Dragging = false;
            pressObject = FindHandler<IPointerDownHandler>(hitObject);
            clickObject = FindHandler<IPointerClickHandler>(hitObject);
            dragObject = FindHandler<IDragHandler>(hitObject);
            pointerData.PressedObject = pressObject ?? clickObject ?? dragObject;
            if (pointerData.PressedObject == null || pointerData.PressedObject.GetComponent<Selectable>() == null) ShowFocus = false;
            Send<IPointerDownHandler>(pressObject, static (h, e) => h.OnPointerDown(e));
        }
        else if (Input.GetMouseButton(0))
        {
            if (delta != Vector2.Zero && Live(dragObject))
            {
                pointerData.Dragging = true;
                Send<IDragHandler>(dragObject, static (h, e) => h.OnDrag(e));
            }
        }
        if (Input.GetMouseButtonUp(0))
        {
            if (Live(pressObject)) Send<IPointerUpHandler>(pressObject, static (h, e) => h.OnPointerUp(e));
            // A click needs the release over the object that took the press (or one of its children).
            if (Live(clickObject) && ReferenceEquals(FindHandler<IPointerClickHandler>(hitObject), clickObject))
                Send<IPointerClickHandler>(clickObject, static (h, e) => h.OnPointerClick(e));
            pressObject = clickObject = dragObject = null;
            pointerData.Dragging = false;
        }
    }

    private static readonly List<Selectable> navList = new();

    private static Vector2 NavigationDirection()
    {
        float x = 0, y = 0;
        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.JoystickLeft)) x -= 1;
        if (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.JoystickRight)) x += 1;
        if (Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.JoystickUp)) y += 1;
        if (Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.JoystickDown)) y -= 1;
        var src = Input.Source;
        if (x == 0 && y == 0 && src != null)
        {
            float gx = src.GamepadAxis(0), gy = src.GamepadAxis(1);
            if (MathF.Abs(gx) > 0.5f || MathF.Abs(gy) > 0.5f)
            {
                if (MathF.Abs(gx) >= MathF.Abs(gy)) x = MathF.Sign(gx); else y = MathF.Sign(gy);
            }
        }
        if (x != 0 && y != 0) y = 0; // one axis at a time
        return new Vector2(x, y);
    }

    private static void ProcessNavigation()
    {
        if (!KeyboardNavigation) return;
        var dir = NavigationDirection();
        if (Driving())
        {
            // The same keys steer the car; the menus take them back once the car is stopped or the game frozen.
            // No focus ring meanwhile: Enter would not press it.
            heldDirection = dir;
            ShowFocus = false;
            return;
        }
        bool move = false;
        if (dir != Vector2.Zero)
        {
            if (dir != heldDirection) { move = true; repeatTimer = 0.4f; }
            else
            {
                repeatTimer -= Time.UnscaledDeltaTime;
                if (repeatTimer <= 0) { move = true; repeatTimer = 0.12f; }
            }
        }
        heldDirection = dir;

        var cur = Selected;
        if (cur != null && (!cur.IsActiveAndEnabled || !Reachable(cur))) { selected = null; cur = null; }
        if (cur == null) { if (hadFocus) focusLost = true; }
        else { navBefore.Clear(); foreach (var n in navList) navBefore.Add(n); focusLost = false; }
        hadFocus = cur != null;
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            // Tab walks the controls in reading order, Shift+Tab backwards, both wrapping round.
            bool back = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            var next = (cur == null ? FirstAppeared(back) : null) ?? TabNeighbour(cur, back);
            if (next != null) { Selected = next; cur = next; }
        }
        else if (move)
        {
            if (cur == null) { var first = FirstAppeared(false) ?? FirstNavigable(); if (first != null) Selected = first; }
            else if (!cur.OnMove(dir))
            {
                var next = FindNeighbour(cur, dir);
                if (next != null) Selected = next; else ShowFocus = true;
            }
            else ShowFocus = true;
        }
        // Controls the keys never reach (an ad's creative) are not pressed by them either, whatever focused them.
        if (Input.GetButtonDown("Submit") && cur != null && ShowFocus && cur.IsInteractable() && cur.Navigation == NavigationMode.Automatic)
        {
            pointerData.FromNavigation = true;
            pointerData.Button = 0;
            Send<ISubmitHandler>(cur.SceneObject, static (h, e) => h.OnSubmit(e));
        }
    }

    /// <summary>True while the player drives: a controllable player car and the game running.</summary>
    private static bool Driving()
    {
        var car = VehicleKit.PlayerVehicle;
        return car.Exists() && car!.IsActiveAndEnabled && car.CanControl && Time.TimeScale > 0f;
    }

    private static void CollectNavigable()
    {
        navList.Clear();
        CollectDrawList(hitList);
        SceneObject? last = null;
        var modal = TopModal;
        foreach (var it in hitList)
        {
            if (!it.Interactable || !it.BlocksRaycasts || it.Alpha <= 0.01f) continue;
            var o = it.Graphic.SceneObject;
            if (ReferenceEquals(o, last)) continue;
            last = o;
            if (!InScope(modal, o)) continue;
            var s = o.GetComponent<Selectable>();
            if (s != null && s.Navigation == NavigationMode.Automatic && s.IsInteractable() && !navList.Contains(s)) navList.Add(s);
        }
    }

    private static bool Reachable(Selectable s)
    {
        CollectNavigable();
        return navList.Contains(s) || !s.IsInteractable() && s.IsActiveAndEnabled;
    }

    // The controls the keys could reach while the focused one was still there. When pressing it hid it (a menu
    // button that opens a panel in its place), the keys carry on in what came up instead of starting over at the
    // top of the screen.
    private static readonly HashSet<Selectable> navBefore = new(ReferenceEqualityComparer.Instance);
    private static bool focusLost, hadFocus;

    /// <summary>After the focused control went away: the first (or last) in reading order of the controls that came up
    /// since, or null.</summary>
    private static Selectable? FirstAppeared(bool back)
    {
        if (!focusLost) return null;
        focusLost = false;
        CollectNavigable();
        tabList.Clear();
        foreach (var s in navList) if (!navBefore.Contains(s)) tabList.Add(s);
        if (tabList.Count == 0) return null;
        tabList.Sort(readingOrder);
        return back ? tabList[^1] : tabList[0];
    }

    /// <summary>First control for the keys: in the topmost canvas that has one, the first in hierarchy order.</summary>
    private static Selectable? FirstNavigable()
    {
        CollectNavigable();
        if (navList.Count == 0) return null;
        var topCanvas = navList[^1].SceneObject.Transform.Root;
        foreach (var s in navList) if (ReferenceEquals(s.SceneObject.Transform.Root, topCanvas)) return s;
        return navList[0];
    }

    private static readonly List<Selectable> tabList = new();
    private static readonly Comparison<Selectable> readingOrder = (a, b) =>
    {
        Vector2 ca = ScreenCenter(a), cb = ScreenCenter(b);
        // Rows a few pixels apart still read as one row.
        float ya = MathF.Round(ca.Y / 8f), yb = MathF.Round(cb.Y / 8f);
        return ya != yb ? yb.CompareTo(ya) : ca.X.CompareTo(cb.X);
    };

    /// <summary>The next (or previous) control in reading order on the focused control's canvas, or the topmost one.</summary>
    private static Selectable? TabNeighbour(Selectable? from, bool back)
    {
        CollectNavigable();
        if (navList.Count == 0) return null;
        var root = (from ?? navList[^1]).SceneObject.Transform.Root;
        tabList.Clear();
        foreach (var s in navList) if (ReferenceEquals(s.SceneObject.Transform.Root, root)) tabList.Add(s);
        if (tabList.Count == 0) return navList[^1];
        tabList.Sort(readingOrder);
        int i = from == null ? -1 : tabList.IndexOf(from);
        if (i < 0) return back ? tabList[^1] : tabList[0];
        return tabList[(i + (back ? tabList.Count - 1 : 1)) % tabList.Count];
    }

    private static Vector2 ScreenCenter(Selectable s)
    {
        var r = s.RectTransform.ScreenRect;
        return new Vector2(r.X + r.Width * 0.5f, -(r.Y + r.Height * 0.5f)); // y up for direction maths
    }

    /// <summary>The control nearest in the given direction (up is +y), preferring ones straight ahead; on the same canvas first.</summary>
    private static Selectable? FindNeighbour(Selectable from, Vector2 dir)
    {
        CollectNavigable();
        var origin = ScreenCenter(from);
        var root = from.SceneObject.Transform.Root;
        Selectable? best = null; float bestScore = float.MaxValue; bool bestSameRoot = false;
        foreach (var s in navList)
        {
            if (ReferenceEquals(s, from)) continue;
            var d = ScreenCenter(s) - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + side * 2f;
            bool sameRoot = ReferenceEquals(s.SceneObject.Transform.Root, root);
            if (best == null || sameRoot && !bestSameRoot || sameRoot == bestSameRoot && score < bestScore)
            { best = s; bestScore = score; bestSameRoot = sameRoot; }
        }
        return best;
    }

    private static readonly List<Selectable> tintList = new();

    private static void ApplyTints()
    {
        tintList.Clear();
        foreach (var c in canvases)
            if (c.Exists() && c.IsActiveAndEnabled) CollectSelectables(c.SceneObject.Transform, tintList);
        foreach (var s in tintList) s.ApplyTint(false);
    }

    private static void CollectSelectables(Transform t, List<Selectable> list)
    {
        var o = t.SceneObject;
        if (!o.activeSelf || o.destroyed) return;
        foreach (var c in o.components) if (c is Selectable s && s.Enabled && !s.destroyed) list.Add(s);
        for (int i = 0; i < t.children.Count; i++) CollectSelectables(t.children[i], list);
    }

    private static void ResetState()
    {
        canvases.Clear();
        hitList.Clear(); navList.Clear(); tintList.Clear(); tabList.Clear(); navBefore.Clear(); focusLost = hadFocus = false;
        hoverObject = pressObject = clickObject = dragObject = null;
        selected = null; ShowFocus = false;
        havePointer = false; heldDirection = Vector2.Zero; repeatTimer = 0;
        screenSize = DefaultScreenSize;
        KeyboardNavigation = true;
        ResetModals();
    }

    private sealed class Runner : IEngineSystem
    {
        public void BeginFrame()
        {
            try
            {
                BeginModalFrame();
                ProcessPointer();
                ProcessNavigation();
                ModalCancel();
            }
            catch (Exception e) { Log.Error($"interface input step failed: {e}"); }
        }

        public void LateFrame()
        {
            try
            {
                ApplyTints();
            }
            catch (Exception e) { Log.Error($"interface step failed: {e}"); }
        }

        public void Shutdown() => ResetState();
    }
}
