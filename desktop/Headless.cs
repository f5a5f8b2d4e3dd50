/*
 * Passes race options on to HeadlessRace; otherwise builds a HeadlessHost, loads one scene, steps
 * it frame by frame until a limit or a quit request, and returns 0, 1 if errors were logged, or 2
 * for an unknown scene.
 */
using System.Diagnostics;
using NearMiss.Game.Headless;

namespace NearMiss.Desktop;

/// <summary>--headless: the game's frame loop without a window or sound, as fast as it goes (a race run with the
/// race options, see <see cref="HeadlessRace"/>).</summary>
internal static class Headless
{
    public const float DefaultSeconds = 10f;

    public static int Run(CommandLine o)
    {
        // Decided before a host exists here, because a race run creates its own.
        if (HeadlessRace.Wanted(o)) return HeadlessRace.Run(o);
        foreach (var note in o.NotBuiltYet()) Console.Error.WriteLine("NearMiss: " + note);
        string? scene = o.Scene ?? o.TestScene;
        var clock = Stopwatch.StartNew();
        using var host = new HeadlessHost(new HostOptions
        {
            Seed = o.Seed ?? 1,
            ProfileDir = o.ProfileDir,
            DataPath = o.ProfileDir,
            ClockNow = null,
            LogFile = o.ProfileDir != null ? Path.Combine(o.ProfileDir, "nearmiss.log") : null,
            Install = () =>
            {
                if (o.TestScene != null) TestScenes.Register(); else NearMiss.Game.GameBoot.Install();
                NearMiss.Game.Rewards.DevShortcuts.Enabled = o.Dev;
            },
        });
        if (PrefStore.Fault != null) Console.Error.WriteLine("NearMiss: " + PrefStore.Fault);
        if (scene != null)
        {
            if (!SceneManager.Exists(scene))
            {
                Console.Error.WriteLine($"NearMiss: unknown scene '{scene}'; there are: {string.Join(", ", SceneManager.SceneNames)}");
                // This early return skips the normal ending, so it closes the log itself.
                Log.CloseFile();
                return 2;
            }
            SceneManager.LoadNow(scene);
        }
        else SceneManager.LoadNow(0);

        int frames = 0;
        // With neither option the run lasts 10 s; with only a frame count time is unlimited; with
        // both, whichever is reached first ends it.
        float limit = o.Seconds ?? (o.Frames == null ? DefaultSeconds : float.MaxValue);
        // The 1e-4 margin keeps a product rounded just below the limit from costing an extra
        // frame.
        while ((o.Frames == null || frames < o.Frames) && frames * host.FrameDelta < limit - 1e-4f && !Application.QuitRequested)
        {
            host.Frame();
            frames++;
        }
        // Quitting comes before the error count is read, so errors logged while quitting also
        // affect the result.
        host.Quit();
        Console.WriteLine($"headless: {frames} frames, {frames * host.FrameDelta:0.##} s of game time in {clock.Elapsed.TotalMilliseconds:0} ms; scene {SceneManager.GetActiveScene().Name}; {Log.Count(LogLevel.Error)} errors");
        Log.CloseFile();
        return Log.Count(LogLevel.Error) > 0 ? 1 : 0;
    }
}
