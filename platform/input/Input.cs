using System.Numerics;

namespace NearMiss.Platform.Devices;

/// <summary>Keys and gamepad buttons the game reads.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    KeypadEnter, Pause,
    // Gamepad buttons (first pad).
    JoystickA, JoystickB, JoystickX, JoystickY, JoystickLB, JoystickRB, JoystickStart, JoystickBack,
    JoystickUp, JoystickDown, JoystickLeft, JoystickRight,
    // Punctuation (the replay's frame steps).
    Comma, Period,
    Count,
}

/// <summary>What the host reads from the devices each frame (the window, or a script in tests).</summary>
public interface IInputSource
{
    bool IsDown(KeyCode key);
    /// <summary>Pointer in window pixels, origin at the top left.</summary>
    Vector2 PointerPosition { get; }
    bool IsPointerDown(int button);
    float Scroll { get; }
    /// <summary>Gamepad axes: 0 left x, 1 left y (up positive), 2 right x, 3 right y, 4 left trigger, 5 right trigger; 0 when absent.</summary>
    float GamepadAxis(int axis);
    /// <summary>Characters typed this frame.</summary>
    string TypedText => "";
    /// <summary>
    /// Presses of a pointer button since the last frame, counted from the device's events: a press and release
    /// that both fall between two frames leave <see cref="IsPointerDown"/> false at both, and only this shows them.
    /// </summary>
    int PointerPresses(int button) => 0;
}

/// <summary>An input source driven by code: tests and the autopilot set what is held.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] keys = new bool[(int)KeyCode.Count];
    private readonly bool[] pointer = new bool[3];
    private readonly float[] axes = new float[6];
    private readonly int[] presses = new int[3];
    public Vector2 PointerPosition { get; set; }
    public float Scroll { get; set; }

    public bool IsDown(KeyCode key) => keys[(int)key];
    public void Set(KeyCode key, bool down) => keys[(int)key] = down;
    public void Press(KeyCode key) => keys[(int)key] = true;
    public void Release(KeyCode key) => keys[(int)key] = false;
    public void ReleaseAll() { Array.Clear(keys); Array.Clear(pointer); Array.Clear(presses); Array.Clear(axes); Scroll = 0; }
    public bool IsPointerDown(int button) => button is >= 0 and < 3 && pointer[button];
    public void SetPointer(int button, bool down)
    {
        if (button is < 0 or >= 3) return;
        if (down && !pointer[button]) presses[button]++;
        pointer[button] = down;
    }
    /// <summary>A press and release of <paramref name="button"/> before the next frame (a touchpad tap).</summary>
    public void Tap(int button = 0) { if (button is >= 0 and < 3) { presses[button]++; pointer[button] = false; } }
    public int PointerPresses(int button)
    {
        if (button is < 0 or >= 3) return 0;
        int n = presses[button];
        presses[button] = 0; // read once per frame
        return n;
    }
    public float GamepadAxis(int axis) => axis is >= 0 and < 6 ? axes[axis] : 0f;
    public void SetAxis(int axis, float value) { if (axis is >= 0 and < 6) axes[axis] = Math.Clamp(value, -1f, 1f); }
}

/// <summary>The input model: keys, named buttons, smoothed and raw axes, pointer and scroll.</summary>
public static partial class Input
{
    private static readonly bool[] now = new bool[(int)KeyCode.Count];
    private static readonly bool[] before = new bool[(int)KeyCode.Count];
    private static readonly bool[] ptrNow = new bool[3], ptrBefore = new bool[3];
    // A press and release seen only as events between two frames: held for one frame, so it still clicks.
    private static readonly bool[] tapPending = new bool[3];
    private static IInputSource? source;
    private static Vector2 pointer, pointerDelta;
    private static float scroll;
    private static float horizontal, vertical; // smoothed
    private static bool havePointer;

    /// <summary>How fast a smoothed axis moves toward its target, per second.</summary>
    public const float Sensitivity = 3f;
    /// <summary>
    /// Rate of return to zero once the target is 0: a full axis takes a third of a second to come
    /// to rest.
    /// </summary>
    public const float Gravity = 3f;

    public static IInputSource? Source { get => source; set => source = value; }

    internal static void Reset()
    {
        Array.Clear(now); Array.Clear(before); Array.Clear(ptrNow); Array.Clear(ptrBefore); Array.Clear(tapPending);
        pointer = pointerDelta = Vector2.Zero; scroll = 0; horizontal = vertical = 0; havePointer = false;
        source = null;
        ResetButtons();
    }

