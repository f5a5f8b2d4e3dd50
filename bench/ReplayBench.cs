using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using NearMiss.Game.Headless;
using NearMiss.Game.Replay;

namespace NearMiss.Bench;

/// <summary>
/// "replay": autopilot races over many seeds and every mode, each recorded, then raced again from its recording;
/// counts the runs whose report comes back the same field for field (wall-clock, frame-time, allocation and
/// wallet figures aside), and shows the recordings' size per minute. Options: --seeds N (default 24),
/// --seconds N (default 90).
/// </summary>
public static class ReplayBench
{
    /// <summary>
    /// These must match the report's JSON property names exactly. A field added to the report is
    /// compared unless it is listed here, so one that varies with the machine's speed has to be
    /// added.
    /// </summary>
    private static readonly string[] NotCompared =
        { "wall_seconds", "frame_ms_mean", "frame_ms_p99", "alloc_bytes_per_frame", "wallet_before", "wallet_after" };

    public static int Run(string[] args)
    {
        int seeds = 24; float seconds = 90f;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            // An unknown option, an unreadable number or a value not above zero ends the run with
            // the usage and exit code 2.
            bool ok = args[i] switch
            {
                "--seeds" => int.TryParse(args[i + 1], out seeds) && seeds > 0,
                "--seconds" => float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0,
                _ => false,
            };
            if (!ok) { Console.Error.WriteLine("usage: replay [--seeds N] [--seconds N]"); return 2; }
        }
        Console.WriteLine($"replay: {seeds} seeds, modes in turn, races of at most {seconds:0} s, recorded then raced again");
        int same = 0; double bytes = 0, minutes = 0;
        var clock = Stopwatch.StartNew();
        for (int s = 1; s <= seeds; s++)
        {
            // Seeds 1 to 4 take modes 0 to 3 and seed 5 starts again at 0, so the default 24 seeds
            // give each mode six races.
            int mode = (s - 1) % 4;
            var first = HeadlessRace.RunRace(new RaceRunSettings { Mode = mode, Seed = s, Seconds = seconds, Store = new MemoryPrefBackend() });
            // Last is static, so it is read before the second race starts.
            var rec = RaceRecorder.Last!;
            var file = rec.ToBytes();
            // The replay is rebuilt from the bytes, so the check covers writing and reading the
            // format as well. The huge time limit keeps the replay from being cut short by the
            // clock.
            var again = HeadlessRace.RunRace(new RaceRunSettings
            {
                Replay = RaceRecording.FromBytes(file), Scene = rec.Header.scene, Seed = s, Seconds = float.MaxValue, Store = new MemoryPrefBackend(),
            });
            string? differs = Differs(first, again);
            if (differs == null) same++;
            bytes += file.Length; minutes += first.simulated_seconds / 60.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  seed {s,3} mode {mode}: {first.ended_by,-5} after {first.racing_seconds,6:0.0} s, {file.Length / 1024.0,6:0.0} KiB, {(differs == null ? "replays exactly" : "DIFFERS in " + differs)}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: {same} of {seeds} runs replay exactly (target all); recordings {bytes / 1024.0 / Math.Max(1e-9, minutes):0.0} KiB per minute of an autopilot run; {clock.Elapsed.TotalSeconds:0} s"));
        return same == seeds ? 0 : 1;
    }

    internal static string? Differs(RaceReport a, RaceReport b) => Differs(a.ToJson(), b.ToJson());

    /// <summary>The first field in which two run reports (JSON) differ, or null.</summary>
    internal static string? Differs(string a, string b)
    {
        using var x = JsonDocument.Parse(a);
        using var y = JsonDocument.Parse(b);
        foreach (var p in x.RootElement.EnumerateObject())
        {
            if (Array.IndexOf(NotCompared, p.Name) >= 0) continue;
            if (!y.RootElement.TryGetProperty(p.Name, out var other) || p.Value.GetRawText() != other.GetRawText()) return p.Name;
        }
        return null;
    }
}
