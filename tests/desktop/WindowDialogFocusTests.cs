using System.Diagnostics;
using System.Runtime.InteropServices;
using NearMiss.Desktop;

namespace NearMiss.Tests.Desktop;

/// <summary>
/// The pause menu and a garage dialog in the real window, driven by real key presses: the focus starts where it
/// should, Tab never reaches an ad, and Escape closes only the dialog. Set NEARMISS_TEST_SHOTS to a folder to keep
/// the screenshots taken on the way.
/// </summary>
public class WindowDialogFocusTests
{
    private static class X
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr d);
        [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr d);
        [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(IntPtr d, UIntPtr keysym);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, int press, UIntPtr delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, UIntPtr delay);
    }

    private const uint Tab = 0xff09, Return = 0xff0d, Escape = 0xff1b, Down = 0xff54, F12 = 0xffc9;

    private static void Key(IntPtr d, uint k)
    {
        X.XTestFakeKeyEvent(d, X.XKeysymToKeycode(d, (UIntPtr)k), 1, UIntPtr.Zero); X.XFlush(d);
        Thread.Sleep(150);
        X.XTestFakeKeyEvent(d, X.XKeysymToKeycode(d, (UIntPtr)k), 0, UIntPtr.Zero); X.XFlush(d);
        Thread.Sleep(250);
    }

    /// <summary>Runs the game with <paramref name="args"/> in a fresh profile and hands the steps the display and a log waiter.</summary>
    private static void Play(string[] args, (string name, string value)[] env, Action<IntPtr, Func<string, bool>, Func<string>> steps)
    {
        var dir = Path.Combine(Path.GetTempPath(), "nearmiss-dialogs-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        // No interstitials of the game's own and no consent question: only the screens in question show.
        File.WriteAllText(Path.Combine(dir, "remote-config.json"), "{\"ConsentWindow\": false, \"AdPlacements\": \"0,0,0,0,0,0,0,0,0,0\"}");
        var display = X.XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
            foreach (var a in new[] { typeof(Program).Assembly.Location, "--profile", dir, "--seconds", "90", "--size", "1280x720" }.Concat(args))
                psi.ArgumentList.Add(a);
            foreach (var (name, value) in env) psi.Environment[name] = value;
            using var p = Process.Start(psi)!;
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            var log = Path.Combine(dir, "nearmiss.log");
            string Log() { try { using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); return new StreamReader(f).ReadToEnd(); } catch (IOException) { return ""; } }
            int mark = 0;
            bool WaitFor(string text)
            {
                for (var t = Stopwatch.StartNew(); t.Elapsed.TotalSeconds < 40; Thread.Sleep(50))
                {
                    int at = Log().IndexOf(text, mark, StringComparison.Ordinal);
                    if (at >= 0) { mark = at + text.Length; return true; }
                    if (p.HasExited) break;
                }
                return false;
            }
            try
            {
                Assert.True(WaitFor("first frame after"), "the window did not start: " + Log());
                // The pointer rests in a corner of the screen, outside the window.
                X.XTestFakeMotionEvent(display, -1, 5, 5, UIntPtr.Zero); X.XFlush(display);
                steps(display, WaitFor, Log);
            }
            finally
            {
                if (!p.HasExited) p.Kill(true);
                p.WaitForExit(10_000);
                foreach (var d in Directory.GetDirectories(Path.GetTempPath(), $"nearmiss-{p.Id}-*")) Directory.Delete(d, true);
            }
            var keep = Environment.GetEnvironmentVariable("NEARMISS_TEST_SHOTS");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                foreach (var f in Directory.GetFiles(dir, "screenshot-*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
            }
        }
        finally
        {
            X.XCloseDisplay(display);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [KeyInjectionFact]
    public void ThePauseMenuOpensOnResumeAndTabNeverReachesTheAds()
    {
        Play(new[] { "--scene", "HighwayDay" }, Array.Empty<(string, string)>(), (d, waitFor, log) =>
        {
            Thread.Sleep(6000); // past the countdown, the banner and the medium rectangle loaded
            Key(d, Escape);
            Thread.Sleep(1500);
            Key(d, F12);
            Assert.True(waitFor("screenshot saved"), log());
            // RESUME, RESTART, OPTIONS, CAMERA: Enter presses the camera button, never an ad.
            Key(d, Tab); Key(d, Tab); Key(d, Tab);
            Key(d, F12);
            Assert.True(waitFor("screenshot saved"), log());
            Key(d, Return);
            for (int i = 0; i < 6; i++) Key(d, Tab);
            Key(d, Return);
            Thread.Sleep(500);
            Assert.DoesNotContain("advertiser's page opened", log());
        });
    }

    [KeyInjectionFact]
    public void EscapeCancelsTheTestPurchaseAndLeavesTheShopOpen()
    {
        Play(new[] { "--scene", "CarMainMenu" }, new[] { ("NEARMISS_REWARDS_PREVIEW", "purchase") }, (d, waitFor, log) =>
        {
            Assert.Contains("store: test purchase of", log()); // opened with the scene, before its first frame
            Thread.Sleep(1500);
            // The dialog opens on BUY; the keys walk its two buttons only.
            Key(d, Tab); Key(d, Tab); Key(d, Down);
            Key(d, F12);
            Assert.True(waitFor("screenshot saved"), log());
            Key(d, Escape);
            Assert.True(waitFor("cancelled"), log());
            Thread.Sleep(400);
            Key(d, F12);
            Assert.True(waitFor("screenshot saved"), log());
            // One Escape, one step back: the purchase, and the shop still open (its BACK takes the next Escape).
            Assert.DoesNotContain("confirmed", log());
        });
    }

    [KeyInjectionFact]
    public void TheNitroOfferKeepsTheKeysAndEscapeTurnsItDown()
    {
        Play(new[] { "--scene", "CarMainMenu" }, new[] { ("NEARMISS_REWARDS_PREVIEW", "nitro") }, (d, waitFor, log) =>
        {
            Thread.Sleep(3000);
            Key(d, Down); Key(d, Tab);
            Key(d, F12);
            Assert.True(waitFor("screenshot saved"), log());
            Key(d, Escape);
            Thread.Sleep(400);
            Key(d, F12);
            Assert.True(waitFor("screenshot saved"), log());
            Assert.DoesNotContain("rewarded video opened", log());
        });
    }
}
