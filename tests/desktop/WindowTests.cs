/*
 * Starts the desktop program as a separate process and judges it from outside: by its exit code,
 * its output, nearmiss.log and the pixels of a saved screenshot. The tests go through RunDesktop,
 * mostly in a temporary folder that is both working folder and profile and is deleted in a finally
 * block. Png decodes the screenshots, and AssertNear and MeanX turn their pixels into checks on
 * colour and position. The two attributes decide whether a test that needs a display runs at all.
 */
using System.Diagnostics;
using System.IO.Compression;
using NearMiss.Desktop;

namespace NearMiss.Tests.Desktop;

/// <summary>A test that opens a real window; skipped without an X display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // Only Linux is checked, and an empty DISPLAY counts as none. While Skip stays null the
        // test runs.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: the window tests need an X display (run them under xvfb-run, as .ci/run does)";
    }
}

/// <summary>A table of window tests; skipped without an X display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// xUnit takes data rows only through a theory attribute, so the check is repeated here.
    /// Setting Skip skips the whole table.
    /// </summary>
    public WindowTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: the window tests need an X display (run them under xvfb-run, as .ci/run does)";
    }
}

public class WindowTests
{
    private static string DesktopDll()
    {
        // The dotnet host reads the runtimeconfig.json beside a program to choose its framework,
        // so the copy next to the tests is used only when that file came with it.
        var here = Path.Combine(AppContext.BaseDirectory, "NearMiss.Desktop.dll");
        if (File.Exists(Path.ChangeExtension(here, ".runtimeconfig.json"))) return here;
        return typeof(Program).Assembly.Location;
    }

    private static (int code, string output) RunDesktop(string work, params string[] args) => RunDesktop(work, null, args);

    /// <summary>
    /// Runs the program to its end and returns the exit code with standard output followed by
    /// standard error, so the order between the two streams is lost. In env a null value removes an
    /// inherited variable, while a null dictionary leaves the environment as it is.
    /// </summary>
    private static (int code, string output) RunDesktop(string work, Dictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = work };
        if (env != null) foreach (var (k, v) in env) { if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v; }
        // The first argument tells dotnet what to run and the rest reach the program. ArgumentList
        // does the quoting, so paths with spaces stay whole.
        psi.ArgumentList.Add(DesktopDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Read one
        // after the other, a full error pipe could block the program and this test with it.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the desktop program did not finish"); }
        return (p.ExitCode, output + err.Result);
    }

