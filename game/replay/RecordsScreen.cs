/*
 * Fills a fixed set of list rows and a chart from replay headers on disk, and starts playback of a
 * listed run. Opening the screen or picking a tab sets the mode and calls Refresh, which reads the
 * replay folder again into a shared list, then redraws the rows and the chart. Choosing a row
 * redraws from that list without going back to disk. Row i always stands for entry i of the list,
 * so the row buttons check their index against its count. A full recording is loaded only when a
 * run is watched, raced or exported.
 */
using System.Globalization;
using System.Numerics;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Replay;

/// <summary>One line of the records list.</summary>
[Record]
public sealed class RecordRow
{
    public SceneObject? root;
    public Image? background;
    public Text? when;
    public Text? car;
    public Text? score;
    public Text? details;
    public SceneObject? watch;
    public SceneObject? race;
}

/// <summary>
/// The garage's records: per mode the best run and the recent runs kept in the replays folder, with date, car,
/// score, distance, near misses and longest combo, a chart of speed and score over the chosen run, and WATCH to
/// play it again.
/// </summary>
public sealed partial class RecordsScreen : Behaviour
{
    public Orvo_MainMenuHandler? handler;
    public Image[] tabs = Array.Empty<Image>();
    public RecordRow[] rows = Array.Empty<RecordRow>();
    /// <summary>
    /// The number of bars sets how many stretches the run is cut into, for the score dots too.
    /// </summary>
    public RectTransform[] speedBars = Array.Empty<RectTransform>();
    public RectTransform[] scoreDots = Array.Empty<RectTransform>();
    public Text? chartTitle;
    public Text? chartScale;
    public Text? empty;
    public float chartHeight = 360f;

    /// <summary>
    /// Indexed by the mode number in the recording header. The clamps to 0..3 in this class rely on
    /// there being four names, so they must change together with this list.
    /// </summary>
    private static readonly string[] ModeNames = { "ONE WAY", "TWO WAY", "TIME ATTACK", "BOMB" };
    private readonly List<ReplayLibrary.Entry> shown = new();
    /// <summary>
    /// The chosen row is an index into the list above. It is 0 when the list is empty, so it is
    /// compared with the count before use.
    /// </summary>
    private int mode, selected;

    /// <summary>Opens the records over the garage, on the mode chosen last.</summary>
    public void Open()
    {
        handler?.EnableMenu(null);
        SceneObject.SetActive(true);
        mode = Math.Clamp(RacingKeys.SelectedModeIndex, 0, 3);
        Refresh();
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        handler?.EnableMenu(handler.carSelectionMenu);
    }

    public void ShowMode(int m) { mode = Math.Clamp(m, 0, 3); selected = 0; Refresh(); }
    public void ShowOneWay() => ShowMode(0);
    public void ShowTwoWay() => ShowMode(1);
    public void ShowTimeAttack() => ShowMode(2);
    public void ShowBomb() => ShowMode(3);

    public void Select0() => Select(0);
    public void Select1() => Select(1);
    public void Select2() => Select(2);
    public void Select3() => Select(3);
    public void Select4() => Select(4);
    public void Watch0() => Watch(0);
    public void Watch1() => Watch(1);
    public void Watch2() => Watch(2);
    public void Watch3() => Watch(3);
    public void Watch4() => Watch(4);

    private void Select(int i) { if (i < shown.Count) { selected = i; ShowRows(); ShowChart(); } }

    private void Watch(int i)
    {
        if (i >= shown.Count) return;
        try { ReplayPlayback.Start(RaceRecording.Load(shown[i].Path), windowed: !Application.IsHeadless); }
        catch (RecordingException e)
        {
            Log.Warning($"the replay cannot be played: {e.Message}");
            Orvo_UIInfoDisplayer.Instance?.ShowInfo("REPLAY", "This replay cannot be played: " + e.Message, Orvo_UIInfoDisplayer.InfoType.Info);
        }
    }

