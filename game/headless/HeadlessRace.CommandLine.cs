/*
 * Turns a parsed command line into one race run, its output and a process exit code. Execute
 * parses the arguments and rejects a line that is not headless or names a test scene, then hands
 * over to Run. Run loads any replay or ghost, merges recording, daily road and options into one
 * settings object, checks where the report would go, and only then races. The finished report ends
 * either as a verdict on a recording's claim or as JSON and a summary line. Results go to standard
 * output and complaints to standard error, so the two can be redirected separately.
 */
using System.Globalization;
using NearMiss.Game.Replay;

namespace NearMiss.Game.Headless;

/// <summary>The command line of a headless race run: its options checked, the race run, the report written.</summary>
internal static partial class HeadlessRace
{
    /// <summary>Whether a headless command line asks for a race run rather than the plain frame loop.</summary>
    public static bool Wanted(CommandLine o)
        => o.Headless && o.TestScene == null && (o.Report != null || o.Autopilot || o.Mode != null || o.Car != null || o.Replay != null
            || o.Ghost != null || o.Verify != null || o.Daily);

    /// <summary>Parses and runs like the program does: 0 finished, 2 bad options (usage on standard error), 1 failed.</summary>
    public static int Execute(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (!CommandLine.TryParse(args, out var o, out var error))
        {
            stderr.WriteLine($"NearMiss: {error}");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (!o.Headless || o.TestScene != null)
        {
            stderr.WriteLine("NearMiss: a race run needs --headless and a race scene");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        return Run(o, stdout, stderr);
    }

    public static int Run(CommandLine o) => Run(o, Console.Out, Console.Error);

    /// <summary>
    /// Returns 2, with the usage text, when the options cannot make a run; 1 for a refused
    /// recording, a failed race, an unwritable report, a claim that does not match or errors logged
    /// during the race; 0 otherwise.
    /// </summary>
    public static int Run(CommandLine o, TextWriter stdout, TextWriter stderr)
    {
        foreach (var note in o.NotBuiltYet()) stderr.WriteLine("NearMiss: " + note);
        if (o.Frames != null)
        {
            stderr.WriteLine("NearMiss: a race run is limited by --seconds of game time, not by --frames");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        RaceRecording? replay = null, ghost = null;
        // Replaying and verifying load the recording the same way; they part only after the race,
        // where verifying compares results. A refused recording returns 1 without the usage text,
        // since the options themselves were well formed.
        if ((o.Replay ?? o.Verify) is { } replayFile)
        {
            GameBoot.LinkRecordings();
            try { replay = RaceRecording.Load(replayFile); }
            catch (RecordingException e) { stderr.WriteLine($"NearMiss: the replay '{replayFile}' is refused: {e.Message}"); return 1; }
        }
        if (o.Ghost != null)
        {
            GameBoot.LinkRecordings();
            try { ghost = RaceRecording.Load(o.Ghost); }
            catch (RecordingException e) { stderr.WriteLine($"NearMiss: the ghost '{o.Ghost}' is refused: {e.Message}"); return 1; }
        }
        // Scene and seed come from the replay first, then the ghost. Mode and car are taken below
        // from the ghost alone, never from the replay's header.
        var started = replay ?? ghost;
        DateOnly? daily = null;
        string? dailyScene = null;
        int? dailyMode = null;
        if (o.Daily)
        {
            GameBoot.LinkRecordings();
            daily = o.Date ?? DailyRoad.Today;
            (dailyScene, var m) = DailyRoad.Road(daily.Value);
            dailyMode = m;
        }
        // In each chain the leftmost value present wins, so a recording beats the daily road,
        // which beats the plain options. With a ghost of seed 42 and --seed 7 the race uses 42;
        // with only --seed 7 it uses 7; with neither, and no daily road, 1. A replay gets an
        // unlimited time so that --seconds cannot cut it short.
        var settings = new RaceRunSettings
        {
            Replay = replay,
            Ghost = ghost,
            Daily = daily,
            Scene = started?.Header.scene ?? dailyScene ?? o.Scene ?? RaceRunSettings.DefaultScene,
            Mode = ghost?.Header.mode ?? dailyMode ?? o.Mode,
            Car = ghost?.Header.car ?? o.Car,
            Seed = started?.Header.seed ?? (daily is DateOnly d ? DailyRoad.Seed(d) : o.Seed ?? 1),
            Seconds = replay != null ? float.MaxValue : o.Seconds ?? RaceRunSettings.DefaultSeconds,
            ProfileDir = o.ProfileDir,
            // A replay races on a copy of the recorded profile: the player's own is never opened.
            Store = replay != null ? new MemoryPrefBackend() : null,
        };
        // Checked before the race, so a refused target costs no run and no profile file is
        // overwritten. "-" means standard output and names no file.
        if (o.Report is { } target && target != "-" && ProfileFileAt(target, o.ProfileDir ?? Application.DefaultDataPath()) is { } taken)
        {
            stderr.WriteLine($"NearMiss: --report would write over the profile's {taken}; give another file");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }

        RaceReport report;
        try
        {
            report = RunRace(settings);
        }
        catch (RaceOptionsException e)
        {
            stderr.WriteLine($"NearMiss: {e.Message}");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        catch (Exception e)
        {
            stderr.WriteLine($"NearMiss: the race run failed: {e.Message}");
            return 1;
        }

        // Verifying returns here, so no JSON or summary follows. "verified" speaks only for the
        // claimed results: errors in the run still make the exit code 1.
        if (o.Verify != null && replay != null)
        {
            var differs = RunClaim.Differences(replay.Header, (float)report.score, (float)report.distance_km, report.coins_total, report.ended_by);
            if (differs.Length == 0) stdout.WriteLine("verified");
            else stdout.WriteLine("not verified: " + differs);
            foreach (var e in report.errors) stderr.WriteLine("NearMiss: error in the run: " + e);
            return differs.Length == 0 && report.errors.Count == 0 ? 0 : 1;
        }

        string json = report.ToJson();
        // With "-" the JSON is the only thing on standard output, without the summary line, so
        // another program can parse it.
        if (o.Report == "-") stdout.WriteLine(json);
        else
        {
            if (o.Report != null)
            {
                try
                {
                    // The full path gives even a bare file name a folder; a root path has none,
                    // hence the check.
                    var dir = Path.GetDirectoryName(Path.GetFullPath(o.Report));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    File.WriteAllText(o.Report, json + "\n");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    stderr.WriteLine($"NearMiss: cannot write the report to '{o.Report}': {e.Message}");
                    return 1;
                }
            }
            // The floor of 1e-9 avoids dividing by zero wall time. 60 simulated seconds in 0.5
            // wall seconds print as 120.
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"race: {report.scene} mode {report.mode} car {report.car}: ended by {report.ended_by} after {report.racing_seconds:0.#} s of racing, score {report.score:0}, {report.near_misses} near misses, {report.coins_total} coins; {report.simulated_seconds / Math.Max(1e-9, report.wall_seconds):0.#} simulated seconds per wall second"));
        }

        // A store fault is only reported; it leaves the exit code alone.
        if (report.store_fault != null) stderr.WriteLine("NearMiss: the profile store: " + report.store_fault);
        if (report.errors.Count > 0)
        {
            foreach (var e in report.errors) stderr.WriteLine("NearMiss: error in the run: " + e);
            return 1;
        }
        return 0;
    }

    /// <summary>The files of a profile folder that a run's output must never replace.</summary>
    private static readonly string[] ProfileFiles = { "profile.db", "profile.db-wal", "profile.db-shm", "nearmiss.log", "nearmiss.log.1", "nearmiss.log.2", "nearmiss.log.3" };

    /// <summary>The profile file that <paramref name="path"/> names (through links too), or null.</summary>
    internal static string? ProfileFileAt(string path, string profileDir)
    {
        string target = Resolved(path);
        foreach (var name in ProfileFiles)
        {
            var file = Path.Combine(profileDir, name);
            // Both sides are resolved, so a link to the store is caught as well as its plain path.
            // Case counts only on Linux.
            if (string.Equals(target, Resolved(file), OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase))
                return name.StartsWith("nearmiss.log", StringComparison.Ordinal) ? "log " + file : "store " + file;
        }
        return null;
    }

    private static string Resolved(string path)
    {
        // A path that is no link resolves to null, and a missing file throws IOException; both
        // fall back to the full path, so a report not yet written can be compared.
        var full = Path.GetFullPath(path);
        try { return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full; }
        catch (IOException) { return full; }
    }
}
