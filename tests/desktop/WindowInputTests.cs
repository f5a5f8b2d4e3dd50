using System.Diagnostics;
using System.Runtime.InteropServices;
using NearMiss.Desktop;
using X = NearMiss.Tests.Desktop.XKeys;

namespace NearMiss.Tests.Desktop;

/// <summary>A window test that types real key presses (X test extension); skipped without a display or libXtst.</summary>
public sealed class KeyInjectionFactAttribute : FactAttribute
{
    public KeyInjectionFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "key injection is done through X";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no DISPLAY (run under xvfb-run)";
        else if (!NativeLibrary.TryLoad("libXtst.so.6", out _)) Skip = "libXtst.so.6 is not installed";
    }
}

/// <summary>Drives the real window with key presses: menu navigation, full screen and the screenshot key.</summary>
public class WindowInputTests
{

    private const uint Tab = XKeys.Tab, Return = XKeys.Return, Down = XKeys.Down, F11 = XKeys.F11, F12 = XKeys.F12, AltL = XKeys.AltL;

    private static void Key(IntPtr d, params uint[] chord) => XKeys.Key(d, chord);

    /// <summary>The game in its window on the menu test scene, in a folder of its own, with its log read as it is written.</summary>
    private sealed class WindowRun : IDisposable
    {
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "nearmiss-keys-" + Guid.NewGuid().ToString("N")[..8]);
        private readonly GameWindow game;

        public WindowRun()
        {
            Directory.CreateDirectory(Dir);
            game = new GameWindow(Dir, new[] { "--test-scene", TestScenes.MenuTest, "--profile", Dir, "--seconds", "60", "--size", "640x360" });
        }

        public string Log() => game.Log();
        public bool WaitFor(string text) => game.WaitFor(text);
        public void Stop() => game.Stop();

        public void Dispose()
        {
            game.Dispose();
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    [KeyInjectionFact]
    public void KeysDriveTheMenusFullScreenAndScreenshots()
    {
        var display = X.XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            using var run = new WindowRun();
            var dir = run.Dir;
            bool WaitFor(string text) => run.WaitFor(text);
            string Log() => run.Log();
            try
            {
                Assert.True(WaitFor("first frame after"), "the window did not start: " + Log());
                Thread.Sleep(300);
                // The window is centred on the screen; keep the pointer inside it but off the buttons.
                X.XTestFakeMotionEvent(display, -1, 960 - 300, 540 - 160, UIntPtr.Zero); X.XFlush(display);
                Thread.Sleep(200);

                Key(display, Tab); Key(display, Tab); Key(display, Return); // reading order: First, Second
                Assert.True(WaitFor("menu-test: pressed Second"), Log());
                Key(display, Down); Key(display, Return);
                Assert.True(WaitFor("menu-test: pressed Third"), Log());

                Key(display, F12);
                Assert.True(WaitFor("screenshot saved"), Log());
                Key(display, AltL, Return); // full screen, and not a press of the focused button
                Assert.True(WaitFor("full screen on"), Log());
                Key(display, F11);
                Assert.True(WaitFor("full screen off"), Log());

                // Taking the keyboard focus away and giving it back reaches the components.
                X.XSetInputFocus(display, IntPtr.Zero, 0, UIntPtr.Zero); X.XFlush(display);
                Assert.True(WaitFor("window lost the focus"), Log());
                X.XSetInputFocus(display, (IntPtr)1, 0, UIntPtr.Zero); X.XFlush(display); // back to the window under the pointer
                Assert.True(WaitFor("window has the focus"), Log());
                Thread.Sleep(300);
            }
            finally { run.Stop(); }
            var text = Log();
            Assert.Equal(2, text.Split('\n').Count(l => l.Contains("menu-test: pressed")));
            Assert.Single(Directory.GetFiles(dir, "screenshot-*.png"));
            Assert.Empty(Directory.GetFiles(dir, "screenshot0*.png")); // the window library's own copy stays out of the working folder
        }
        finally
        {
            X.XCloseDisplay(display);
        }
    }

    [KeyInjectionFact]
    public void AClickWhosePressAndReleaseFallBetweenTwoFramesStillPresses()
    {
        var display = X.XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            using var run = new WindowRun();
            Assert.True(run.WaitFor("first frame after"), "the window did not start: " + run.Log());
            Thread.Sleep(300);
            // Over FIRST (the 640x360 window is centred; the button sits 200 canvas units above the middle).
            X.XTestFakeMotionEvent(display, -1, 960, 540 - 67, UIntPtr.Zero); X.XFlush(display);
            Thread.Sleep(300);
            // A tap: press and release sent together, so no frame sees the button held.
            X.XTestFakeButtonEvent(display, 1, 1, UIntPtr.Zero);
            X.XTestFakeButtonEvent(display, 1, 0, UIntPtr.Zero);
            X.XFlush(display);
            Assert.True(run.WaitFor("menu-test: pressed First"), run.Log());
            Thread.Sleep(500);
            run.Stop();
            Assert.Single(run.Log().Split('\n'), l => l.Contains("menu-test: pressed", StringComparison.Ordinal));
        }
        finally
        {
            X.XCloseDisplay(display);
        }
    }
}
