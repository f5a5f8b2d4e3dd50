using NearMiss.Game.Consent;

namespace NearMiss.Game.Advertising;

/// <summary>
/// Puts the ad layer's launch objects into the scene being built, once per launch: the start-up of the outside
/// services, then the return-ad manager, the revenue tracker and the rewarded-video manager, which survive every
/// later scene. Each scene a launch may open first calls <see cref="EnsureLaunchObjects"/> before it adds anything
/// that asks for an ad, so the services start before the first ad request whatever scene the launch opens with.
/// </summary>
public static class AdLayer
{
    public const string BootstrapObjectName = "AdSdkBootstrap";
    public const string ReturnAdsObjectName = "AppOpenReturnAdsManager";
    public const string RevenueObjectName = "AdRevenueTracker";
    public const string RewardedObjectName = "AdManager";

    private static bool created;

    /// <summary>The template of the screen shown just before a return ad; the game's content registers it.</summary>
    public static Func<SceneObject?> ResumeOverlayTemplate { get; set; } = () => null;

    static AdLayer() => Engine.RegisterResetHook(() => created = false);

    /// <summary>Whether this launch has made its launch objects.</summary>
    public static bool Created => created;

    /// <summary>Makes the launch objects in the scene being built; later calls in the same launch do nothing.</summary>
    public static void EnsureLaunchObjects()
    {
        if (created) return;
        created = true;
        ClearStaleInternalAdFlag();
        ConsentChoice.ApplyStored();

        var settings = ServiceSettings.Current;
        // First, so its launch sequence runs before any other component's first request.
        var bootstrap = new SceneObject(BootstrapObjectName).AddComponent<AdSdkBootstrap>();
        bootstrap.AD_KEY = settings.AppKey;
        bootstrap.PUSH_APP_ID = settings.PushAppId;

        var returnAds = new SceneObject(ReturnAdsObjectName).AddComponent<AppOpenReturnAdsManager>();
        returnAds.resumeOverlayPrefab = ResumeOverlayTemplate();
        new SceneObject(RevenueObjectName).AddComponent<AdRevenueTracker>();
        new SceneObject(RewardedObjectName).AddComponent<AdManager>();
    }

    // A launch has no interstitial of its own up yet; a 1 left by quitting while one was up would otherwise keep
    // every return-to-app ad away until the next interstitial closes.
    public static void ClearStaleInternalAdFlag()
    {
        if (!AdKeys.Marked(AdKeys.InternalAdFlow)) return;
        AdKeys.SetFlag(AdKeys.InternalAdFlow, false);
        PrefStore.Save();
        Log.Info("ads: cleared the interstitial flag left by the previous launch");
    }
}
