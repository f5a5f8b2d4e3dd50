using System.Globalization;

namespace NearMiss.Game.Replay;

/// <summary>
/// The replays folder of the data folder: the last ten runs ("run-...") and the best run of each mode
/// ("best-mode-N"). Any file there may be bad (damaged, foreign, not a file at all): a bad one is passed over with a
/// log line, saving writes around it, and nothing here stops a race or hides the good runs.
/// </summary>
public static class ReplayLibrary
{
    public const string Extension = ".nmreplay";
    public const int KeptRuns = 10;

    public static string Folder => Path.Combine(Application.DataPath, "replays");

    /// <summary>A replay on disk with what its header says.</summary>
    public sealed record Entry(string Path, RecordingHeader Header, bool Best);

    private static bool tidied;
    // Bad files already warned of in this launch: the records screen lists the folder again at every tab.
    private static readonly HashSet<string> warned = new(StringComparer.Ordinal);

    static ReplayLibrary() => Engine.RegisterResetHook(() => { tidied = false; warned.Clear(); });

    /// <summary>Keeps a finished run; returns its path, or null when it could not be written.</summary>
    public static string? Keep(RaceRecording rec)
    {
        string? path = null;
        try
        {
            Directory.CreateDirectory(Folder);
            Tidy();
            // Numbered in the order kept, so the oldest go first whatever the clock says.
            var stamp = LocalClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            path = System.IO.Path.Combine(Folder, $"run-{NextNumber():D6}-{stamp}-mode{rec.Header.mode}{Extension}");
            rec.Save(path);
            Log.Info($"replay kept: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the replay could not be kept in {Folder}: {e.Message}");
            path = null;
        }
        KeepBest(rec);
        DailyRoad.KeepBest(rec);
        try { Prune(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"old replays could not be removed from {Folder}: {e.Message}"); }
        return path;
    }

    /// <summary>The run becomes its mode's best when it beats it, or when the best on disk cannot be read.</summary>
    private static void KeepBest(RaceRecording rec)
    {
        var bestPath = BestPath(rec.Header.mode);
        var best = TryHeader(bestPath);
        if (best != null && rec.Header.score <= best.score) return;
        try { rec.Save(bestPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the best run of mode {rec.Header.mode} could not be kept in {Folder}: {e.Message}");
        }
    }

    public static string BestPath(int mode) => System.IO.Path.Combine(Folder, $"best-mode{mode}{Extension}");

    /// <summary>Every readable replay, the best runs first (by mode), then the runs newest first.</summary>
    public static List<Entry> List()
    {
        var list = new List<Entry>();
        if (!Directory.Exists(Folder)) return list;
        Tidy();
        string[] files;
        try { files = Directory.GetFiles(Folder, "*" + Extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"the replays folder cannot be read: {e.Message}"); return list; }
        foreach (var f in files)
        {
            var h = TryHeader(f);
            if (h != null) list.Add(new Entry(f, h, System.IO.Path.GetFileName(f).StartsWith("best-", StringComparison.Ordinal)));
        }
        list.Sort((a, b) => a.Best != b.Best ? (a.Best ? -1 : 1)
            : a.Best ? a.Header.mode.CompareTo(b.Header.mode)
            : string.CompareOrdinal(System.IO.Path.GetFileName(b.Path), System.IO.Path.GetFileName(a.Path)));
        return list;
    }

    internal static RecordingHeader? TryHeader(string path)
    {
        if (OutsideFile.KindOf(path) == OutsideFileKind.Missing) return null;
        try { return RaceRecording.LoadHeader(path); }
        catch (RecordingException e)
        {
            if (warned.Add(path + "\n" + e.Message)) Log.Warning($"replay {OutsideFile.Describe(System.IO.Path.GetFileName(path))} passed over: {e.Message}");
            return null;
        }
    }

    /// <summary>Once a launch: removes the temporary files of saves that a killed launch left behind.</summary>
    private static void Tidy()
    {
        if (tidied) return;
        tidied = true;
        string[] temps;
        try { temps = Directory.GetFiles(Folder, "*" + RaceRecording.TempSuffix); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var t in temps)
        {
            if (!RaceRecording.IsLeftover(System.IO.Path.GetFileName(t))) continue;
            try { File.Delete(t); Log.Info($"removed {System.IO.Path.GetFileName(t)}, left by a save that did not finish"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void Prune()
    {
        var runs = Directory.GetFiles(Folder, "run-*" + Extension);
        Array.Sort(runs, StringComparer.Ordinal);
        for (int i = 0; i < runs.Length - KeptRuns; i++)
        {
            try { File.Delete(runs[i]); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int NextNumber()
    {
        int most = 0;
        foreach (var f in Directory.GetFiles(Folder, "run-*" + Extension))
        {
            var name = System.IO.Path.GetFileName(f);
            if (name.Length > 10 && int.TryParse(name.AsSpan(4, 6), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) most = Math.Max(most, n);
        }
        return Math.Min(most, 999_998) + 1;
    }
}
