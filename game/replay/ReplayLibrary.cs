using System.Globalization;

namespace NearMiss.Game.Replay;

/// <summary>
/// The replays folder of the data folder: the last ten runs ("run-...") and the best run of each mode
/// ("best-mode-N"). A file that cannot be read is passed over with a log line; nothing here stops a race.
/// </summary>
public static class ReplayLibrary
{
    public const string Extension = ".nmreplay";
    public const int KeptRuns = 10;

    public static string Folder => Path.Combine(Application.DataPath, "replays");

    /// <summary>A replay on disk with what its header says.</summary>
    public sealed record Entry(string Path, RecordingHeader Header, bool Best);

    /// <summary>Keeps a finished run; returns its path, or null when the folder cannot be written.</summary>
    public static string? Keep(RaceRecording rec)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            // Numbered in the order kept, so the oldest go first whatever the clock says.
            var stamp = LocalClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var path = System.IO.Path.Combine(Folder, $"run-{NextNumber():D6}-{stamp}-mode{rec.Header.mode}{Extension}");
            rec.Save(path);
            var bestPath = BestPath(rec.Header.mode);
            var best = TryHeader(bestPath);
            if (best == null || rec.Header.score > best.score) rec.Save(bestPath);
            Prune();
            Log.Info($"replay kept: {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the replay could not be kept in {Folder}: {e.Message}");
            return null;
        }
    }

    public static string BestPath(int mode) => System.IO.Path.Combine(Folder, $"best-mode{mode}{Extension}");

    /// <summary>Every readable replay, the best runs first (by mode), then the runs newest first.</summary>
    public static List<Entry> List()
    {
        var list = new List<Entry>();
        if (!Directory.Exists(Folder)) return list;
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

    private static RecordingHeader? TryHeader(string path)
    {
        if (!File.Exists(path)) return null;
        try { return RaceRecording.Load(path).Header; }
        catch (RecordingException e) { Log.Warning($"replay {System.IO.Path.GetFileName(path)} passed over: {e.Message}"); return null; }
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
        return most + 1;
    }
}
