namespace NearMiss.Game.Racing;

/// <summary>
/// The controls screen: a keyboard and a gamepad slot per control. Choosing a slot waits for the next key (or
/// gamepad button) and sets it; Escape, a click or a few seconds without a key give up. While it waits, the key
/// pressed works nothing else (no menu moves, no back, no pause). Shows each control's keys, marks the slots that
/// share a key with another control and says which, and resets every control to its defaults.
/// </summary>
public sealed class ControlRebinder : Behaviour
{
    /// <summary>Per control of <see cref="ControlBindings.Actions"/>, in order: the keyboard and the gamepad slot.</summary>
    public Button?[] keyboardSlots = Array.Empty<Button?>();
    public Button?[] padSlots = Array.Empty<Button?>();
    /// <summary>The clash warning, or what the screen waits for.</summary>
    public Text? status;
    /// <summary>Seconds of real time a slot waits for a key.</summary>
    public float waitSeconds = 8f;
    /// <summary>The window this screen stands in for; shown again when whatever holds both closes.</summary>
    public SceneObject? optionsWindow;

    public const string HintText = "CHOOSE A SLOT, THEN PRESS THE KEY OR GAMEPAD BUTTON FOR IT";

    private int waitingFor = -1;
    private bool waitingPad;
    private long waitStartFrame;
    private float waitStartTime;
    private bool restoreNextFrame;

    public bool Waiting => waitingFor >= 0;

    protected override void OnEnable()
    {
        ControlBindings.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        ControlBindings.Changed -= Refresh;
        if (Waiting || restoreNextFrame) { waitingFor = -1; restoreNextFrame = false; Release(); }
        // Closed with the screen that holds it (not by its own back): that screen opens on its own window next time.
        if (SceneObject.ActiveSelf && optionsWindow.Exists())
        {
            SceneObject.SetActive(false);
            optionsWindow!.SetActive(true);
        }
    }

    /// <summary>Waits for the key (or, with <paramref name="pad"/>, the gamepad button) of control <paramref name="index"/>.</summary>
    public void BeginWait(int index, bool pad)
    {
        if (index < 0 || index >= ControlBindings.Actions.Length) return;
        waitingFor = index;
        waitingPad = pad;
        waitStartFrame = Time.FrameCount;
        waitStartTime = Time.RealtimeSinceStartup;
        restoreNextFrame = false;
        Input.ButtonsSuspended = true;
        UiSystem.KeyboardNavigation = false;
        Refresh();
    }

    public void ResetDefaults()
    {
        if (Waiting) EndWait();
        ControlBindings.ResetAll();
    }

    protected override void Update()
    {
        if (restoreNextFrame) { restoreNextFrame = false; Release(); }
        if (!Waiting || Time.FrameCount == waitStartFrame) return; // the press that chose the slot is not the key
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)
            || Time.RealtimeSinceStartup - waitStartTime > waitSeconds
            || (!waitingPad && Input.GetKeyDown(KeyCode.JoystickB)))
        {
            EndWait();
            return;
        }
        for (var k = KeyCode.None + 1; k < KeyCode.Count; k++)
        {
            if (!Input.GetKeyDown(k) || ControlBindings.IsPad(k) != waitingPad || Reserved(k)) continue;
            var action = ControlBindings.Actions[waitingFor];
            EndWait();
            ControlBindings.Bind(action, k);
            return;
        }
    }

    /// <summary>Keys the window keeps for itself (full screen, screenshot) and the menus' step keys.</summary>
    private static bool Reserved(KeyCode k) => k is KeyCode.F11 or KeyCode.F12 or KeyCode.Tab;

    private void EndWait()
    {
        waitingFor = -1;
        // The key stays unseen by the buttons until the next frame, so it does not also work the menu it lands in.
        restoreNextFrame = true;
        Refresh();
    }

    private static void Release()
    {
        Input.ButtonsSuspended = false;
        UiSystem.KeyboardNavigation = true;
    }

    /// <summary>Shows every control's keys, the clashes and the wait.</summary>
    public void Refresh()
    {
        var actions = ControlBindings.Actions;
        for (int i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            bool clash = ControlBindings.Clashes(a).Any();
            Show(i < keyboardSlots.Length ? keyboardSlots[i] : null, waitingFor == i && !waitingPad ? "PRESS A KEY" : ControlBindings.KeyboardText(a),
                clash && ControlBindings.Clashes(a).Any(c => !ControlBindings.IsPad(c.key)));
            Show(i < padSlots.Length ? padSlots[i] : null, waitingFor == i && waitingPad ? "PRESS A BUTTON" : ControlBindings.PadText(a),
                clash && ControlBindings.Clashes(a).Any(c => ControlBindings.IsPad(c.key)));
        }
        if (status == null) return;
        if (Waiting)
        {
            var a = actions[waitingFor];
            status.Value = (waitingPad ? "PRESS THE GAMEPAD BUTTON FOR " : "PRESS THE KEY FOR ") + a.Caption + " (ESC: KEEP IT AS IT IS)";
            status.Color = Ui.Palette.Accent;
            return;
        }
        var warning = ControlBindings.ClashWarning();
        status.Value = warning.Length > 0 ? warning : HintText;
        status.Color = warning.Length > 0 ? Ui.Palette.Danger : Ui.Palette.TextDim;
    }

    private static void Show(Button? slot, string text, bool clash)
    {
        if (slot == null) return;
        var label = slot.SceneObject.GetComponentInChildren<Text>();
        if (label != null)
        {
            label.Value = text;
            label.Color = clash ? Ui.Palette.Danger : Ui.Palette.Text;
        }
    }
}
