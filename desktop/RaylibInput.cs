/*
 * Turns Raylib's keyboard, mouse and gamepad 0 state into answers to the engine's input queries.
 * Poll must run once before each engine frame: it stores the pointer, scroll, typed text, gamepad
 * presence and button press counts, which the getters then hand back unchanged until the next
 * Poll. Key, button and axis queries instead ask Raylib at the moment of the call, filtered by
 * what Poll stored. Two tables indexed by KeyCode, built once and shared, decide whether a code is
 * read from the keyboard or the gamepad.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace NearMiss.Desktop;

/// <summary>The window's keyboard, mouse and first gamepad as the engine's input source.</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly KeyboardKey[] Keys = BuildKeyMap();
    private static readonly GamepadButton[] Pad = BuildPadMap();
    private readonly StringBuilder typed = new();
    private string typedText = "";
    private Vector2 pointer;
    private float scroll;
    private bool pad;
    /// <summary>
    /// Set by Poll and read by IsDown; it outlasts Alt, so letting go of Alt first does not hand
    /// the still held Enter to the game.
    /// </summary>
    private bool swallowEnter; // Alt+Enter switches full screen; that Enter is not the game's
    private readonly PointerTaps? taps = PointerTaps.Open();
    private readonly int[] presses = new int[3];

    /// <summary>Reads the per-frame values once, before the engine's frame.</summary>
    public void Poll()
    {
        var p = Raylib.GetMousePosition();
        // A non-finite reading leaves the pointer at its last good position, while a bad scroll
        // below becomes 0, since scroll is a movement and not a place.
        if (float.IsFinite(p.X) && float.IsFinite(p.Y)) pointer = p;
        float s = Raylib.GetMouseWheelMove();
        scroll = float.IsFinite(s) ? s : 0f;
        pad = Raylib.IsGamepadAvailable(0);
        bool enter = Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // Swallowing starts only on the frame Enter goes down with Alt held, and ends once both
        // Enter keys are up. Pressing Alt while Enter is already held changes nothing.
        if (!enter) swallowEnter = false;
        else if (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))) swallowEnter = true;
        typed.Clear();
        // Empties Raylib's character queue, which returns 0 at its end. Control characters are
        // dropped, and surrogates and values past 0x10FFFF are kept out because ConvertFromUtf32
        // throws on them.
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch is >= 32 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(ch));
        typedText = typed.Length == 0 ? "" : typed.ToString();
        // Presses counted as they came: only those on this window while it has the keyboard.
        Array.Clear(presses);
        if (taps != null)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            bool over = pointer.X >= 0 && pointer.Y >= 0 && pointer.X < w && pointer.Y < h;
            // Drain runs even when the presses do not count, so clicks made elsewhere are used up
            // now and not credited to a later frame.
            taps.Drain(presses, over && Raylib.IsWindowFocused());
        }
    }

    /// <summary>
    /// Stays 0 when taps is null, so callers still need IsPointerDown; both number the buttons 0
    /// left, 1 right, 2 middle.
    /// </summary>
    public int PointerPresses(int button) => button is >= 0 and < 3 ? presses[button] : 0;

    public bool IsDown(KeyCode key)
    {
        int i = (int)key;
        // The unsigned cast turns a negative code into a huge one, so one test covers both ends;
        // Pad has the same length as Keys.
        if ((uint)i >= (uint)Keys.Length) return false;
        if (swallowEnter && key is KeyCode.Return or KeyCode.KeypadEnter) return false;
        if (Keys[i] != KeyboardKey.Null) return Raylib.IsKeyDown(Keys[i]);
        if (Pad[i] != GamepadButton.Unknown) return pad && Raylib.IsGamepadButtonDown(0, Pad[i]);
        return false;
    }

    public Vector2 PointerPosition => pointer;

    public bool IsPointerDown(int button) => button switch
    {
        0 => Raylib.IsMouseButtonDown(MouseButton.Left),
        1 => Raylib.IsMouseButtonDown(MouseButton.Right),
        2 => Raylib.IsMouseButtonDown(MouseButton.Middle),
        _ => false,
    };

    public float Scroll => scroll;

    public float GamepadAxis(int axis)
    {
        if (!pad || axis is < 0 or > 5) return 0f;
        float v = Raylib.GetGamepadAxisMovement(0, (GamepadAxis)axis);
        if (!float.IsFinite(v)) return 0f;
        return axis switch
        {
            1 or 3 => -v,                       // up is positive for the game
            4 or 5 => Math.Clamp((v + 1f) * 0.5f, 0f, 1f), // triggers rest at -1
            _ => v,
        };
    }

    public string TypedText => typedText;

    /// <summary>
    /// Codes left unset stay at the enum's zero value, Null, which IsDown takes as not a keyboard
    /// key. The loops rely on letters, digits and function keys being consecutive in both enums.
    /// </summary>
    private static KeyboardKey[] BuildKeyMap()
    {
        var k = new KeyboardKey[(int)KeyCode.Count];
        for (int i = 0; i < 26; i++) k[(int)KeyCode.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) k[(int)KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) k[(int)KeyCode.F1 + i] = KeyboardKey.F1 + i;
        k[(int)KeyCode.Space] = KeyboardKey.Space;
        k[(int)KeyCode.Return] = KeyboardKey.Enter;
        k[(int)KeyCode.Escape] = KeyboardKey.Escape;
        k[(int)KeyCode.Backspace] = KeyboardKey.Backspace;
        k[(int)KeyCode.Tab] = KeyboardKey.Tab;
        k[(int)KeyCode.LeftShift] = KeyboardKey.LeftShift;
        k[(int)KeyCode.RightShift] = KeyboardKey.RightShift;
        k[(int)KeyCode.LeftControl] = KeyboardKey.LeftControl;
        k[(int)KeyCode.RightControl] = KeyboardKey.RightControl;
        k[(int)KeyCode.LeftAlt] = KeyboardKey.LeftAlt;
        k[(int)KeyCode.RightAlt] = KeyboardKey.RightAlt;
        k[(int)KeyCode.UpArrow] = KeyboardKey.Up;
        k[(int)KeyCode.DownArrow] = KeyboardKey.Down;
        k[(int)KeyCode.LeftArrow] = KeyboardKey.Left;
        k[(int)KeyCode.RightArrow] = KeyboardKey.Right;
        k[(int)KeyCode.KeypadEnter] = KeyboardKey.KpEnter;
        k[(int)KeyCode.Pause] = KeyboardKey.Pause;
        return k;
    }

    /// <summary>
    /// Unset entries stay Unknown, the zero value, so a code in neither table is never down.
    /// </summary>
    private static GamepadButton[] BuildPadMap()
    {
        var p = new GamepadButton[(int)KeyCode.Count];
        p[(int)KeyCode.JoystickA] = GamepadButton.RightFaceDown;
        p[(int)KeyCode.JoystickB] = GamepadButton.RightFaceRight;
        p[(int)KeyCode.JoystickX] = GamepadButton.RightFaceLeft;
        p[(int)KeyCode.JoystickY] = GamepadButton.RightFaceUp;
        p[(int)KeyCode.JoystickLB] = GamepadButton.LeftTrigger1;
        p[(int)KeyCode.JoystickRB] = GamepadButton.RightTrigger1;
        p[(int)KeyCode.JoystickStart] = GamepadButton.MiddleRight;
        p[(int)KeyCode.JoystickBack] = GamepadButton.MiddleLeft;
        p[(int)KeyCode.JoystickUp] = GamepadButton.LeftFaceUp;
        p[(int)KeyCode.JoystickDown] = GamepadButton.LeftFaceDown;
        p[(int)KeyCode.JoystickLeft] = GamepadButton.LeftFaceLeft;
        p[(int)KeyCode.JoystickRight] = GamepadButton.LeftFaceRight;
        return p;
    }
}