    private void Refresh()
    {
        shown.Clear();
        // The library lists best runs first, then runs newest first, so a mode's best takes the
        // top row and the newest runs fill the rest. A run that is also the best can show twice,
        // as it is kept in both files.
        foreach (var e in ReplayLibrary.List())
            if (e.Header.mode == mode && shown.Count < rows.Length) shown.Add(e);
        // Keeps the choice inside the new list: row 4 with only two runs left becomes row 1.
        selected = Math.Clamp(selected, 0, Math.Max(0, shown.Count - 1));
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i] != null) tabs[i].Color = i == mode ? new Color(1f, 0.78f, 0.05f, 1f) : new Color(0.2f, 0.23f, 0.33f, 1f);
        ShowRows();
        ShowChart();
    }

    private void ShowRows()
    {
        if (empty != null) empty.SceneObject.SetActive(shown.Count == 0);
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            bool has = i < shown.Count;
            r.root?.SetActive(has);
            if (!has) continue;
            var e = shown[i];
            var h = e.Header;
            Set(r.when, e.Best ? "BEST  " + h.date : h.date);
            Set(r.car, CarName(h));
            // Truncated before formatting because N0 rounds: 999.9 shows as 999, not 1,000.
            Set(r.score, Math.Truncate(h.score).ToString("N0", CultureInfo.InvariantCulture));
            Set(r.details, string.Create(CultureInfo.InvariantCulture,
                $"{h.distance:0.00} km   {h.nearMisses} near misses   combo x{h.maxCombo}   {EndedBy(h.endedBy)}"));
            if (r.background != null)
                r.background.Color = i == selected ? new Color(1f, 0.78f, 0.05f, 0.22f) : new Color(1f, 1f, 1f, i % 2 == 0 ? 0.07f : 0.04f);
        }
    }

    private void ShowChart()
    {
        var h = selected < shown.Count ? shown[selected].Header : null;
        float[] speed = h?.speedSamples ?? Array.Empty<float>();
        float[] score = h?.scoreSamples ?? Array.Empty<float>();
        int n = speedBars.Length;
        // Starting at 1 keeps the divisions below from dividing by zero when the samples are
        // missing or all zero.
        float topSpeed = 1f, topScore = 1f;
        foreach (var v in speed) topSpeed = MathF.Max(topSpeed, v);
        foreach (var v in score) topScore = MathF.Max(topScore, v);
        for (int i = 0; i < n; i++)
        {
            // Each bar is a stretch of the run: the samples are shared out over the bars.
            float s = Bucket(speed, i, n), p = Bucket(score, i, n);
            if (speedBars[i] != null)
            {
                speedBars[i].SceneObject.SetActive(speed.Length > 0);
                // With a height of 360 and a top speed of 200, a stretch averaging 100 gets a bar
                // of 180. The peak is a single sample but bars are averages, so even the tallest
                // may stay below full height.
                speedBars[i].SizeDelta = new Vector2(speedBars[i].SizeDelta.X, MathF.Max(2f, chartHeight * s / topSpeed));
            }
            if (i < scoreDots.Length && scoreDots[i] != null)
            {
                scoreDots[i].SceneObject.SetActive(score.Length > 0);
                var at = scoreDots[i].AnchoredPosition;
                scoreDots[i].AnchoredPosition = new Vector2(at.X, chartHeight * p / topScore);
            }
        }
        Set(chartTitle, h == null ? "NO RUN CHOSEN" : $"{CarName(h)}  ·  {h.racingSeconds:0} s of racing");
        Set(chartScale, h == null ? "" : string.Create(CultureInfo.InvariantCulture, $"top speed {topSpeed:0} km/h  ·  score {Math.Truncate(h.score):N0}"));
    }

    /// <summary>
    /// Averages the samples from a up to but not including b. Ten samples over four bars split as
    /// 0-1, 2-4, 5-6 and 7-9. With fewer samples than bars, b is at least a + 1, so neighbouring
    /// bars repeat a sample instead of being empty.
    /// </summary>
    private static float Bucket(float[] samples, int i, int n)
    {
        if (samples.Length == 0) return 0f;
        int a = i * samples.Length / n, b = Math.Max(a + 1, (i + 1) * samples.Length / n);
        float sum = 0; int c = 0;
        for (int k = a; k < b && k < samples.Length; k++) { sum += samples[k]; c++; }
        return c > 0 ? sum / c : samples[Math.Min(a, samples.Length - 1)];
    }

    /// <summary>
    /// Prefers the name in the current car list, and falls back to the one stored in the recording
    /// when the index is out of range, the slot is empty or the car has no name.
    /// </summary>
    private static string CarName(RecordingHeader h)
    {
        var cars = Orvo_PlayerCars.Instance.cars;
        if (h.car >= 0 && h.car < cars.Length && cars[h.car] != null)
        {
            var named = cars[h.car].vehicleName;
            if (!string.IsNullOrEmpty(named)) return named;
        }
        return h.carName;
    }

    /// <summary>
    /// Any ending not listed here, unknown text included, reads as wrecked.
    /// </summary>
    private static string EndedBy(string e) => e switch
    {
        "bomb" => "bomb", "time" => "time up", "limit" => "stopped", _ => "wrecked",
    };

    private static void Set(Text? t, string s) { if (t != null) t.Value = s; }

    public static string ModeName(int m) => ModeNames[Math.Clamp(m, 0, 3)];
}
