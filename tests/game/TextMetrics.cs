/*
 * Measures text from the raw bytes of a TrueType font file. The constructor finds the tables,
 * takes the height and the advance widths, and fills the character map; after that the instance
 * does not change, and For hands out one shared instance per weight, loaded on first use. Advance
 * turns a character into pixels, Width adds them up, and Lines uses both to break text.
 */
using System.Buffers.Binary;

namespace NearMiss.Tests.Game;

/// <summary>
/// Widths of text in the game's two fonts, read from the font files' own metrics (no window needed): a glyph's
/// advance scaled as the window's font loader scales it, to the pixel height of ascent to descent.
/// </summary>
internal sealed class TextMetrics
{
    private readonly Dictionary<int, int> glyphOf = new();
    private readonly ushort[] advances;
    private readonly float heightUnits;

    private static readonly Lazy<TextMetrics> regular = new(() => new TextMetrics(Load("DejaVuSans.ttf")));
    private static readonly Lazy<TextMetrics> bold = new(() => new TextMetrics(Load("DejaVuSans-Bold.ttf")));

    public static TextMetrics For(bool isBold) => isBold ? bold.Value : regular.Value;

    private static byte[] Load(string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file));

    private TextMetrics(byte[] f)
    {
        // The table count is at byte 4, and 16-byte records follow from byte 12: a four-letter
        // tag, with the table's offset 8 bytes in. Numbers in the file are big-endian.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        var at = new Dictionary<string, int>();
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            at[System.Text.Encoding.ASCII.GetString(f, rec, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
        }
        int hhea = at["hhea"];
        short ascent = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(hhea + 4));
        short descent = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(hhea + 6));
        // Descent is negative below the baseline, so subtracting adds the two parts: 1900 and -480
        // would give 2380.
        heightUnits = ascent - descent;
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(hhea + 34));
        advances = new ushort[metrics];
        for (int i = 0; i < metrics; i++) advances[i] = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at["hmtx"] + 4 * i));
        ReadCmap(f, at["cmap"]);
    }

    // The Unicode BMP subtable (format 4).
    private void ReadCmap(byte[] f, int cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec)), encoding = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec + 2));
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
            // Takes the first format 4 table under Windows Unicode (3, 1) or platform 0 and passes
            // over others.
            if (BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(sub)) != 4 || !(platform == 3 && encoding == 1 || platform == 0)) continue;
            int segs = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(sub + 6)) / 2;
            // Four parallel arrays of 2-byte entries; the extra 2 skips a padding word after the
            // end codes.
            int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
            for (int s = 0; s < segs; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(ends + 2 * s)), start = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(starts + 2 * s));
                short delta = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(deltas + 2 * s));
                int ro = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(offsets + 2 * s));
                // 0xFFFF closes the last segment and is no character.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int g;
                    if (ro == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        // A range offset counts from its own place in the offsets array, so that
                        // place is part of the address. A result of 0 means no glyph and must not
                        // have delta added.
                        int gi = offsets + 2 * s + ro + 2 * (c - start);
                        g = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(gi));
                        if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    glyphOf.TryAdd(c, g);
                }
            }
            return;
        }
    }

    public float Advance(char c, float px)
    {
        // A character missing from the map leaves g at 0, the font's missing glyph, and gets that
        // width.
        glyphOf.TryGetValue(c, out int g);
        // The advance table may be shorter than the glyph list; later glyphs share its last entry.
        int a = advances[Math.Min(g, advances.Length - 1)];
        return a * px / heightUnits;
    }

    public float Width(ReadOnlySpan<char> s, float px)
    {
        float w = 0;
        foreach (var c in s) w += Advance(c, px);
        return w;
    }

    /// <summary>The lines a text breaks into at <paramref name="maxWidth"/> (as the window breaks them), with their widths.</summary>
    public List<float> Lines(string text, float px, float maxWidth)
    {
        var widths = new List<float>();
        foreach (var raw in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth)) { widths.Add(Width(raw, px)); continue; }
            int lineStart = 0, lastSpace = -1; float width = 0;
            for (int i = 0; i < raw.Length; i++)
            {
                float adv = Advance(raw[i], px);
                if (raw[i] == ' ') lastSpace = i;
                // The i > lineStart test puts at least one character on a line, so a maxWidth
                // narrower than a letter cannot loop forever.
                if (width + adv > maxWidth && i > lineStart)
                {
                    // Breaks at the last space, or inside the word if there is none. With
                    // characters 10 wide and maxWidth 35, "ab cd" overflows at c, yields 20 for
                    // "ab" and scans again from c; the space counts in neither line.
                    int breakAt = lastSpace > lineStart ? lastSpace : i;
                    widths.Add(Width(raw.AsSpan(lineStart, breakAt - lineStart), px));
                    lineStart = breakAt < raw.Length && raw[breakAt] == ' ' ? breakAt + 1 : breakAt;
                    i = lineStart - 1; width = 0; lastSpace = -1;
                    continue;
                }
                width += adv;
            }
            widths.Add(Width(raw.AsSpan(lineStart), px));
        }
        return widths;
    }
}
