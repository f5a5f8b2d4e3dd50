namespace NearMiss.Game.Racing;

/// <summary>
/// Keeps a graphics switch of the options screen honest about the current level: below the level the effect
/// needs, the switch is greyed, shows off (the effect is not drawn whatever is stored) and says which level
/// brings it; the stored choice is kept and shows again once the level allows it.
/// </summary>
public sealed class GraphicsSwitchLevel : Behaviour
{
    public Toggle? toggle;
    /// <summary>The lowest graphics level that draws the effect.</summary>
    public int minLevel;
    /// <summary>The switch's own caption, dimmed and made room for while the switch is greyed.</summary>
    public Text? caption;
    /// <summary>The note under the caption ("High", "Medium and up"), shown while the switch is greyed.</summary>
    public Text? note;

    private int shownLevel = -1;
    private float captionSize;

    /// <summary>The note for a switch that needs <paramref name="level"/>.</summary>
    public static string NoteFor(int level) => level >= GraphicsQuality.High ? "High" : "Medium and up";

    /// <summary>Whether the switch does anything at the current level.</summary>
    public bool Works => GraphicsQuality.Level >= minLevel;

    protected override void OnEnable() => shownLevel = -1; // the toggle shows its mark again when enabled

    protected override void Update()
    {
        int level = GraphicsQuality.Level;
        if (level == shownLevel || toggle == null) return;
        shownLevel = level;
        bool works = level >= minLevel;
        toggle.Interactable = works;
        if (toggle.Graphic.Exists()) toggle.Graphic!.Enabled = works && toggle.IsOn;
        if (note != null)
        {
            note.Value = NoteFor(minLevel);
            note.Enabled = !works;
        }
        if (caption != null)
        {
            if (captionSize == 0) captionSize = caption.FontSize;
            caption.FontSize = works ? captionSize : captionSize * 0.8f;
            caption.Alignment = works ? TextAlignment.MiddleLeft : TextAlignment.UpperLeft;
            caption.Color = works ? Ui.Palette.Text : Ui.Palette.TextDim;
        }
    }
}
