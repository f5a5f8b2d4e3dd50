using System.Diagnostics;
using NearMiss.Desktop;
using NearMiss.Game;
using NearMiss.Game.Headless;
using NearMiss.Game.Replay;
using X = NearMiss.Tests.Desktop.XKeys;

namespace NearMiss.Tests.Desktop;

/// <summary>
/// A run driven with held keys through the real window (steering, nitro, a pause, a camera change), then watched
/// with the results' WATCH REPLAY: the replay in the window must end exactly as the run did, and as the same file
/// raced again headless.
/// </summary>
public class WindowReplayTests
{
    private const uint Up = 0xff52, Left = 0xff51, Right = 0xff53, Down = 0xff54, ShiftL = 0xffe1, P = 0x70, C = 0x63,
        Escape = 0xff1b;

    [System.Runtime.InteropServices.DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr d, uint button, int press, UIntPtr delay);

    /// <summary>Clicks at a point of the 1920x1080 canvas of a 1280x720 window centred on a 1920x1080 screen.</summary>
    private static void Click(IntPtr display, float canvasX, float canvasY)
    {
        X.XTestFakeMotionEvent(display, -1, 320 + (int)(canvasX * 2 / 3), 180 + (int)(canvasY * 2 / 3), UIntPtr.Zero); X.XFlush(display);
        Thread.Sleep(150);
        XTestFakeButtonEvent(display, 1, 1, UIntPtr.Zero); X.XFlush(display);
        Thread.Sleep(100);
        XTestFakeButtonEvent(display, 1, 0, UIntPtr.Zero); X.XFlush(display);
        Thread.Sleep(200);
    }

    private sealed class Keyboard(IntPtr display)
    {
        public void Press(uint keysym) { X.XTestFakeKeyEvent(display, X.XKeysymToKeycode(display, (UIntPtr)keysym), 1, UIntPtr.Zero); X.XFlush(display); }
        public void Release(uint keysym) { X.XTestFakeKeyEvent(display, X.XKeysymToKeycode(display, (UIntPtr)keysym), 0, UIntPtr.Zero); X.XFlush(display); }
        public void Hold(uint keysym, int ms) { Press(keysym); Thread.Sleep(ms); Release(keysym); }
        public void Tap(uint keysym) { Hold(keysym, 120); Thread.Sleep(150); }
    }

