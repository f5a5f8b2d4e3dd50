namespace NearMiss.Game.Racing;

/// <summary>
/// The driving controls a player can set: each is one of the input's named buttons, with the keys and the gamepad
/// button that press it. The defaults are defined at every launch, then the player's own choices (stored per
/// button) replace them. Setting a key replaces the action's keyboard keys; setting a gamepad button replaces its
/// gamepad button; the sticks and triggers always steer, accelerate and brake besides.
/// </summary>
public static class ControlBindings
{
    /// <summary>One control: its caption, its named button, its default keys and what the gamepad's sticks add.</summary>
    public sealed record Action(string Caption, string Button, KeyCode[] Defaults, string PadAxis = "");

    public static readonly Action[] Actions =
    {
        new("STEER LEFT", Input.SteerLeftButton, new[] { KeyCode.LeftArrow, KeyCode.A, KeyCode.JoystickLeft }, "LEFT STICK"),
        new("STEER RIGHT", Input.SteerRightButton, new[] { KeyCode.RightArrow, KeyCode.D, KeyCode.JoystickRight }, "LEFT STICK"),
        new("ACCELERATE", Input.AccelerateButton, new[] { KeyCode.UpArrow, KeyCode.W }, "RT"),
        new("BRAKE / REVERSE", Input.BrakeReverseButton, new[] { KeyCode.DownArrow, KeyCode.S }, "LT"),
        new("HANDBRAKE", "Brake", new[] { KeyCode.Space, KeyCode.JoystickX }),
        new("NITRO", "Nitro", new[] { KeyCode.LeftShift, KeyCode.RightShift, KeyCode.JoystickRB }),
        new("HORN / LIGHTS", "Horn", new[] { KeyCode.H, KeyCode.JoystickY }),
        new("CAMERA", "ChangeCamera", new[] { KeyCode.C, KeyCode.JoystickBack }),
        new("PAUSE", "Pause", new[] { KeyCode.Escape, KeyCode.JoystickStart, KeyCode.P }),
    };

    /// <summary>The rows of the controls card: steering left and right share one.</summary>
    public static readonly (string caption, int[] actions)[] CardRows =
    {
        ("STEER", new[] { 0, 1 }), ("ACCELERATE", new[] { 2 }), ("BRAKE / REVERSE", new[] { 3 }), ("HANDBRAKE", new[] { 4 }),
        ("NITRO", new[] { 5 }), ("HORN / LIGHTS", new[] { 6 }), ("CAMERA", new[] { 7 }), ("PAUSE", new[] { 8 }),
    };

    /// <summary>A card row's keyboard keys: one control's, or two paired ("LEFT/RIGHT, A/D").</summary>
    public static string CardKeyboardText(int row) => CardText(row, pad: false);

    /// <summary>A card row's gamepad controls ("LEFT STICK", "LEFT STICK, LB/RB", "X").</summary>
    public static string CardPadText(int row) => CardText(row, pad: true);

    private static string CardText(int row, bool pad)
    {
        var ids = CardRows[row].actions;
        if (ids.Length == 1) return pad ? PadText(Actions[ids[0]]) : KeyboardText(Actions[ids[0]]);
        var l = Names(Keys(Actions[ids[0]]), pad);
        var r = Names(Keys(Actions[ids[1]]), pad);
        string buttons;
        if (l.Count == r.Count)
            // The pad's left and right steer with the stick by default: the card names the stick alone, as a player reads it.
            buttons = string.Join(", ", l.Zip(r, (a, b) => a + "/" + b)).Replace("PAD LEFT/PAD RIGHT", "", StringComparison.Ordinal).Trim(',', ' ');
        else buttons = string.Join(", ", l) + " / " + string.Join(", ", r);
        if (l.Count == 0 && r.Count == 0) buttons = "";
        string axis = pad ? Actions[ids[0]].PadAxis : "";
        if (axis.Length == 0) return buttons.Length == 0 ? "NONE" : buttons;
        return buttons.Length == 0 ? axis : axis + ", " + buttons;
    }

    /// <summary>Raised after any binding changes (set, reset), for the screens that list them.</summary>
    public static event System.Action? Changed;

    static ControlBindings() => Engine.RegisterResetHook(() => Changed = null);

    public static bool IsPad(KeyCode k) => k >= KeyCode.JoystickA && k < KeyCode.Count;

    /// <summary>Defines every control's button: the player's stored keys where valid, else the defaults.</summary>
    public static void DefineAll()
    {
        foreach (var a in Actions) Input.DefineButton(a.Button, StoredOrDefault(a));
    }

    private static KeyCode[] StoredOrDefault(Action a)
    {
        var text = RacingKeys.StoredBinding(a.Button);
        if (text == null) return a.Defaults;
        if (TryParse(text, out var keys) && keys.Length > 0) return keys;
        Log.Warning($"controls: the stored keys \"{text}\" of {a.Button} are not keys; using the defaults");
        return a.Defaults;
    }

