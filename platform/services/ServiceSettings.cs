using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace NearMiss.Platform.Services;

/// <summary>Ad unit ids of the formats the game asks for. Fresh ones are made for a new settings file.</summary>
public sealed class AdUnitIds
{
    public string RewardedVideo { get; set; } = ServiceSettings.NewIdentifier("rewarded-video");
    public string Interstitial { get; set; } = ServiceSettings.NewIdentifier("interstitial");
    public string Banner { get; set; } = ServiceSettings.NewIdentifier("banner");
    public string MediumRectangle { get; set; } = ServiceSettings.NewIdentifier("mrec");
}

/// <summary>How often a placement may show: at most <see cref="MaxShows"/> in any <see cref="PeriodSeconds"/> of real
/// time (0 seconds: for the whole run of the app).</summary>
public sealed class PlacementCap
{
    public int MaxShows { get; set; }
    public float PeriodSeconds { get; set; }
    /// <summary>Interstitials: the placement's first chances in a launch that are passed over.</summary>
    public int SkipFirst { get; set; }
}

/// <summary>Chances, 0 to 1, that a request fails on purpose (for trying the game's failure paths).</summary>
public sealed class AdFailureRates
{
    public float Initialization { get; set; }
    public float InterstitialLoad { get; set; }
    public float InterstitialShow { get; set; }
    public float RewardedVideoLoad { get; set; }
    public float RewardedVideoShow { get; set; }
    public float BannerLoad { get; set; }
}

/// <summary>Revenue reported with each impression, in dollars.</summary>
public sealed class ImpressionRevenue
{
    public double RewardedVideo { get; set; } = 0.012;
    public double Interstitial { get; set; } = 0.006;
    public double Banner { get; set; } = 0.0004;
    public double MediumRectangle { get; set; } = 0.001;
}

/// <summary>Behaviour of the local remote-configuration service.</summary>
public sealed class RemoteServiceSettings
{
    /// <summary>Real seconds each start-up, sign-in or fetch takes.</summary>
    public float DelaySeconds { get; set; } = 0.25f;
    public bool FailStartup { get; set; }
    public bool FailSignIn { get; set; }
    public bool FailFetch { get; set; }
}

