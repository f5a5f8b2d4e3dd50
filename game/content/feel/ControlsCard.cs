using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>
/// The driving keys and the gamepad's buttons as one table, for the first-race help card, the pause menu and the
/// options screen.
/// </summary>
public static class ControlsCard
{
    /// <summary>The table's height with rows of <paramref name="rowHeight"/>, header included.</summary>
    public static float Height(float rowHeight) => (ControlBindings.CardRows.Length + 1) * rowHeight;

    /// <summary>
    /// Lays the table into <paramref name="parent"/> from its top (three columns across its width: action, keys,
    /// gamepad); returns the height it takes.
    /// </summary>
    public static float Build(Transform parent, float top, float rowHeight, float fontSize)
    {
        Row(parent, "Header", top, rowHeight, "", "KEYBOARD", "GAMEPAD", fontSize, header: true);
        var rows = ControlBindings.CardRows;
        var view = parent.SceneObject.AddComponent<ControlsCardView>();
        view.keys = new Text?[rows.Length];
        view.pads = new Text?[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var action = rows[i].caption;
            var row = Row(parent, "Row " + action, top - (i + 1) * rowHeight, rowHeight, action, ControlBindings.CardKeyboardText(i),
                ControlBindings.CardPadText(i), fontSize, header: false, shaded: i % 2 == 0);
            view.keys[i] = row.Find("Keys")?.SceneObject.GetComponent<Text>();
            view.pads[i] = row.Find("Pad")?.SceneObject.GetComponent<Text>();
        }
        return Height(rowHeight);
    }

    private static RectTransform Row(Transform parent, string name, float y, float height, string action, string keys, string pad, float size, bool header,
        bool shaded = false)
    {
        var row = Ui.Rect(parent, name, UiPlace.At(Anchor.StretchTop, 0, y, 0, height));
        if (shaded)
        {
            var band = Ui.Panel(row, "Band", UiPlace.Fill(), new Color(1, 1, 1, 0.05f), 12);
            band.RaycastTarget = false;
        }
        var dim = header ? Ui.Palette.Accent : Ui.Palette.TextDim;
        Cell(row, "Action", 0f, 0.38f, action, size, Ui.Palette.TextDim);
        Cell(row, "Keys", 0.38f, 0.72f, keys, size, header ? dim : Ui.Palette.Text);
        Cell(row, "Pad", 0.72f, 1f, pad, size, header ? dim : Ui.Palette.Text);
        return row;
    }

    private static void Cell(Transform row, string name, float from, float to, string text, float size, Color color)
    {
        var t = Ui.Label(row, name, new UiPlace(new System.Numerics.Vector2(from, 0), new System.Numerics.Vector2(to, 1),
            new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(-20, 0)), text, size,
            TextAlignment.MiddleLeft, bold: true, color: color);
        t.OutlineWidth = 0;
        t.ShrinkToFit = true;
    }
}
