using Raylib_cs;

namespace NearMiss.Desktop.Ui;

/// <summary>One glyph's coverage, 0 to 255 a pixel, row by row.</summary>
internal readonly record struct GlyphCoverage(int Width, int Height, byte[] Alpha);

/// <summary>
/// A font's glyphs grown by a radius and packed into one coverage image, beside the glyphs' own coverage at the same
/// places: an outlined text is then one quad a glyph, outline and fill together, instead of a ring of shifted copies
/// and the text over them. Each glyph sits in its own cell with <see cref="Pad"/>
/// pixels round it, so the grown shape never reaches a neighbour.
/// </summary>
internal sealed class OutlineSheet
{
    public int Width { get; init; }
    public int Height { get; init; }
    public int Pad { get; init; }
    /// <summary>Coverage of the whole sheet, row by row.</summary>
    public byte[] Alpha { get; init; } = Array.Empty<byte>();
    /// <summary>The glyphs' own coverage at the same places, so that one draw gives the outline and the fill.</summary>
    public byte[] Fill { get; init; } = Array.Empty<byte>();
    /// <summary>Each glyph's cell (its own size plus the pad on every side), in the font's glyph order.</summary>
    public (int X, int Y, int W, int H)[] Cells { get; init; } = Array.Empty<(int, int, int, int)>();

    /// <summary>
    /// Grows every glyph by <paramref name="radius"/> pixels: a pixel takes the strongest glyph pixel within the
    /// radius, fading over the last pixel so the edge stays smooth.
    /// </summary>
    public static OutlineSheet Build(IReadOnlyList<GlyphCoverage> glyphs, float radius, int sheetWidth = 1024)
    {
        if (!(radius > 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "the outline radius must be a positive number");
        int pad = (int)MathF.Ceiling(radius) + 1;
        int reach = (int)MathF.Ceiling(radius + 0.5f);

        // The disc of offsets with their weights, strongest first is not needed: a maximum does not care.
        var offs = new List<(int dx, int dy, int w)>();
        for (int dy = -reach; dy <= reach; dy++)
        for (int dx = -reach; dx <= reach; dx++)
        {
            float w = Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            if (w > 0f) offs.Add((dx, dy, (int)MathF.Round(w * 256f)));
        }

        // Shelf packing, in the font's order.
        var cells = new (int X, int Y, int W, int H)[glyphs.Count];
        int x = 0, y = 0, shelf = 0, width = 0;
        for (int i = 0; i < glyphs.Count; i++)
        {
            int w = glyphs[i].Width + 2 * pad, h = glyphs[i].Height + 2 * pad;
            if (x > 0 && x + w > sheetWidth) { x = 0; y += shelf; shelf = 0; }
            cells[i] = (x, y, w, h);
            x += w; shelf = Math.Max(shelf, h); width = Math.Max(width, x);
        }
        int height = Math.Max(1, y + shelf);
        width = Math.Max(1, width);
        var alpha = new byte[width * height];
        var fill = new byte[width * height];

        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var (cx, cy, cw, ch) = cells[i];
            if (g.Alpha.Length < g.Width * g.Height) continue;
            for (int gy = 0; gy < g.Height; gy++)
            for (int gx = 0; gx < g.Width; gx++)
            {
                int a = g.Alpha[gy * g.Width + gx];
                if (a == 0) continue;
                int ox = cx + pad + gx, oy = cy + pad + gy;
                fill[oy * width + ox] = (byte)a;
                foreach (var (dx, dy, w) in offs)
                {
                    int v = (a * w) >> 8;
                    int idx = (oy + dy) * width + ox + dx;
                    if (alpha[idx] < v) alpha[idx] = (byte)v;
                }
            }
        }
        return new OutlineSheet { Width = width, Height = height, Pad = pad, Alpha = alpha, Fill = fill, Cells = cells };
    }
}

/// <summary>
/// Outline sheets for the rasterised fonts, one for each font and radius in use (radii in half pixels). A sheet
/// is grown on a worker thread the first time it is asked for and uploaded when ready; until then the caller
/// draws the outline the slow way, so a new text size never stalls a frame.
/// </summary>
public static class UiOutlines
{
    private sealed class Entry
    {
        public Task<(OutlineSheet sheet, byte[] pixels)>? Work;
        public Texture2D Texture;
        public OutlineSheet? Sheet;
        public bool Failed;
    }

