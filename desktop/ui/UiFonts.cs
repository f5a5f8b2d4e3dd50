using Raylib_cs;
using Color = Raylib_cs.Color;
using Log = NearMiss.Platform.Core.Log;

namespace NearMiss.Desktop.Ui;

/// <summary>
/// The shipped font (assets/fonts next to the program), rasterised on demand at the pixel sizes in use so
/// that text stays crisp at any window size. Never loaded from system folders.
/// </summary>
public static unsafe class UiFonts
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private static readonly Dictionary<(int size, bool bold), UiFont> cache = new();
    private static readonly Dictionary<(int size, bool bold), Task<Rasterised>> rasterising = new();
    private static readonly HashSet<(int size, bool bold)> failed = new();
    private static int[]? codepoints;

    /// <summary>Glyphs and their atlas made away from the window's thread; only the texture is left to make.</summary>
    private readonly record struct Rasterised(nint Glyphs, nint Recs, Raylib_cs.Image Atlas, int Count);

    /// <summary>
    /// New sizes are rasterised on a worker while the nearest size already made stands in (scaled), so text that
    /// grows through many sizes (an animated title) never stalls a frame. Off: every size is made when first asked for.
    /// </summary>
    public static bool InBackground { get; set; } = true;

    /// <summary>Folder of the shipped fonts.</summary>
    public static string FontDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Checks that both font files exist; the message says what is missing and where it was looked for.</summary>
    public static bool Check(out string error)
    {
        foreach (var f in new[] { RegularFile, BoldFile })
        {
            var p = Path.Combine(FontDirectory, f);
            if (!File.Exists(p)) { error = $"font file missing: {p} (the program ships it in assets/fonts)"; return false; }
        }
        error = "";
        return true;
    }

    /// <summary>The rasterised size used for a wanted pixel size: exact when small, in steps above.</summary>
    public static int Bucket(float pixelSize)
    {
        if (!float.IsFinite(pixelSize)) return 16;
        int px = (int)MathF.Round(pixelSize);
        if (px <= 8) return 8;
        if (px <= 40) return px;
        if (px <= 80) return (px + 2) / 4 * 4;
        if (px <= 160) return (px + 4) / 8 * 8;
        return 160;
    }

    /// <summary>The font rasterised for <paramref name="pixelSize"/>; needs the window (a GL context).</summary>
    public static UiFont Get(float pixelSize, bool bold)
    {
        int size = Bucket(pixelSize);
        var key = (size, bold);
        if (cache.TryGetValue(key, out var uf)) return uf;
        var path = Path.Combine(FontDirectory, bold ? BoldFile : RegularFile);
        codepoints ??= Codepoints();
        if (rasterising.TryGetValue(key, out var work))
        {
            if (!work.IsCompleted) return Nearest(size, bold)!;
            rasterising.Remove(key);
            var made = Finish(work, size, path);
            if (made != null) { cache[key] = made; return made; }
            failed.Add(key);
        }
        else if (InBackground && !failed.Contains(key) && Nearest(size, bold) is { } stand)
        {
            var cps = codepoints;
            rasterising[key] = Task.Run(() => Rasterise(path, size, cps));
            return stand;
        }
        if (!File.Exists(path)) throw new FileNotFoundException($"font file missing: {path}", path);
        var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        // A file that does not parse comes back as the library's built-in font.
        if (!Raylib.IsFontValid(f) || f.GlyphCount == 0 || f.Texture.Id == Raylib.GetFontDefault().Texture.Id) throw new InvalidDataException($"font file could not be read: {path}");
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        uf = new UiFont(f);
        cache[(size, bold)] = uf;
        return uf;
    }

    /// <summary>The made size closest to <paramref name="size"/> of the same weight, or null when there is none.</summary>
    private static UiFont? Nearest(int size, bool bold)
    {
        UiFont? best = null;
        foreach (var ((s, b), f) in cache)
            if (b == bold && (best == null || Math.Abs(s - size) < Math.Abs(best.BaseSize - size))) best = f;
        return best;
    }

    private static Rasterised Rasterise(string path, int size, int[] cps)
    {
        var data = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
        if (glyphs == null) throw new InvalidDataException($"font file could not be read: {path}");
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
            if (recs != null) Raylib.MemFree(recs);
            throw new InvalidDataException($"the glyphs of {path} at {size} px did not fit an atlas");
        }
        return new Rasterised((nint)glyphs, (nint)recs, atlas, cps.Length);
    }

    /// <summary>The font made from a finished worker's glyphs (its texture made here), or null with a warning.</summary>
    private static UiFont? Finish(Task<Rasterised> work, int size, string path)
    {
        if (!work.IsCompletedSuccessfully)
        {
            Log.Warning($"the {size} px size of {Path.GetFileName(path)} could not be made ({work.Exception?.GetBaseException().Message}); it is made on the window's thread");
            return null;
        }
        var r = work.Result;
        var tex = Raylib.LoadTextureFromImage(r.Atlas);
        Raylib.UnloadImage(r.Atlas);
        if (tex.Id == 0)
        {
            Raylib.UnloadFontData((GlyphInfo*)r.Glyphs, r.Count);
            Raylib.MemFree((void*)r.Recs);
            Log.Warning($"the {size} px size of {Path.GetFileName(path)} could not be uploaded; it is made on the window's thread");
            return null;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Log.Info($"interface font {Path.GetFileName(path)} at {size} px made on a worker");
        var f = new Font { BaseSize = size, GlyphCount = r.Count, GlyphPadding = Padding, Texture = tex, Recs = (Rectangle*)r.Recs, Glyphs = (GlyphInfo*)r.Glyphs };
        return new UiFont(f);
    }

    /// <summary>Pixels kept free round each glyph in an atlas (the window library's own choice).</summary>
    private const int Padding = 4;

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        for (int c = 0x410; c < 0x450; c++) list.Add(c); // Cyrillic
        list.AddRange(new[] { 0x401, 0x451, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2191, 0x2193, 0x2605, 0x2713, 0x00D7 });
        return list.ToArray();
    }

    /// <summary>Frees every rasterised size, its outline sheets and the interface's shader (before the window closes).</summary>
    public static void Unload()
    {
        UiOutlines.Unload();
        UiShader.Unload();
        foreach (var f in cache.Values) Raylib.UnloadFont(f.Font);
        cache.Clear();
        foreach (var work in rasterising.Values)
        {
            if (!work.IsCompletedSuccessfully) continue; // one still running is left to the process's end
            var r = work.Result;
            Raylib.UnloadImage(r.Atlas);
            Raylib.UnloadFontData((GlyphInfo*)r.Glyphs, r.Count);
            Raylib.MemFree((void*)r.Recs);
        }
        rasterising.Clear();
        failed.Clear();
    }
}

