namespace NearMiss.Game.Advertising;

/// <summary>
/// The one rewarded-video starter, alive across every scene: shows a video for a reward and a placement, and on
/// every reward event of the ad network marks the next return to the app as ad-free and hands the remembered
/// reward on to be granted.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>Real seconds of suppressed return ads and black cover after a video is requested.</summary>
    public const float RewardedSuppressionSeconds = 90f;

    private static AdManager? instance;

    /// <summary>Raised after each reward with the placement of the last video this manager started.</summary>
    public static event Action<AdPlacement>? OnRewardedAdCompleted;

    /// <summary>
    /// Grants a reward; set by the reward manager while it lives. Without it a reward event still marks the
    /// return as ad-free and raises <see cref="OnRewardedAdCompleted"/>, but grants nothing.
    /// </summary>
    public static Action<RewardType>? RewardGranter { get; set; }

    [NotCopied] public RewardType currentReward = RewardType.TripleCoins;
    [NotCopied] public AdPlacement currentPlacement = AdPlacement.TripleCoins;

    private bool isDuplicate, subscribed;

    static AdManager() => Engine.RegisterResetHook(() => { instance = null; OnRewardedAdCompleted = null; RewardGranter = null; });

    /// <summary>The one live manager, or null.</summary>
    public static AdManager? Instance => instance.Exists() ? instance : null;

    protected override void Awake() => isDuplicate = !SingleSurvivor.Claim(ref instance, this);

    protected override void Start()
    {
        if (isDuplicate) return;
        RewardedRequests.Listen();
        Ads.OnRewardedVideoAdRewardedEvent += OnAdRewarded;
        Ads.OnRewardedVideoAdShowFailedEvent += OnAdShowFailed;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (!subscribed) return;
        subscribed = false;
        Ads.OnRewardedVideoAdRewardedEvent -= OnAdRewarded;
        Ads.OnRewardedVideoAdShowFailedEvent -= OnAdShowFailed;
    }

    /// <summary>Starts a rewarded video when one is available; otherwise nothing happens and nothing is remembered.</summary>
    public void ShowRewardedAd(RewardType rewardType, AdPlacement placement)
    {
        if (!Ads.IsRewardedVideoAvailable()) return;
        currentReward = rewardType;
        currentPlacement = placement;
        Ads.ShowRewardedVideo(placement.ToString());
        var guard = AppOpenReturnAdsManager.Instance;
        if (guard != null) guard.SuppressBlackoutAndReturnAds(RewardedSuppressionSeconds);
    }

    /// <summary>Whether the ad network has a rewarded video; the placement is not consulted.</summary>
    public bool IsRewardedAdReady(AdPlacement placement) => Ads.IsRewardedVideoAvailable();

    /// <summary>Every reward event, whichever component started the video.</summary>
    public void OnAdRewarded(AdPlacementInfo placementInfo, AdInfo adInfo)
    {
        AdKeys.SetFlag(AdKeys.SuppressResumeAd, true);
        string? placement = placementInfo?.PlacementName;
        // Only the video this manager asked for pays, and only once: reward events are global and may repeat. The
        // request is used up even when no reward manager is live to grant it, so a later repeat pays nothing either.
        bool paysHere = placement == currentPlacement.ToString() && RewardedRequests.Consume(placement);
        var grant = RewardGranter;
        if (paysHere && grant != null)
        {
            try { grant(currentReward); }
            catch (Exception e) { Log.Error($"granting the {currentReward} reward failed: {e.Message}"); }
        }
        OnRewardedAdCompleted?.Invoke(currentPlacement);
    }

    /// <summary>A video that failed to show grants nothing; the suppression window simply runs out.</summary>
    public void OnAdShowFailed(AdError error, AdInfo adInfo) { }
}