    internal static void BeginFrame()
    {
        Array.Copy(now, before, now.Length);
        Array.Copy(ptrNow, ptrBefore, ptrNow.Length);
        var s = source;
        if (s == null)
        {
            Array.Clear(now); Array.Clear(ptrNow); scroll = 0; pointerDelta = Vector2.Zero;
        }
        else
        {
            for (int i = 1; i < now.Length; i++) now[i] = s.IsDown((KeyCode)i);
            for (int b = 0; b < 3; b++)
            {
                bool down = s.IsPointerDown(b);
                int presses = s.PointerPresses(b);
                // Up at both frames but pressed in between: this frame sees it held, the next one released.
                bool tap = !down && !ptrBefore[b] && presses > 0;
                // Released and pressed again between frames: the release shows now, the new press next frame.
                if (!down && ptrBefore[b] && presses > 0) tapPending[b] = true;
                else if (tapPending[b] && !ptrBefore[b]) { tap = !down; tapPending[b] = false; }
                ptrNow[b] = down || tap;
            }
            var p = s.PointerPosition;
            pointerDelta = havePointer ? p - pointer : Vector2.Zero;
            pointer = p; havePointer = true;
            scroll = s.Scroll;
        }
        float dt = Time.unscaledDeltaTime;
        horizontal = Smooth(horizontal, RawAxis("Horizontal"), dt);
        vertical = Smooth(vertical, RawAxis("Vertical"), dt);
    }

    /// <summary>
    /// Moves by rate times dt. With dt = 1/60 and target 1, each frame adds 0.05, so the axis is
    /// full after 20 frames.
    /// </summary>
    private static float Smooth(float current, float target, float dt)
    {
        if (target == 0f) return Mathx.MoveTowards(current, 0f, Gravity * dt);
        // Going from 0.8 to a target of -1 restarts at 0 and gives -0.05 in this same frame at
        // 1/60 s, instead of first unwinding the 0.8.
        if (MathF.Sign(target) != MathF.Sign(current) && current != 0f) current = 0f; // snap on reversal
        return Mathx.MoveTowards(current, target, Sensitivity * dt);
    }

    public static bool GetKey(KeyCode k) => now[(int)k];
    public static bool GetKeyDown(KeyCode k) => now[(int)k] && !before[(int)k];
    public static bool GetKeyUp(KeyCode k) => !now[(int)k] && before[(int)k];

    public static bool AnyKey { get { for (int i = 1; i < now.Length; i++) if (now[i]) return true; return false; } }
    public static bool AnyKeyDown { get { for (int i = 1; i < now.Length; i++) if (now[i] && !before[i]) return true; return false; } }

    private static bool Any(bool[] arr, KeyCode a, KeyCode b, KeyCode c = KeyCode.None)
        => arr[(int)a] || arr[(int)b] || (c != KeyCode.None && arr[(int)c]);

    /// <summary>Raw axes: "Horizontal" (the steering buttons and left stick), "Vertical" (keys and left stick), "Mouse X", "Mouse Y", "Mouse ScrollWheel",
    /// "Throttle" and "BrakeAxis" (right and left triggers or their buttons, up and down by default).</summary>
    public static float GetAxisRaw(string name) => RawAxis(name);

    public static float GetAxis(string name) => name switch
    {
        "Horizontal" => horizontal,
        "Vertical" => vertical,
        _ => RawAxis(name),
    };

    private static float RawAxis(string name)
    {
        var s = source;
        switch (name)
        {
            case "Horizontal":
            {
                float k = (Held(SteerRightButton) ? 1f : 0f) - (Held(SteerLeftButton) ? 1f : 0f);
                float g = s?.GamepadAxis(0) ?? 0f;
                return Math.Clamp(k + (MathF.Abs(g) > 0.15f ? g : 0f), -1f, 1f);
            }
            case "Vertical":
            {
                float k = (Any(now, KeyCode.UpArrow, KeyCode.W, KeyCode.JoystickUp) ? 1f : 0f) - (Any(now, KeyCode.DownArrow, KeyCode.S, KeyCode.JoystickDown) ? 1f : 0f);
                float g = s?.GamepadAxis(1) ?? 0f;
                return Math.Clamp(k + (MathF.Abs(g) > 0.15f ? g : 0f), -1f, 1f);
            }
            case "Throttle":
                return Math.Clamp((Held(AccelerateButton) ? 1f : 0f) + MathF.Max(0f, s?.GamepadAxis(5) ?? 0f), 0f, 1f);
            case "BrakeAxis":
                return Math.Clamp((Held(BrakeReverseButton) ? 1f : 0f) + MathF.Max(0f, s?.GamepadAxis(4) ?? 0f), 0f, 1f);
            case "Mouse X": return pointerDelta.X * 0.1f;
            case "Mouse Y": return -pointerDelta.Y * 0.1f;
            case "Mouse ScrollWheel": return scroll;
            default: return 0f;
        }
    }

    /// <summary>Pointer in window pixels, origin at the top left.</summary>
    public static Vector2 PointerPosition => pointer;
    public static Vector2 PointerDelta => pointerDelta;
    public static float ScrollDelta => scroll;
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && ptrNow[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && ptrNow[b] && !ptrBefore[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !ptrNow[b] && ptrBefore[b];
}