/// <summary>A rasterised font with its glyph metrics copied out for quick measuring and drawing.</summary>
public sealed unsafe class UiFont
{
    public Font Font { get; }
    public int BaseSize { get; }
    private readonly int padding;
    private readonly int[] lowIndex = new int[0x500];
    private readonly Dictionary<int, int> highIndex = new();
    private readonly float[] advance, offX, offY;
    private readonly Rectangle[] recs;
    private readonly int fallback;

    internal UiFont(Font f)
    {
        Font = f; BaseSize = f.BaseSize; padding = f.GlyphPadding;
        int n = f.GlyphCount;
        advance = new float[n]; offX = new float[n]; offY = new float[n]; recs = new Rectangle[n];
        Array.Fill(lowIndex, -1);
        for (int i = 0; i < n; i++)
        {
            var g = f.Glyphs[i];
            recs[i] = f.Recs[i];
            offX[i] = g.OffsetX; offY[i] = g.OffsetY;
            advance[i] = g.AdvanceX != 0 ? g.AdvanceX : recs[i].Width;
            if (g.Value >= 0 && g.Value < lowIndex.Length) lowIndex[g.Value] = i; else highIndex[g.Value] = i;
        }
        fallback = lowIndex['?'] >= 0 ? lowIndex['?'] : 0;
    }

