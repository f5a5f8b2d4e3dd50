namespace NearMiss.Game.Advertising;

/// <summary>
/// Survives scene changes and turns every paid impression the ad network reports into an analytics ad event.
/// Each copy reports each impression once.
/// </summary>
public sealed class AdRevenueTracker : Behaviour
{
    private bool subscribed;

    protected override void Awake() => DontDestroyOnLoad(SceneObject);

    protected override void Start()
    {
        Ads.OnImpressionDataReadyEvent += OnImpressionData;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        subscribed = false;
        Ads.OnImpressionDataReadyEvent -= OnImpressionData;
    }

    private static void OnImpressionData(ImpressionData? data)
    {
        if (data?.Revenue is not double revenue || !(revenue > 0)) return;

        string adUnit = data.AdUnit?.ToLowerInvariant() ?? "unknown";
        var adType = adUnit == AdUnitNames.RewardedVideo ? AdType.RewardedVideo : AdType.Interstitial;
        Analytics.NewAdEvent(AdAction.Show, adType, data.AdNetwork ?? "unknown", data.Placement ?? "default");
    }
}