    private static string TempDir()
    {
        // The random part keeps tests that run at the same time out of each other's folders.
        var d = Path.Combine(Path.GetTempPath(), "nearmiss-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    [WindowFact]
    public void TestSceneShowsSkyRoadAndPlusXOnTheRight()
    {
        var dir = TempDir();
        try
        {
            var shot = Path.Combine(dir, "frame.png");
            // The medium level: the lit colours as they are, without the high level's vignette and bloom.
            var (code, output) = RunDesktop(dir, Quality("medium"), "--test-scene", TestScenes.WindowTest, "--frames", "5", "--screenshot", shot, "--profile", dir, "--size", "640x360");
            Assert.True(code == 0, $"exit {code}: {output}");
            var img = Png.Read(shot);
            Assert.Equal((640, 360), (img.Width, img.Height));

            // Not blank: many distinct colours.
            var distinct = new HashSet<int>();
            // Every fourth pixel in both directions is enough: 160 x 90 samples of a 640x360
            // picture.
            for (int y = 0; y < img.Height; y += 4) for (int x = 0; x < img.Width; x += 4) distinct.Add(img.Rgb(x, y));
            Assert.True(distinct.Count > 20, $"only {distinct.Count} colours");

            // The middle column is used, one row below the top edge and 20 rows above the bottom.
            AssertNear(TestScenes.TestSky, img.Pixel(320, 1), "sky at the top");
            AssertNear(TestScenes.TestRoad, img.Pixel(320, 340), "road at the bottom");
            // The red box stands at +x, the blue one at -x: red must be on the right.
            var (redX, blueX) = (MeanX(img, p => p.r > 150 && p.g < 80 && p.b < 80), MeanX(img, p => p.b > 150 && p.r < 80 && p.g < 120));
            // MeanX gives NaN when no pixel matches, and comparisons with NaN are false, so a box
            // that is not drawn fails here too.
            Assert.True(redX > 320 && blueX < 320, $"red at {redX}, blue at {blueX}");
            // Objects placed at NaN are not drawn (the scene has two magenta ones).
            Assert.True(double.IsNaN(MeanX(img, p => p.r > 200 && p.b > 200 && p.g < 60)), "something magenta was drawn");
        }
        finally { Directory.Delete(dir, true); }
    }

    private static Dictionary<string, string?> Quality(string level) => new() { ["NEARMISS_QUALITY"] = level };

    [WindowFact]
    public void HighGraphicsShadesTheCornersOfTheView()
    {
        var dir = TempDir();
        try
        {
            // Holds the colour of one corner pixel per level, so that the two runs can be compared
            // after the loop.
            var sky = new Dictionary<string, (int r, int g, int b)>();
            foreach (var level in new[] { "medium", "high" })
            {
                var shot = Path.Combine(dir, level + ".png");
                // Each level has its own profile folder, so nothing the first run stores can
                // change the second.
                var (code, output) = RunDesktop(dir, Quality(level), "--test-scene", TestScenes.WindowTest, "--frames", "5", "--screenshot", shot, "--profile", Path.Combine(dir, level), "--size", "640x360");
                Assert.True(code == 0, $"{level}: exit {code}: {output}");
                sky[level] = Png.Read(shot).Pixel(3, 3);
            }
            // Medium is the reference and must be right first. Blue at high must then lie between
            // 50% and 85% of it: with 200 at medium, above 100 and below 170.
            AssertNear(TestScenes.TestSky, sky["medium"], "sky in the corner at medium");
            // The post pass ran: the vignette darkens the corner by a fifth or more, and keeps its hue.
            Assert.True(sky["high"].b < sky["medium"].b * 0.85 && sky["high"].b > sky["medium"].b * 0.5, $"high {sky["high"]}, medium {sky["medium"]}");
            Assert.True(sky["high"].b > sky["high"].r, $"high {sky["high"]}");
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void TinyWindowKeepsDrawingAndExitsCleanly()
    {
        var dir = TempDir();
        try
        {
            var shot = Path.Combine(dir, "tiny.png");
            // A window of 8 by 6 pixels leaves almost no room for a layout or render target. The
            // test asks for a normal exit and for the files to exist, not for any picture content.
            var (code, output) = RunDesktop(dir, "--test-scene", TestScenes.RaceNight, "--frames", "3", "--screenshot", shot, "--profile", dir, "--size", "8x6");
            Assert.True(code == 0, $"exit {code}: {output}");
            Assert.True(File.Exists(shot));
            Assert.True(File.Exists(Path.Combine(dir, "nearmiss.log")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A plain Theory, because these rows must also run where there is no display. The first row
    /// removes DISPLAY and the second names one that is expected to have no server.
    /// </summary>
    [Theory]
    [InlineData(null, "no display")]
    [InlineData(":4711", "the X display ':4711' cannot be opened")]
    public void NoDisplayExitsWithAMessage(string? display, string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = TempDir();
        try
        {
            // WAYLAND_DISPLAY is removed as well, so that a Wayland session on the machine cannot
            // supply a window instead.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
            var (code, output) = RunDesktop(dir, env, "--test-scene", TestScenes.WindowTest, "--frames", "2", "--profile", dir);
            // Exit code 1 stands for a failed start; a bad command line gives 2.
            Assert.True(code == 1, $"exit {code}: {output}");
            Assert.Contains("the window could not be opened: " + why, output);
            Assert.Contains("could not be opened", File.ReadAllText(Path.Combine(dir, "nearmiss.log")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowTheory]
    [InlineData("missing", "font file missing")]
    [InlineData("broken", "font file could not be read")]
    public void AMissingOrBrokenFontExitsWithAMessage(string fault, string message)
    {
        var dir = TempDir();
        try
        {
            // The program is pointed at an assets folder that holds only fonts. The regular font
            // is a good copy, so the bold one alone causes the failure.
            var fonts = Directory.CreateDirectory(Path.Combine(dir, "assets", "fonts")).FullName;
            var shipped = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
            File.Copy(Path.Combine(shipped, "DejaVuSans.ttf"), Path.Combine(fonts, "DejaVuSans.ttf"));
            // For "missing" the bold file is simply not written. For "broken" it exists and can be
            // opened, but its 4096 zero bytes are no font.
            if (fault == "broken") File.WriteAllBytes(Path.Combine(fonts, "DejaVuSans-Bold.ttf"), new byte[4096]);
            var env = new Dictionary<string, string?> { ["NEARMISS_ASSETS"] = Path.Combine(dir, "assets") };
            var (code, output) = RunDesktop(dir, env, "--test-scene", TestScenes.WindowTest, "--frames", "2", "--profile", dir, "--size", "320x180");
            Assert.True(code == 1, $"exit {code}: {output}");
            Assert.Contains("the interface font could not be loaded: " + message, output);
            Assert.Contains("DejaVuSans-Bold.ttf", output);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The first string of a row is the expected message; the others are gathered into args.
    /// </summary>
    [Theory]
    [InlineData("--frames needs a whole number", "--frames", "lots")]
    [InlineData("unknown scene 'Nowhere'", "--scene", "Nowhere")]
    [InlineData("unknown test scene 'nowhere'", "--test-scene", "nowhere")]
    public void BadCommandLineExitsWithUsageBeforeAnyWindowIsAskedFor(string message, params string[] args)
    {
        // With no display to use, a program that tried the window before checking its arguments
        // would fail with the window message instead of code 2 and the usage text.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var (code, output) = RunDesktop(Path.GetTempPath(), env, args);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
        Assert.Contains("Usage:", output);
    }

    [WindowFact]
    public void AStoreFaultIsSaidOnTheTerminalAndTheLibrarysWarningsStayInTheLog()
    {
        var dir = TempDir();
        try
        {
            // Plain text under the store's file name makes opening the store fail. The exit code
            // of 0 below shows that the game carries on regardless.
            File.WriteAllText(Path.Combine(dir, "profile.db"), "not a database, only words in a file that happens to be here");
            var (code, output) = RunDesktop(dir, "--test-scene", TestScenes.WindowTest, "--frames", "3", "--profile", dir, "--size", "320x180");
            Assert.True(code == 0, $"exit {code}: {output}");
            Assert.Contains("NearMiss: the profile store ", output);
            Assert.Contains("set aside", output);
            Assert.DoesNotContain("WARNING:", output);   // the window library's own lines go to the log
            Assert.DoesNotContain("INFO:", output);
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void TextSizesAndOutlinesFirstShownDuringARaceAreMadeOnWorkersAndTheRaceGoesOn()
    {
        var dir = TempDir();
        try
        {
            // The countdown grows its words through many sizes: each new one is made away from the frame.
            var (code, output) = RunDesktop(dir, "--scene", "HighwayDay", "--frames", "150", "--profile", dir, "--size", "1280x720");
            Assert.True(code == 0, $"exit {code}: {output}");
            // The log is read after the process has ended, so lines written late by workers are in
            // it.
            var log = File.ReadAllText(Path.Combine(dir, "nearmiss.log"));
            Assert.Contains("px made on a worker", log);
            Assert.Contains("outline sheet of the ", log);
            Assert.DoesNotContain("could not be made", log);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Turns the wanted 0 to 1 channels into rounded bytes, so 0.5 becomes 128, and allows a
    /// difference of 6 in each channel.
    /// </summary>
    private static void AssertNear(NearMiss.Platform.Render.Color want, (int r, int g, int b) got, string where)
    {
        int wr = (int)(want.R * 255 + 0.5f), wg = (int)(want.G * 255 + 0.5f), wb = (int)(want.B * 255 + 0.5f);
        Assert.True(Math.Abs(wr - got.r) <= 6 && Math.Abs(wg - got.g) <= 6 && Math.Abs(wb - got.b) <= 6,
            $"{where}: expected about ({wr},{wg},{wb}), got {got}");
    }

    /// <summary>
    /// Averages the x of the matching pixels: matches at 10, 11 and 15 give 12. NaN means that
    /// nothing matched, and callers rely on that to tell a missing object from a position.
    /// </summary>
    private static double MeanX(Png img, Func<(int r, int g, int b), bool> match)
    {
        long sum = 0; int n = 0;
        for (int y = 0; y < img.Height; y++) for (int x = 0; x < img.Width; x++) if (match(img.Pixel(x, y))) { sum += x; n++; }
        return n == 0 ? double.NaN : sum / (double)n;
    }
}

/// <summary>Just enough of PNG to read the screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>
    /// Bytes per pixel, 3 or 4. The data holds rows from the top down, without filter bytes or
    /// padding.
    /// </summary>
    private int channels;
    private byte[] data = Array.Empty<byte>();

    public (int r, int g, int b) Pixel(int x, int y)
    {
        // In an RGB picture 640 wide, pixel (2, 1) starts at (640 + 2) * 3 = 1926. Alpha, if
        // present, is skipped. The coordinates are not checked, so an x past the width reads from
        // the next row.
        int i = (y * Width + x) * channels;
        return (data[i], data[i + 1], data[i + 2]);
    }

    /// <summary>
    /// Packs a colour into one number so that a set can count distinct ones: (1, 2, 3) becomes
    /// 0x010203.
    /// </summary>
    public int Rgb(int x, int y) { var (r, g, b) = Pixel(x, y); return (r << 16) | (g << 8) | b; }

    /// <summary>
    /// Walks the chunks to collect the size and the compressed data, inflates that data, then
    /// undoes the row filters. Formats outside the supported ones throw InvalidDataException.
    /// </summary>
    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[1] != 'P' || bytes[2] != 'N' || bytes[3] != 'G') throw new InvalidDataException("not a PNG");
        int pos = 8, w = 0, h = 0, ch = 0;
        // The IDAT chunks are pieces of a single zlib stream and may be cut anywhere, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            // PNG numbers have the high byte first: 0, 0, 1, 2 is 258. The length counts the body
            // only, not the type or checksum.
            int len = (bytes[pos] << 24) | (bytes[pos + 1] << 16) | (bytes[pos + 2] << 8) | bytes[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                w = (bytes[body] << 24) | (bytes[body + 1] << 16) | (bytes[body + 2] << 8) | bytes[body + 3];
                h = (bytes[body + 4] << 24) | (bytes[body + 5] << 16) | (bytes[body + 6] << 8) | bytes[body + 7];
                // Byte 8 of the header is the bit depth and byte 12 the interlace method. The
                // unfiltering below assumes whole bytes and rows in order.
                if (bytes[body + 8] != 8 || bytes[body + 12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                ch = bytes[body + 9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("only RGB or RGBA PNGs") };
            }
            else if (type == "IDAT") idat.Write(bytes, body, len);
            else if (type == "IEND") break;
            // Steps over the body and its 4-byte checksum, which is not verified.
            pos = body + len + 4;
        }
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = w * ch;
        var outp = new byte[h * stride];
        for (int y = 0; y < h; y++)
        {
            // Each inflated row has a filter byte before its pixels, hence stride + 1. For 640 RGB
            // pixels the stride is 1920, so row 2 starts at 3842.
            int f = src[y * (stride + 1)];
            int s = y * (stride + 1) + 1, o = y * stride;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours to the left, above, and above left, taken from bytes already
                // decoded, so rows and bytes must go in this order. Outside the picture they count
                // as 0.
                int a = i >= ch ? outp[o + i - ch] : 0, b = y > 0 ? outp[o - stride + i] : 0, c = i >= ch && y > 0 ? outp[o - stride + i - ch] : 0;
                int x = src[s + i];
                // The cast keeps the low 8 bits, as PNG filters work modulo 256: 200 + 100 gives
                // 44.
                outp[o + i] = (byte)(f switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + ((a + b) >> 1),
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                });
            }
        }
        return new Png { Width = w, Height = h, channels = ch, data = outp };
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
