using System.Collections;

namespace NearMiss.Game.Consent;

/// <summary>
/// Reads the remote value "AdPlacements" (ten comma-separated flags) from analytics and stores each flag under the
/// name of the interstitial placement it switches: exactly "1" is on, anything else off; a value without exactly
/// ten flags switches all ten on.
/// </summary>
public sealed class RemoteConfigsHandler : Behaviour
{
    public const string DefaultConfig = "1,1,1,1,1,1,1,1,1,1";
    /// <summary>Game seconds between readiness checks, and the longest wait.</summary>
    public const float PollSeconds = 0.5f, WaitTimeoutSeconds = 20f;

    /// <summary>The placement switch names, in the order of the flags.</summary>
    public static readonly string[] PlacementNames =
    {
        "Play_Button", "ClaimExp_Button", "CareerLevelStart", "EndlessGameStart", "CrashedSkipRevive",
        "NextMission", "ContinueLevelComplete", "Home", "RestartPauseMenu", "PlayAgainCrashed",
    };

    public const string PlayButton = "Play_Button", EndlessGameStart = "EndlessGameStart", Home = "Home",
        RestartPauseMenu = "RestartPauseMenu", PlayAgainCrashed = "PlayAgainCrashed";

    [NotCopied] public readonly string remoteConfigKey = "AdPlacements";
    [NotCopied] public readonly string[] placementNames = (string[])PlacementNames.Clone();

    private bool subscribed;

    protected override void Start()
    {
        Analytics.OnRemoteConfigsUpdatedEvent += OnRemoteConfigsUpdated;
        subscribed = true;
        if (Analytics.IsRemoteConfigsReady())
        {
            LoadRemoteConfigs();
            return;
        }
        StartCoroutine(WaitForRemoteConfigs());
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        subscribed = false;
        Analytics.OnRemoteConfigsUpdatedEvent -= OnRemoteConfigsUpdated;
    }

    public void OnRemoteConfigsUpdated() => LoadRemoteConfigs();

    public IEnumerator WaitForRemoteConfigs()
    {
        float elapsed = 0f;
        while (!Analytics.IsRemoteConfigsReady() && elapsed < WaitTimeoutSeconds)
        {
            yield return new WaitForSeconds(PollSeconds);
            elapsed += PollSeconds;
        }
        if (Analytics.IsRemoteConfigsReady()) LoadRemoteConfigs();
    }

    public void LoadRemoteConfigs()
    {
        string value = Analytics.GetRemoteConfigsValueAsString(remoteConfigKey, GenerateDefaultConfig()) ?? "";
        var parts = value.Split(',');
        if (parts.Length != placementNames.Length)
        {
            Log.Warning($"remote value {remoteConfigKey} has {parts.Length} flags, not {placementNames.Length}; every placement stays on");
            parts = GenerateDefaultConfig().Split(',');
        }
        for (int i = 0; i < placementNames.Length; i++)
            ConsentKeys.SetPlacementOn(placementNames[i], parts[i] == "1");
    }

    public string GenerateDefaultConfig() => DefaultConfig;
}
