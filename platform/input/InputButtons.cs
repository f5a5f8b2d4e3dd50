namespace NearMiss.Platform.Devices;

public static partial class Input
{
    // Button name -> the keys and gamepad buttons that hold it. The engine's own are the interface's navigation
    // buttons; the game defines its buttons at start-up, for every launch.
    private static readonly Dictionary<string, KeyCode[]> buttons = new(StringComparer.Ordinal);

    static Input() => ResetButtons();

    private static void ResetButtons()
    {
        buttons.Clear();
        DefineButton("Submit", KeyCode.Return, KeyCode.KeypadEnter, KeyCode.JoystickA);
        DefineButton("Cancel", KeyCode.Escape, KeyCode.JoystickB);
        // The keys behind the driving axes, as buttons so that they can be set like any other.
        DefineButton(SteerLeftButton, KeyCode.LeftArrow, KeyCode.A, KeyCode.JoystickLeft);
        DefineButton(SteerRightButton, KeyCode.RightArrow, KeyCode.D, KeyCode.JoystickRight);
        DefineButton(AccelerateButton, KeyCode.UpArrow, KeyCode.W);
        DefineButton(BrakeReverseButton, KeyCode.DownArrow, KeyCode.S);
        ButtonsSuspended = false;
    }

    /// <summary>The buttons that hold "Horizontal" left and right, "Throttle" and "BrakeAxis" (with the sticks and triggers).</summary>
    public const string SteerLeftButton = "SteerLeft", SteerRightButton = "SteerRight", AccelerateButton = "Accelerate",
        BrakeReverseButton = "BrakeReverse";

    /// <summary>
    /// While true no named button is held or pressed (keys still read): a screen that waits for the key to bind
    /// sets it, so that key does not also work the menus.
    /// </summary>
    public static bool ButtonsSuspended { get; set; }

    /// <summary>Defines (or redefines) a named button: held while any of <paramref name="keys"/> is held.</summary>
    public static void DefineButton(string name, params KeyCode[] keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var k in keys)
            if (k <= KeyCode.None || k >= KeyCode.Count) throw new ArgumentOutOfRangeException(nameof(keys), k, $"button '{name}' names no key");
        buttons[name] = (KeyCode[])keys.Clone();
    }

    /// <summary>Forgets a named button; false if there was none.</summary>
    public static bool RemoveButton(string name) => buttons.Remove(name);

    /// <summary>The keys and gamepad buttons of a named button, or null if there is none by that name.</summary>
    public static IReadOnlyList<KeyCode>? ButtonKeys(string name) => buttons.TryGetValue(name, out var keys) ? keys : null;

    /// <summary>The names of the buttons defined now.</summary>
    public static IReadOnlyCollection<string> ButtonNames => buttons.Keys;

    private static bool Button(bool[] arr, string name) => !ButtonsSuspended && AnyHeld(arr, name);

    private static bool AnyHeld(bool[] arr, string name)
    {
        if (!buttons.TryGetValue(name, out var keys)) return false;
        for (int i = 0; i < keys.Length; i++) if (arr[(int)keys[i]]) return true;
        return false;
    }

    /// <summary>A named button (see <see cref="DefineButton"/>); an unknown name is never held.</summary>
    public static bool GetButton(string name) => Button(now, name);
    public static bool GetButtonDown(string name) => Button(now, name) && !Button(before, name);
    public static bool GetButtonUp(string name) => !Button(now, name) && Button(before, name);

    // The axes read their buttons even while the others are suspended: the car keeps its controls.
    private static bool Held(string name) => AnyHeld(now, name);
}
