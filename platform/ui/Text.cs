using System.Numerics;

namespace NearMiss.Platform.Interface;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text drawn with the game's font. The string is <see cref="Value"/> (a member cannot share its class's
/// name). Sizes are canvas units; the window draws it at the matching pixel size. Labels are not pointer
/// targets by default, so a label never steals a click from what lies under it.
/// </summary>
public sealed class Text : Graphic
{
    [Designer] private string value = "";
    // A number written with SetNumber lives here until someone asks for Value, so that a display that changes
    // every frame makes no string.
    private char[]? chars;
    private int charCount = -1;

    public Text() { RaycastTarget = false; }

    /// <summary>The string shown; "\n" starts a new line. Null is kept as empty.</summary>
    public string Value
    {
        get
        {
            if (charCount >= 0) { value = new string(chars!, 0, charCount); charCount = -1; }
            return value;
        }
        set { this.value = value ?? ""; charCount = -1; }
    }

    /// <summary>What is shown, without making a string for a number written with <see cref="SetNumber"/>.</summary>
    public ReadOnlySpan<char> Chars => charCount >= 0 ? chars.AsSpan(0, charCount) : value.AsSpan();

    /// <summary>
    /// Shows a number with a fixed count of decimals in the current culture's number format ("1234", "12.5" or
    /// "12,5"), after an optional prefix ("+"), formatted into a buffer the text keeps, so no string is made.
    /// </summary>
    public void SetNumber(double number, int decimals = 0, string prefix = "")
    {
        PrepareForNumbers();
        decimals = Math.Clamp(decimals, 0, 3);
        ReadOnlySpan<char> format = decimals switch { 0 => "F0", 1 => "F1", 2 => "F2", _ => "F3" };
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        if (prefix.Length <= 16 && prefix.AsSpan().TryCopyTo(chars)
            && number.TryFormat(chars.AsSpan(prefix.Length), out int n, format, culture))
            charCount = prefix.Length + n;
        else Value = prefix + number.ToString(format.ToString(), culture);
    }

    /// <summary>
    /// Sets up the buffer <see cref="SetNumber"/> writes into, for a text made ahead of the numbers it will show
    /// (a pooled pop-up), so that its first number makes nothing either.
    /// </summary>
    public void PrepareForNumbers() => chars ??= new char[48];

    /// <summary>Height of a line of text, in canvas units.</summary>
    public float FontSize { get; set; } = 36f;
    public bool Bold { get; set; }
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.1f;
    /// <summary>Break lines at spaces so that the text fits the rectangle's width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) so that the text fits the rectangle.</summary>
    public bool ShrinkToFit { get; set; }
    public float MinFontSize { get; set; } = 12f;

    /// <summary>An outline around the glyphs for reading over the 3D view; width in canvas units, 0 for none.</summary>
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.85f);
    public float OutlineWidth { get; set; }

    /// <summary>A drop shadow; transparent (the default) for none. Offset in canvas units, y up.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(2, -3);

    public override string ToString() => Value;
}
