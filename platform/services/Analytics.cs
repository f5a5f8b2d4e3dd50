using System.Globalization;
using System.Text.Json;

namespace NearMiss.Platform.Services;

public enum AdAction { Clicked, Show, FailedShow, RewardReceived, Request, Loaded }

public enum AdType { Video, RewardedVideo, Playable, Interstitial, OfferWall, Banner }

/// <summary>One ad event as the analytics SDK recorded it.</summary>
public sealed record AnalyticsAdEvent(AdAction Action, AdType AdType, string SdkName, string Placement);

/// <summary>
/// The analytics facade: initialisation, ad events appended as JSON lines to "analytics.jsonl" in the data folder
/// (a few megabytes at most; older events in "analytics.jsonl.1" and on), remote values from "remote-config.json"
/// in the config folder (ready once loaded, an update event when the file changes, checked once a second of real
/// time) and the subscription to the ad network's impression revenue.
/// </summary>
public static class Analytics
{
    public const string EventsFileName = "analytics.jsonl";
    /// <summary>Size at which the events file is moved to NAME.1 and a fresh one begins.</summary>
    public static long MaxEventsFileBytes { get; set; } = FileRotation.DefaultMaxBytes;
    /// <summary>Older events files kept beside the live one.</summary>
    public static int KeptEventsFiles { get; set; } = FileRotation.DefaultKept;

    private static bool initialized, ready, subscribedImpressions, warnedEarly, writeFailed;
    private static IReadOnlyDictionary<string, string> values = new Dictionary<string, string>();
    private static RemoteConfigFile.Stamp stamp;
    private static double nextPoll;
    private static readonly List<AnalyticsAdEvent> adEvents = new();
    private static readonly List<ImpressionData> impressions = new();

    static Analytics() => Engine.RegisterResetHook(ResetState);

    private static void ResetState()
    {
        initialized = ready = subscribedImpressions = warnedEarly = writeFailed = false;
        values = new Dictionary<string, string>();
        stamp = default;
        nextPoll = 0;
        adEvents.Clear();
        impressions.Clear();
        OnRemoteConfigsUpdatedEvent = null;
    }

    public static bool IsInitialized => initialized;
    public static string EventsPath => Path.Combine(Application.DataPath, EventsFileName);
    /// <summary>Ad events recorded in this run, in order.</summary>
    public static IReadOnlyList<AnalyticsAdEvent> AdEvents => adEvents;
    /// <summary>Impressions received through <see cref="SubscribeAdImpressions"/> in this run.</summary>
    public static IReadOnlyList<ImpressionData> Impressions => impressions;

    /// <summary>Raised on the main thread when the remote values are first loaded and whenever the file changes.</summary>
    public static event Action? OnRemoteConfigsUpdatedEvent;

    /// <summary>Starts the SDK; the remote values become ready within the frame. A second call is harmless.</summary>
    public static void Initialize()
    {
        if (initialized) return;
        initialized = true;
        Log.Info("analytics: initialised");
        ServiceClock.After(0, () =>
        {
            if (!initialized) return;
            LoadValues();
            ready = true;
            nextPoll = Time.RealtimeD + 1;
            ServiceEvents.Raise(OnRemoteConfigsUpdatedEvent, nameof(OnRemoteConfigsUpdatedEvent));
            ServiceClock.EveryFrame(Poll);
        });
    }

    private static void LoadValues()
    {
        stamp = RemoteConfigFile.StampOf(RemoteConfigFile.FilePath);
        values = RemoteConfigFile.Read(out _);
    }

    private static void Poll()
    {
        if (!ready || Time.RealtimeD < nextPoll) return;
        nextPoll = Time.RealtimeD + 1;
        // A cheap look first; the full stamp (with the length) only when the file seems to have changed.
        var path = RemoteConfigFile.FilePath;
        var quick = RemoteConfigFile.QuickStamp(path);
        if (quick.exists == stamp.Exists && quick.writeTimeUtc == stamp.WriteTimeUtc) return;
        var now = RemoteConfigFile.StampOf(path);
        if (now == stamp) return;
        LoadValues();
        Log.Info("analytics: remote values changed");
        ServiceEvents.Raise(OnRemoteConfigsUpdatedEvent, nameof(OnRemoteConfigsUpdatedEvent));
    }

    public static bool IsRemoteConfigsReady() => ready;

    /// <summary>The remote value of <paramref name="key"/> as text; <paramref name="defaultValue"/> when it has none or the
    /// values are not ready yet.</summary>
    public static string GetRemoteConfigsValueAsString(string key, string defaultValue = "")
        => ready && key != null && values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Records an ad event: appended to the events file as one JSON line.</summary>
    public static void NewAdEvent(AdAction action, AdType adType, string sdkName, string placement)
    {
        if (!initialized)
        {
            if (!warnedEarly) Log.Warning("analytics: an ad event came before initialisation and was dropped");
            warnedEarly = true;
            return;
        }
        var e = new AnalyticsAdEvent(action, adType, sdkName ?? "", placement ?? "");
        adEvents.Add(e);
        Append(w =>
        {
            w.WriteString("event", "ad");
            w.WriteString("action", action.ToString());
            w.WriteString("adType", adType.ToString());
            w.WriteString("sdkName", e.SdkName);
            w.WriteString("placement", e.Placement);
        });
    }

    /// <summary>Listens to the ad network's paid impressions and records their revenue. A second call is harmless.</summary>
    public static void SubscribeAdImpressions()
    {
        if (subscribedImpressions) return;
        subscribedImpressions = true;
        Ads.OnImpressionDataReadyEvent += OnImpression;
        Log.Info("analytics: listening to ad impression revenue");
    }

    private static void OnImpression(ImpressionData? d)
    {
        if (d == null) return;
        impressions.Add(d);
        if (!initialized) return;
        Append(w =>
        {
            w.WriteString("event", "impression");
            if (d.Revenue is double r && double.IsFinite(r)) w.WriteNumber("revenue", r); else w.WriteNull("revenue");
            w.WriteString("adUnit", d.AdUnit);
            w.WriteString("adNetwork", d.AdNetwork);
            w.WriteString("placement", d.Placement);
        });
    }

    private static void Append(Action<Utf8JsonWriter> fields)
    {
        try
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteString("time", LocalClock.Now.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
                w.WriteNumber("realtime", Math.Round(Time.RealtimeD, 3));
                fields(w);
                w.WriteEndObject();
            }
            ms.WriteByte((byte)'\n');
            Directory.CreateDirectory(Application.DataPath);
            if (FileRotation.IsFull(EventsPath, MaxEventsFileBytes) && !FileRotation.Rotate(EventsPath, KeptEventsFiles, out var failure)
                && !writeFailed)
            {
                Log.Warning($"analytics: cannot move the full {Log.Escape(EventsPath)} aside: {failure}");
                writeFailed = true;
            }
            OutsideFile.RequireWritable(EventsPath);
            using var f = new FileStream(EventsPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            ms.Position = 0;
            ms.CopyTo(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!writeFailed) Log.Warning($"analytics: cannot write {Log.Escape(EventsPath)}: {ex.Message}");
            writeFailed = true;
        }
    }
}