    public int Index(int cp)
    {
        if (cp >= 0 && cp < lowIndex.Length) { int i = lowIndex[cp]; return i >= 0 ? i : fallback; }
        return highIndex.TryGetValue(cp, out var j) ? j : fallback;
    }

    /// <summary>Width in pixels of s[start..start+len) at a pixel size.</summary>
    public float Measure(ReadOnlySpan<char> s, int start, int len, float px)
    {
        float k = px / BaseSize, w = 0;
        for (int i = start; i < start + len; i++) w += advance[Index(s[i])] * k;
        return w;
    }

    public float Advance(char c, float px) => advance[Index(c)] * px / BaseSize;

    /// <summary>A copy of every glyph's coverage, in glyph order (for growing outlines away from the window's thread).</summary>
    internal GlyphCoverage[] CopyCoverage()
    {
        var list = new GlyphCoverage[recs.Length];
        for (int i = 0; i < recs.Length; i++)
        {
            var img = Font.Glyphs[i].Image;
            int w = Math.Max(0, img.Width), h = Math.Max(0, img.Height);
            var a = new byte[w * h];
            int stride = img.Format switch { PixelFormat.UncompressedGrayscale => 1, PixelFormat.UncompressedGrayAlpha => 2, _ => 0 };
            if (img.Data != null && stride > 0)
            {
                var src = (byte*)img.Data;
                for (int k = 0; k < a.Length; k++) a[k] = src[k * stride + stride - 1];
            }
            else w = h = 0;
            list[i] = new GlyphCoverage(w, h, w * h > 0 ? a : Array.Empty<byte>());
        }
        return list;
    }

    /// <summary>Draws one glyph's grown shape from an outline sheet, placed like <see cref="DrawGlyph"/> places the glyph.</summary>
    internal void DrawOutlineGlyph(char c, Texture2D sheetTexture, OutlineSheet sheet, System.Numerics.Vector2 pos, System.Numerics.Vector2 right, System.Numerics.Vector2 down, float px, float deg, Color tint)
    {
        if (c == ' ') return;
        int i = Index(c);
        if (i >= sheet.Cells.Length) return;
        float k = px / BaseSize;
        var (x, y, w, h) = sheet.Cells[i];
        var at = pos + right * ((offX[i] - sheet.Pad) * k) + down * ((offY[i] - sheet.Pad) * k);
        var dst = new Rectangle(at.X, at.Y, w * k, h * k);
        Raylib.DrawTexturePro(sheetTexture, new Rectangle(x, y, w, h), dst, System.Numerics.Vector2.Zero, deg, tint);
    }

    /// <summary>Draws one glyph whose line box starts at <paramref name="pos"/> (top left), turned by <paramref name="deg"/> about it.</summary>
    public void DrawGlyph(char c, System.Numerics.Vector2 pos, System.Numerics.Vector2 right, System.Numerics.Vector2 down, float px, float deg, Color tint)
    {
        if (c == ' ') return;
        int i = Index(c);
        float k = px / BaseSize;
        var r = recs[i];
        var at = pos + right * ((offX[i] - padding) * k) + down * ((offY[i] - padding) * k);
        var src = new Rectangle(r.X - padding, r.Y - padding, r.Width + 2 * padding, r.Height + 2 * padding);
        var dst = new Rectangle(at.X, at.Y, src.Width * k, src.Height * k);
        Raylib.DrawTexturePro(Font.Texture, src, dst, System.Numerics.Vector2.Zero, deg, tint);
    }
}
