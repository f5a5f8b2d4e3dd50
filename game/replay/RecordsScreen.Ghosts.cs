using System.Globalization;
using NearMiss.Game.Garage;

namespace NearMiss.Game.Replay;

public sealed partial class RecordsScreen
{
    public void Race0() => Race(0);
    public void Race1() => Race(1);
    public void Race2() => Race(2);
    public void Race3() => Race(3);
    public void Race4() => Race(4);

    /// <summary>Races against the run of row <paramref name="i"/>: its road, mode, car and start, with its car as a ghost.</summary>
    private void Race(int i)
    {
        if (i >= shown.Count) return;
        RaceRecording rec;
        try { rec = RaceRecording.Load(shown[i].Path); }
        catch (RecordingException e)
        {
            Log.Warning($"the ghost cannot be raced: {e.Message}");
            Orvo_UIInfoDisplayer.Instance?.ShowInfo("GHOST", "This run cannot be raced: " + e.Message, Orvo_UIInfoDisplayer.InfoType.Info);
            return;
        }
        GhostRace.StartInWindow(rec);
    }

    /// <summary>Folder the exported replays go to, shown in the file manager once one is written.</summary>
    public static string ExportFolder => Path.Combine(Application.DataPath, "exports");

    /// <summary>Copies the chosen run out of the replays kept (which come and go) and shows where it went.</summary>
    public void Export()
    {
        if (selected >= shown.Count) return;
        var e = shown[selected];
        string name = string.Create(CultureInfo.InvariantCulture,
            $"nearmiss-{RecordsScreen.ModeName(e.Header.mode).Replace(' ', '-').ToLowerInvariant()}-{Math.Round(e.Header.score):0}-{LocalClock.Now:yyyyMMdd-HHmmss}{ReplayLibrary.Extension}");
        string path = Path.Combine(ExportFolder, name);
        try
        {
            RaceRecording.Load(e.Path).Save(path);
        }
        catch (Exception ex) when (ex is RecordingException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the replay could not be exported to {ExportFolder}: {ex.Message}");
            Orvo_UIInfoDisplayer.Instance?.ShowInfo("EXPORT", "The replay could not be exported: " + ex.Message, Orvo_UIInfoDisplayer.InfoType.Info);
            return;
        }
        Log.Info($"replay exported: {path}");
        LastExport = path;
        bool shownInFolder = Application.OpenFolder(ExportFolder);
        Orvo_UIInfoDisplayer.Instance?.ShowInfo("EXPORTED", shownInFolder ? $"Saved as {name} in the folder now open."
            : $"Saved as {name} in {ExportFolder}.", Orvo_UIInfoDisplayer.InfoType.Info);
    }

    /// <summary>Where the last export went (tests).</summary>
    public static string? LastExport { get; private set; }
}
