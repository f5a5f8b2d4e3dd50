using NearMiss.Game.Consent;

namespace NearMiss.Game.Advertising;

/// <summary>What both interstitial controllers share: the show gate, the stored flags and the arrow-click rule.</summary>
public static class InterstitialPacing
{
    /// <summary>Lifetime arrow clicks on the car-selection screen.</summary>
    public const string ArrowClicksKey = AdKeys.ArrowClicks;
    public const string PP_InternalAdFlow = AppOpenReturnAdsManager.PP_InternalAdFlow;
    /// <summary>The placement the car-selection arrows try.</summary>
    public const string CarSelectionPlacement = "CarSelection";
    /// <summary>Game seconds between a failed interstitial load and the next try.</summary>
    public const float LoadRetrySeconds = 5f;
    /// <summary>Arrow clicks before the first try, and clicks between tries after it.</summary>
    public const int FreeArrowClicks = 15, ArrowClicksPerTry = 6;

    /// <summary>Whether a placement is switched on: its stored int is not 0 (no stored value: on).</summary>
    public static bool PlacementEnabled(string placementName)
        => ConsentKeys.PlacementOn(placementName);

    /// <summary>The show gate, in order: no ad of this controller showing, the placement switched on, an ad ready,
    /// the placement not capped.</summary>
    public static bool GateOpen(bool isAdShowing, string placementName)
    {
        if (isAdShowing) return false;
        if (!PlacementEnabled(placementName)) return false;
        if (!Ads.IsInterstitialReady()) return false;
        return !Ads.IsInterstitialPlacementCapped(placementName ?? "");
    }

    /// <summary>Stores whether the game's own interstitial flow runs, and saves at once.</summary>
    public static void SetInternalFlow(bool active)
    {
        AdKeys.SetFlag(PP_InternalAdFlow, active);
        PrefStore.Save();
    }

    /// <summary>The stored lifetime arrow clicks (a negative stored value counts as 0).</summary>
    public static int ReadArrowClicks() => Math.Max(0, AdKeys.ArrowClickCount);

    /// <summary>Counts one arrow click, stores it with a save, and says whether this click tries an ad
    /// (clicks 21, 27, 33 ...).</summary>
    public static bool CountArrowClick(ref int clickCount)
    {
        if (clickCount < int.MaxValue) clickCount++;
        AdKeys.ArrowClickCount = clickCount;
        PrefStore.Save();
        return clickCount > FreeArrowClicks && (clickCount - FreeArrowClicks) % ArrowClicksPerTry == 0;
    }

    /// <summary>Opens both suppression windows when the return-ad manager lives.</summary>
    public static void Suppress(float seconds)
    {
        var guard = AppOpenReturnAdsManager.Instance;
        if (guard != null) guard.SuppressBlackoutAndReturnAds(seconds);
    }
}
