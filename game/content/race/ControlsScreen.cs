/*
 * Lays out a window where each entry of ControlBindings.Actions gets a caption, a keyboard slot
 * and a gamepad slot, and hands the slots to a ControlRebinder on the screen's root. Pressing a
 * slot calls the rebinder's BeginWait with the row's index and a flag for the gamepad. Build also
 * adds the CHANGE button to the options window; that button and BACK swap which of the two windows
 * is active.
 */
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>
/// The controls screen of the options: every driving control with its keyboard and gamepad slot, a clash
/// warning, reset to defaults and back. Opened from the options' CHANGE button in place of the options window.
/// </summary>
public static class ControlsScreen
{
    public const string RootName = "Controls Menu";
    public const string OpenButtonName = "Change Controls";
    public const string ResetButtonName = "Reset Controls";
    public const string BackButtonName = "Controls Back";

    /// <summary>
    /// Same size and centring as the window in OptionsScreen, so swapping the two looks like one
    /// window changing its content.
    /// </summary>
    private const float Width = 1400f, Height = 920f;
    private const float RowTop = -176f, RowHeight = 54f;
    /// <summary>
    /// Measured from the card's left edge: keyboard slots span 480 to 890 and gamepad slots 930 to
    /// 1340, leaving the same 60 on the right as ActionX leaves on the left.
    /// </summary>
    private const float ActionX = 60f, KeyX = 480f, PadX = 930f, SlotWidth = 410f;

