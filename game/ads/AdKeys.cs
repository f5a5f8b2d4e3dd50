using NearMiss.Game.Consent;

namespace NearMiss.Game.Advertising;

/// <summary>The ads' store keys: the flags the interstitial and return-ad flows leave for each other, and the
/// car-selection arrow count. A placement's on/off switch is stored under the placement's own name (see
/// <see cref="ConsentKeys.PlacementOn"/>).</summary>
public static class AdKeys
{
    public const string InternalAdFlow = "InternalInterstitialActive";
    public const string SuppressResumeAd = "SuppressAppResumeAd";
    public const string AppStartShownOnce = "AppStart_ShownOnce";
    public const string ArrowClicks = "CarSelection_ArrowClicks_Lifetime";

    /// <summary>A stored flag (1 is set, nothing stored is not).</summary>
    public static bool Flag(string key) => PrefStore.GetInt(key, 0) == 1;

    /// <summary>Whether anything but 0 is stored under the key.</summary>
    public static bool Marked(string key) => PrefStore.GetInt(key, 0) != 0;

    public static void SetFlag(string key, bool on) => PrefStore.SetInt(key, on ? 1 : 0);

    /// <summary>The stored lifetime arrow clicks, as stored (0 when none is stored).</summary>
    public static int ArrowClickCount
    {
        get => PrefStore.GetInt(ArrowClicks, 0);
        set => PrefStore.SetInt(ArrowClicks, value);
    }

    /// <summary>Whether the game's own interstitial flow runs (stored 1).</summary>
    public static bool InternalFlowOn => Flag(InternalAdFlow);
}
