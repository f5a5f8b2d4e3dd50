using System.Runtime.InteropServices;
using NearMiss.Desktop;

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

    [KeyInjectionFact]
    public void KeysDriveTheMenusFullScreenAndScreenshots()
    {
        var dir = Path.Combine(Path.GetTempPath(), "nearmiss-keys-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var display = XKeys.XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            var game = new GameWindow(dir, new[] { "--test-scene", TestScenes.MenuTest, "--profile", dir, "--seconds", "60", "--size", "640x360" });
            string Log() => game.Log();
            bool WaitFor(string text) => game.WaitFor(text);
            try
            {
                Assert.True(WaitFor("first frame after"), "the window did not start: " + Log());
                Thread.Sleep(300);
                // The window is centred on the screen; keep the pointer inside it but off the buttons.
                XKeys.XTestFakeMotionEvent(display, -1, 960 - 300, 540 - 160, UIntPtr.Zero); XKeys.XFlush(display);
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
                XKeys.XSetInputFocus(display, IntPtr.Zero, 0, UIntPtr.Zero); XKeys.XFlush(display);
                Assert.True(WaitFor("window lost the focus"), Log());
                XKeys.XSetInputFocus(display, (IntPtr)1, 0, UIntPtr.Zero); XKeys.XFlush(display); // back to the window under the pointer
                Assert.True(WaitFor("window has the focus"), Log());
                Thread.Sleep(300);
            }
            finally
            {
                game.Dispose();
            }
            var text = Log();
            Assert.Equal(2, text.Split('\n').Count(l => l.Contains("menu-test: pressed")));
            Assert.Single(Directory.GetFiles(dir, "screenshot-*.png"));
            Assert.Empty(Directory.GetFiles(dir, "screenshot0*.png")); // the window library's own copy stays out of the working folder
        }
        finally
        {
            XKeys.XCloseDisplay(display);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