    [KeyInjectionFact]
    public void A_run_driven_in_the_window_replays_there_to_the_same_end()
    {
        var dir = Path.Combine(Path.GetTempPath(), "nearmiss-replay-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var display = X.XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        var keys = new Keyboard(display);
        string? runFile = null;
        string log = "";
        try
        {
            // No ad over the results: WATCH REPLAY is pressed from the keyboard the moment they are up.
            File.WriteAllText(Path.Combine(dir, "ads.json"), "{\"fillRate\": 0}");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
            // The bomb mode: once past 80 km/h, braking ends the run within seconds whatever the traffic does.
            foreach (var a in new[] { typeof(Program).Assembly.Location, "--scene", "HighwayDay", "--mode", "3", "--profile", dir, "--seconds", "300", "--size", "1280x720" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            var logFile = Path.Combine(dir, "nearmiss.log");
            string Log() { try { using var f = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); return new StreamReader(f).ReadToEnd(); } catch (IOException) { return ""; } }
            int mark = 0;
            string? WaitFor(string text, double seconds = 30)
            {
                for (var t = Stopwatch.StartNew(); t.Elapsed.TotalSeconds < seconds; Thread.Sleep(50))
                {
                    var all = Log();
                    int at = all.IndexOf(text, mark, StringComparison.Ordinal);
                    if (at >= 0)
                    {
                        int end = all.IndexOf('\n', at);
                        if (end < 0) continue; // the line is still being written
                        mark = end;
                        return all[(at + text.Length)..end].TrimEnd('\r');
                    }
                    if (p.HasExited) break;
                }
                return null;
            }
            try
            {
                Assert.True(WaitFor("first frame after") != null, "the window did not start: " + Log());
                Thread.Sleep(300);
                X.XTestFakeMotionEvent(display, -1, 960, 420, UIntPtr.Zero); X.XFlush(display);

                // Flat out through the countdown, then weaving, nitro, a pause, a camera change.
                keys.Press(Up);
                Thread.Sleep(5500);
                keys.Hold(Left, 300);
                Thread.Sleep(700);
                keys.Press(ShiftL); Thread.Sleep(1500); keys.Release(ShiftL);
                keys.Hold(Right, 300);
                Thread.Sleep(500);
                keys.Tap(P);
                Thread.Sleep(1500);
                keys.Tap(P);
                Thread.Sleep(500);
                keys.Tap(C);
                keys.Hold(Right, 250);
                keys.Press(ShiftL); Thread.Sleep(2500); keys.Release(ShiftL);
                keys.Hold(Left, 250);
                Thread.Sleep(1500);
                // Then the brakes, until the bomb goes off (or the traffic ends the run first).
                keys.Release(Up);
                keys.Press(Down);
                runFile = WaitFor("replay kept: ", 40);
                keys.Release(Down);
                Assert.True(runFile != null, "the run did not end: " + Log());

                // The results' WATCH REPLAY, top right (380x92 at 36 from the corner).
                Thread.Sleep(2500);
                Click(display, 1920 - 36 - 190, 36 + 46);
                Assert.True(WaitFor("replay of HighwayDay") != null, "WATCH REPLAY did not start the replay: " + Log());
                var ended = WaitFor("replay ended: ", 90);
                Assert.True(ended != null, "the replay did not come to its end card: " + Log());

                // This process reads the window's file as the game's command line would: with the race scenes known.
                GameBoot.LinkRecordings();
                var recording = RaceRecording.Load(runFile!);
                Assert.Equal(ReplayReport.Recorded(recording.Header).ToString(), ended);
                // It was driven from the keyboard: steered, with nitro, a pause and a camera change.
                var frames = recording.Frames();
                Assert.False(recording.Header.autopilot);
                Assert.Contains(frames, f => f.Steer < -0.5f);
                Assert.Contains(frames, f => f.Steer > 0.5f);
                Assert.Contains(frames, f => (f.Flags & RaceRecording.FlagNitro) != 0);
                Assert.Contains(frames, f => (f.Flags & RaceRecording.FlagChangeCamera) != 0);
                Assert.True(frames.Count(f => (f.Flags & RaceRecording.FlagPauseToggle) != 0) >= 2, "the run was not paused and resumed");

                // Escape leaves the end card for the garage.
                Thread.Sleep(300);
                keys.Tap(Escape);
                Assert.True(WaitFor("scene 'CarMainMenu' loaded") != null, "BACK did not open the garage: " + Log());
            }
            finally
            {
                foreach (var k in new[] { Up, Down, Left, Right, ShiftL }) keys.Release(k);
                if (!p.HasExited) p.Kill(true);
                p.WaitForExit(10_000);
                foreach (var d in Directory.GetDirectories(Path.GetTempPath(), $"nearmiss-{p.Id}-*")) Directory.Delete(d, true);
                log = Log();
            }
            Assert.DoesNotContain("went another way", log);
            Assert.DoesNotContain("race paused behind an ad", log[log.IndexOf("replay of HighwayDay", StringComparison.Ordinal)..]);

            // The same file raced again headless ends the same way.
            var rec = RaceRecording.Load(runFile!);
            var report = HeadlessRace.RunRace(new RaceRunSettings
            {
                Replay = rec, Scene = rec.Header.scene, Seed = rec.Header.seed, Seconds = float.MaxValue, Store = new MemoryPrefBackend(),
            });
            Assert.Equal(ReplayReport.Recorded(rec.Header),
                new ReplayReport((float)report.score, (float)report.distance_km, report.near_misses, report.max_combo, report.ended_by));
        }
        finally
        {
            X.XCloseDisplay(display);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