/// <summary>
/// Settings of the outside services, read from "ads.json" in the config folder: identifiers, the sandbox ad
/// network's timings, capping and failure injection, and the remote-configuration and push behaviour.
/// The file is written with these defaults when it is missing; under the defaults every ad fills. The app key,
/// the push app identifier and the ad unit ids are made afresh for a new file and then live only there: the
/// game reads them from <see cref="Current"/>, and none of them is ever written to the log.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "ads.json";

    public string AppKey { get; set; } = NewIdentifier("app");
    public string PushAppId { get; set; } = NewIdentifier("push");
    public AdUnitIds AdUnits { get; set; } = new();

    /// <summary>Real seconds from a load request to its fill (interstitials, rewarded videos, banners).</summary>
    public float LoadDelaySeconds { get; set; } = 1f;
    /// <summary>Share of load requests that fill, 0 to 1; the rest fail with "no fill".</summary>
    public float FillRate { get; set; } = 1f;
    /// <summary>Real seconds before an interstitial's close button appears.</summary>
    public float InterstitialCloseDelaySeconds { get; set; } = 3f;
    /// <summary>Length of a rewarded video in real seconds; the reward comes only at its end.</summary>
    public float RewardedVideoSeconds { get; set; } = 10f;
    /// <summary>Real seconds before a rewarded video can be closed (early, for nothing).</summary>
    public float RewardedCloseDelaySeconds { get; set; } = 2f;
    public string RewardName { get; set; } = "Reward";
    public int RewardAmount { get; set; } = 1;

    /// <summary>Capping by placement name; placements not listed are never capped. A file's list is laid over
    /// <see cref="SandboxPacing.DefaultCaps"/>.</summary>
    public Dictionary<string, PlacementCap> Capping { get; set; } = SandboxPacing.DefaultCaps();
    /// <summary>Real seconds after a full-screen ad closes before an interstitial may open.</summary>
    public float MinSecondsBetweenFullScreenAds { get; set; } = SandboxPacing.DefaultGapSeconds;
    /// <summary>Capping of the rewarded placements (<see cref="RewardedCaps"/>); an entry under <see cref="Capping"/> comes first.</summary>
    public Dictionary<string, PlacementCap> RewardedCapping { get; set; } = RewardedCaps.Defaults();
    public AdFailureRates Failures { get; set; } = new();
    public ImpressionRevenue Revenue { get; set; } = new();

    public RemoteServiceSettings RemoteConfig { get; set; } = new();
    /// <summary>
    /// Web address of the privacy policy the privacy screen opens (http or https); empty (the default) shows the
    /// policy shipped with the game instead.
    /// </summary>
    public string PrivacyPolicyUrl { get; set; } = DefaultPrivacyPolicyUrl;
    public const string DefaultPrivacyPolicyUrl = "";
    /// <summary>The answer of the sandbox to the notification permission request.</summary>
    public bool PushPermissionGranted { get; set; } = true;

    private static ServiceSettings? current;

    /// <summary>A fresh identifier for the sandbox: the prefix and 16 random hex digits.</summary>
    public static string NewIdentifier(string prefix)
        => prefix + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    static ServiceSettings() => Engine.RegisterResetHook(() => current = null);

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Builds the serializer's description of the settings (a few tens of milliseconds the first time) without
    /// reading or writing any file, so the launch's first read finds it made.</summary>
    public static void WarmSerializer()
    {
        var text = JsonSerializer.Serialize(new ServiceSettings(), JsonOptions);
        _ = JsonSerializer.Deserialize<ServiceSettings>(text, JsonOptions);
    }

    /// <summary>The settings of this launch: read from the config folder on first use.</summary>
    public static ServiceSettings Current => current ??= Load(Application.ConfigPath);

    /// <summary>Replaces the settings of this launch (tests, tools).</summary>
    public static void Use(ServiceSettings settings) => current = (settings ?? new ServiceSettings()).Sanitized();

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>Reads the settings file of <paramref name="folder"/>. A missing file is written with the defaults; a
    /// malformed one logs one error and gives the defaults, and is left as it is.</summary>
    public static ServiceSettings Load(string folder)
    {
        string path = PathIn(folder);
        // Only a path that names nothing at all gets the defaults written: never through a link, a folder or a pipe.
        if (OutsideFile.KindOf(path) == OutsideFileKind.Missing && !IsLink(path))
        {
            var defaults = new ServiceSettings();
            try
            {
                Directory.CreateDirectory(folder);
                using (var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                using (var w = new StreamWriter(fs)) w.Write(JsonSerializer.Serialize(defaults, JsonOptions) + "\n");
                Log.Info($"services: wrote the default settings to {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"services: could not write the default settings to {path}: {e.Message}");
            }
            return defaults;
        }
        var text = OutsideFile.ReadSettings(path, "services");
        if (text == null) return new ServiceSettings();
        try
        {
            var s = JsonSerializer.Deserialize<ServiceSettings>(text, JsonOptions)
                ?? throw new JsonException("the file holds null instead of an object");
            s.Capping = SandboxPacing.OverDefaults(s.Capping);
            return s.Sanitized();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"services: the settings file {path} is malformed ({e.Message}); using the defaults");
            return new ServiceSettings();
        }
    }

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Keeps numbers in range and fills holes left by explicit nulls, so the network never sees nonsense.</summary>
    internal ServiceSettings Sanitized()
    {
        static float NonNegative(float v, float fallback) => float.IsFinite(v) ? MathF.Max(0f, v) : fallback;
        static float Rate(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
        AppKey ??= "";
        PushAppId ??= "";
        AdUnits ??= new AdUnitIds();
        AdUnits.RewardedVideo ??= ""; AdUnits.Interstitial ??= ""; AdUnits.Banner ??= ""; AdUnits.MediumRectangle ??= "";
        LoadDelaySeconds = NonNegative(LoadDelaySeconds, 1f);
        FillRate = float.IsFinite(FillRate) ? Math.Clamp(FillRate, 0f, 1f) : 1f;
        InterstitialCloseDelaySeconds = NonNegative(InterstitialCloseDelaySeconds, 3f);
        RewardedVideoSeconds = NonNegative(RewardedVideoSeconds, 10f);
        RewardedCloseDelaySeconds = NonNegative(RewardedCloseDelaySeconds, 2f);
        RewardName ??= "Reward";
        var caps = new Dictionary<string, PlacementCap>(StringComparer.Ordinal);
        if (Capping != null)
            foreach (var (k, v) in Capping)
                if (k != null && v != null) caps[k] = new PlacementCap { MaxShows = Math.Max(0, v.MaxShows), PeriodSeconds = NonNegative(v.PeriodSeconds, 0f), SkipFirst = Math.Max(0, v.SkipFirst) };
        Capping = caps;
        MinSecondsBetweenFullScreenAds = NonNegative(MinSecondsBetweenFullScreenAds, SandboxPacing.DefaultGapSeconds);
        RewardedCapping = RewardedCaps.Sanitized(RewardedCapping);
        Failures ??= new AdFailureRates();
        Failures.Initialization = Rate(Failures.Initialization);
        Failures.InterstitialLoad = Rate(Failures.InterstitialLoad);
        Failures.InterstitialShow = Rate(Failures.InterstitialShow);
        Failures.RewardedVideoLoad = Rate(Failures.RewardedVideoLoad);
        Failures.RewardedVideoShow = Rate(Failures.RewardedVideoShow);
        Failures.BannerLoad = Rate(Failures.BannerLoad);
        Revenue ??= new ImpressionRevenue();
        RemoteConfig ??= new RemoteServiceSettings();
        PrivacyPolicyUrl = PrivacyPolicyUrl?.Trim() ?? "";
        RemoteConfig.DelaySeconds = NonNegative(RemoteConfig.DelaySeconds, 0.25f);
        return this;
    }
}