    /// <summary>
    /// Builds the screen under the options root (hidden) and the button in <paramref name="window"/> that opens it at
    /// (<paramref name="x"/>, <paramref name="y"/>) from the window's top left, <paramref name="w"/> wide.
    /// </summary>
    public static SceneObject Build(Transform optionsRoot, Transform window, float x, float y, float w)
    {
        // Sits beside the options window, not inside it: opening this screen deactivates that
        // window, and a child would vanish with it.
        var root = Ui.Rect(optionsRoot, RootName, UiPlace.Fill());
        var card = Ui.Card(root, "Window", UiPlace.Centered(0, 10, Width, Height));
        var c = card.Transform;
        Ui.Label(c, "Title", UiPlace.At(Anchor.Top, 0, -26, 800, 80), "CONTROLS", 64, bold: true);
        Heading(c, "Keyboard Header", KeyX, "KEYBOARD");
        Heading(c, "Gamepad Header", PadX, "GAMEPAD");

        var rebinder = root.SceneObject.AddComponent<ControlRebinder>();
        rebinder.optionsWindow = window.SceneObject;
        var actions = ControlBindings.Actions;
        // Both arrays run parallel to the actions: element i belongs to action i, the same index
        // that BeginWait receives.
        rebinder.keyboardSlots = new Button?[actions.Length];
        rebinder.padSlots = new Button?[actions.Length];
        for (int i = 0; i < actions.Length; i++)
        {
            // Down is negative, so row 2 starts at -176 - 2 * 54 = -284.
            float top = RowTop - i * RowHeight;
            if (i % 2 == 0)
            {
                var band = Ui.Panel(c, "Band " + i, UiPlace.At(Anchor.TopLeft, ActionX - 16, top + 2, Width - 2 * (ActionX - 16), RowHeight), new Color(1, 1, 1, 0.05f), 12);
                band.RaycastTarget = false;
            }
            var caption = Ui.Label(c, "Action " + actions[i].Caption, UiPlace.At(Anchor.TopLeft, ActionX, top, KeyX - ActionX - 20, RowHeight - 4),
                actions[i].Caption, 28, TextAlignment.MiddleLeft, bold: true, color: Ui.Palette.TextDim);
            caption.OutlineWidth = 0;
            // The lambdas run on a later click and a for loop shares one i between its passes, so
            // capturing i itself would make every slot pass actions.Length.
            int index = i;
            rebinder.keyboardSlots[i] = Slot(c, "Key " + actions[i].Button, KeyX, top, () => rebinder.BeginWait(index, false));
            rebinder.padSlots[i] = Slot(c, "Pad " + actions[i].Button, PadX, top, () => rebinder.BeginWait(index, true));
        }

        // Follows the last row, so the status and note move with the number of actions. Nine rows
        // give -176 - 486 - 6 = -668 and a note ending at -744, above the buttons' tops at -776; a
        // tenth would push the note into them.
        float statusTop = RowTop - actions.Length * RowHeight - 6;
        var status = Ui.Label(c, "Status", UiPlace.At(Anchor.TopLeft, ActionX, statusTop, Width - 2 * ActionX, 44), ControlRebinder.HintText, 24,
            TextAlignment.MiddleLeft, bold: true, color: Ui.Palette.TextDim);
        status.OutlineWidth = 0;
        status.ShrinkToFit = true;
        rebinder.status = status;
        var note = Ui.Label(c, "Note", UiPlace.At(Anchor.TopLeft, ActionX, statusTop - 42, Width - 2 * ActionX, 34),
            "The sticks and triggers always steer, accelerate and brake. F11, F12 and Tab stay with the window and the menus.", 22,
            TextAlignment.MiddleLeft, color: Ui.Palette.TextDim);
        note.OutlineWidth = 0;
        note.ShrinkToFit = true;

        var reset = Ui.Button(c, ResetButtonName, UiPlace.At(Anchor.BottomLeft, 50, 40, 460, 104), "RESET TO DEFAULTS", color: Ui.Palette.PanelLight,
            bottomColor: Ui.Palette.Panel, fontSize: 36);
        reset.OnClick.AddListener(rebinder.ResetDefaults);
        var back = Ui.Button(c, BackButtonName, UiPlace.At(Anchor.BottomRight, -50, 40, 380, 104), "BACK", fontSize: 46);
        back.SceneObject.AddComponent<Orvo_UIButtonSound>();
        back.SceneObject.AddComponent<Orvo_UIKeyEnter>().inputName = "Cancel";

        var open = Ui.Button(window, OpenButtonName, UiPlace.At(Anchor.TopLeft, x, y, w, 48), "CHANGE", color: Ui.Palette.PanelLight, bottomColor: Ui.Palette.Panel, fontSize: 26);
        open.SceneObject.AddComponent<Orvo_UIButtonSound>();
        open.OnClick.AddListener(() =>
        {
            window.SceneObject.SetActive(false);
            root.SceneObject.SetActive(true);
            // Focus moves after the screen is active. Slot 0 exists as long as there is at least
            // one action.
            if (UiSystem.ShowFocus) UiSystem.Selected = rebinder.keyboardSlots[0];
        });
        back.OnClick.AddListener(() =>
        {
            root.SceneObject.SetActive(false);
            window.SceneObject.SetActive(true);
            if (UiSystem.ShowFocus) UiSystem.Selected = open;
        });
        // Whatever closes the options leaves them on their own window the next time.
        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    private static void Heading(Transform card, string name, float x, string text)
        => Ui.Label(card, name, UiPlace.At(Anchor.TopLeft, x, -122, SlotWidth, 44), text, 30, TextAlignment.MiddleLeft, bold: true,
            color: Ui.Palette.Accent);

    /// <summary>
    /// The button gets empty text and a separate caption, whose label can then be set to shrink to
    /// the slot. At 46 high in a 54 row, neighbouring slots stay 8 apart.
    /// </summary>
    private static Button Slot(Transform card, string name, float x, float top, Action onClick)
    {
        var b = Ui.Button(card, name, UiPlace.At(Anchor.TopLeft, x, top - 3, SlotWidth, RowHeight - 8), "", color: Ui.Palette.PanelLight,
            bottomColor: Ui.Palette.Panel, fontSize: 26);
        var label = Ui.Caption(b.Transform, "", 26);
        label.ShrinkToFit = true;
        label.OutlineWidth = 0;
        b.OnClick.AddListener(onClick);
        return b;
    }
}