    public static bool TryParse(string text, out KeyCode[] keys)
    {
        var list = new List<KeyCode>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Enum.TryParse<KeyCode>(part, ignoreCase: false, out var k) || k <= KeyCode.None || k >= KeyCode.Count
                || !Enum.IsDefined(k)) { keys = Array.Empty<KeyCode>(); return false; }
            if (!list.Contains(k)) list.Add(k);
        }
        keys = list.ToArray();
        return true;
    }

    /// <summary>The keys of a control now.</summary>
    public static IReadOnlyList<KeyCode> Keys(Action a) => Input.ButtonKeys(a.Button) ?? a.Defaults;

    /// <summary>
    /// Sets a control's key (a keyboard key) or gamepad button (a pad key), keeping the other half; stored at once.
    /// </summary>
    public static void Bind(Action a, KeyCode key)
    {
        if (key <= KeyCode.None || key >= KeyCode.Count) return;
        bool pad = IsPad(key);
        var keys = new List<KeyCode> { key };
        foreach (var k in Keys(a)) if (IsPad(k) != pad) keys.Add(k);
        keys.Sort();
        Input.DefineButton(a.Button, keys.ToArray());
        RacingKeys.StoreBinding(a.Button, string.Join(",", keys));
        Log.Info($"controls: {a.Button} set to {string.Join(", ", keys)}");
        Changed?.Invoke();
    }

    /// <summary>Every control back to its default keys; the stored choices are forgotten.</summary>
    public static void ResetAll()
    {
        foreach (var a in Actions)
        {
            RacingKeys.ForgetBinding(a.Button);
            Input.DefineButton(a.Button, a.Defaults);
        }
        Log.Info("controls: back to the defaults");
        Changed?.Invoke();
    }

    /// <summary>The controls that share a key or gamepad button with <paramref name="a"/>, with the key shared.</summary>
    public static IEnumerable<(Action other, KeyCode key)> Clashes(Action a)
    {
        var mine = Keys(a);
        foreach (var o in Actions)
        {
            if (ReferenceEquals(o, a)) continue;
            foreach (var k in Keys(o))
                if (mine.Contains(k)) yield return (o, k);
        }
    }

    /// <summary>The first clash among all controls, as a line for the player; empty when there is none.</summary>
    public static string ClashWarning()
    {
        for (int i = 0; i < Actions.Length; i++)
            foreach (var (other, key) in Clashes(Actions[i]))
                return $"{KeyName(key)} IS SET FOR BOTH {Actions[i].Caption} AND {other.Caption}: PRESSING IT DOES BOTH";
        return "";
    }

    /// <summary>A control's keyboard keys for the player ("LEFT, A"); "NONE" when it has none.</summary>
    public static string KeyboardText(Action a) => Join(Keys(a), pad: false, "NONE");

    /// <summary>A control's gamepad button and stick for the player ("X", "LEFT STICK, PAD LEFT").</summary>
    public static string PadText(Action a)
    {
        var buttons = Join(Keys(a), pad: true, "");
        if (a.PadAxis.Length == 0) return buttons.Length == 0 ? "NONE" : buttons;
        return buttons.Length == 0 ? a.PadAxis : a.PadAxis + ", " + buttons;
    }

    private static string Join(IReadOnlyList<KeyCode> keys, bool pad, string none)
    {
        var names = Names(keys, pad);
        return names.Count == 0 ? none : string.Join(", ", names);
    }

    private static List<string> Names(IReadOnlyList<KeyCode> keys, bool pad)
    {
        var names = new List<string>();
        foreach (var k in keys)
        {
            if (IsPad(k) != pad) continue;
            // The two shift keys read as one.
            if (k == KeyCode.RightShift && keys.Contains(KeyCode.LeftShift)) continue;
            names.Add(k == KeyCode.LeftShift && keys.Contains(KeyCode.RightShift) ? "SHIFT" : KeyName(k));
        }
        return names;
    }

    /// <summary>A key or gamepad button as the player reads it.</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        >= KeyCode.A and <= KeyCode.Z => k.ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= KeyCode.F1 and <= KeyCode.F12 => k.ToString(),
        KeyCode.Space => "SPACE",
        KeyCode.Return => "ENTER",
        KeyCode.KeypadEnter => "PAD ENTER",
        KeyCode.Escape => "ESC",
        KeyCode.Backspace => "BACKSPACE",
        KeyCode.Tab => "TAB",
        KeyCode.LeftShift => "LEFT SHIFT",
        KeyCode.RightShift => "RIGHT SHIFT",
        KeyCode.LeftControl => "LEFT CTRL",
        KeyCode.RightControl => "RIGHT CTRL",
        KeyCode.LeftAlt => "LEFT ALT",
        KeyCode.RightAlt => "RIGHT ALT",
        KeyCode.UpArrow => "UP",
        KeyCode.DownArrow => "DOWN",
        KeyCode.LeftArrow => "LEFT",
        KeyCode.RightArrow => "RIGHT",
        KeyCode.Pause => "PAUSE",
        KeyCode.JoystickA => "A", KeyCode.JoystickB => "B", KeyCode.JoystickX => "X", KeyCode.JoystickY => "Y",
        KeyCode.JoystickLB => "LB", KeyCode.JoystickRB => "RB", KeyCode.JoystickStart => "START", KeyCode.JoystickBack => "BACK",
        KeyCode.JoystickUp => "PAD UP", KeyCode.JoystickDown => "PAD DOWN", KeyCode.JoystickLeft => "PAD LEFT",
        KeyCode.JoystickRight => "PAD RIGHT",
        _ => k.ToString().ToUpperInvariant(),
    };
}
