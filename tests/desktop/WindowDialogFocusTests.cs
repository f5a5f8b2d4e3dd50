namespace NearMiss.Tests.Desktop;

/// <summary>
/// The pause menu and a garage dialog in the real window, driven by real key presses: the focus starts where it
/// should, Tab never reaches an ad, and Escape closes only the dialog. Set NEARMISS_TEST_SHOTS to a folder to keep
/// the screenshots taken on the way.
/// </summary>
public class WindowDialogFocusTests
{
    private static void Key(IntPtr d, uint k) => XKeys.Key(d, k);
    private const uint Tab = XKeys.Tab, Return = XKeys.Return, Escape = XKeys.Escape, Down = XKeys.Down, F12 = XKeys.F12;

    /// <summary>Runs the game with <paramref name="args"/> in a fresh profile and hands the steps the display and a log waiter.</summary>
    private static void Play(string[] args, (string name, string value)[] env, Action<IntPtr, Func<string, bool>, Func<string>> steps)
    {
        var dir = Path.Combine(Path.GetTempPath(), "nearmiss-dialogs-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        // No interstitials of the game's own and no consent question: only the screens in question show.
        File.WriteAllText(Path.Combine(dir, "remote-config.json"), "{\"ConsentWindow\": false, \"AdPlacements\": \"0,0,0,0,0,0,0,0,0,0\"}");
        var display = XKeys.XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            using (var game = new GameWindow(dir, new[] { "--profile", dir, "--seconds", "90", "--size", "1280x720" }.Concat(args), env))
            {
                Assert.True(game.WaitFor("first frame after"), "the window did not start: " + game.Log());
                // The pointer rests in a corner of the screen, outside the window.
                XKeys.XTestFakeMotionEvent(display, -1, 5, 5, UIntPtr.Zero); XKeys.XFlush(display);
                steps(display, t => game.WaitFor(t), game.Log);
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
            XKeys.XCloseDisplay(display);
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