    private static readonly Dictionary<(UiFont font, int halfPixels), Entry> sheets = new();
    private static Task chain = Task.CompletedTask;

    /// <summary>The largest radius grown into a sheet, in the font's pixels; wider outlines are stamped.</summary>
    public const float MaxRadius = 12f;
    /// <summary>Fonts above this size keep stamped outlines. It is the largest size rasterised: a title's outline
    /// stamped sixteen times costs more than all the garage's other texts together.</summary>
    public const int MaxFontSize = 160;

    /// <summary>Off: every outline is stamped (for comparing pictures and costs).</summary>
    public static bool Enabled { get; set; } = Environment.GetEnvironmentVariable("NEARMISS_STAMPED_OUTLINES") != "1";

    /// <summary>
    /// The sheet of <paramref name="font"/> grown by <paramref name="radius"/> of its own pixels, once it is ready
    /// (needs the window). Null while it is being made, when it could not be made, or for a radius outside 0.5 to
    /// <see cref="MaxRadius"/>.
    /// </summary>
    internal static (Texture2D texture, OutlineSheet sheet)? Get(UiFont font, float radius)
    {
        if (!Enabled || !float.IsFinite(radius)) return null;
        int half = (int)MathF.Round(radius * 2f);
        if (half < 1 || half > MaxRadius * 2f || font.BaseSize > MaxFontSize) return null;
        if (!sheets.TryGetValue((font, half), out var e))
        {
            e = new Entry();
            sheets[(font, half)] = e;
            var glyphs = font.CopyCoverage();
            float r = half * 0.5f;
            // One sheet at a time, so the worker takes one core from the renderer, not many.
            var work = chain.ContinueWith(_ => { var sh = OutlineSheet.Build(glyphs, r); return (sh, Interleave(sh)); }, TaskScheduler.Default);
            chain = work;
            e.Work = work;
            return null;
        }
        if (e.Sheet != null) return (e.Texture, e.Sheet);
        if (e.Failed || e.Work == null || !e.Work.IsCompleted) return null;
        if (!e.Work.IsCompletedSuccessfully)
        {
            e.Failed = true;
            Log.Warning($"the outline sheet for a {font.BaseSize} px font could not be made ({e.Work.Exception?.GetBaseException().Message}); its outlines are stamped");
            return null;
        }
        var (sheet, pixels) = e.Work.Result;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        e.Texture = Upload(sheet, pixels);
        if (e.Texture.Id == 0) { e.Failed = true; e.Work = null; Log.Warning("an outline sheet could not be uploaded; outlines are stamped"); return null; }
        Log.Info($"outline sheet of the {font.BaseSize} px font grown by {half * 0.5f:0.#} px ready ({sheet.Width}x{sheet.Height}, uploaded in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0} ms)");
        // The texture holds the coverage now; drawing needs only the cells.
        e.Sheet = new OutlineSheet { Width = sheet.Width, Height = sheet.Height, Pad = sheet.Pad, Cells = sheet.Cells };
        e.Work = null;
        return (e.Texture, e.Sheet);
    }

    /// <summary>The glyph's own coverage as grey and the grown coverage as alpha: the outlined-text program draws
    /// the fill over the outline from these in one pass.</summary>
    private static byte[] Interleave(OutlineSheet s)
    {
        var pixels = new byte[s.Width * s.Height * 2];
        for (int i = 0; i < s.Alpha.Length; i++) { pixels[2 * i] = s.Fill[i]; pixels[2 * i + 1] = s.Alpha[i]; }
        return pixels;
    }

    private static unsafe Texture2D Upload(OutlineSheet s, byte[] pixels)
    {
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var t = Raylib.LoadTextureFromImage(img);
            if (t.Id != 0) Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    /// <summary>Frees every sheet (before the window closes); sheets still being made are dropped.</summary>
    public static void Unload()
    {
        foreach (var e in sheets.Values) if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        sheets.Clear();
    }
}
