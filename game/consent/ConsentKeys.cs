namespace NearMiss.Game.Consent;

/// <summary>The consent's store keys: whether the window was answered and the two consents, and the placements'
/// on/off switches the remote config writes (each under the placement's own name).</summary>
public static class ConsentKeys
{
    public const string Displayed = "ConsentDisplayed";
    public const string AdConsent = "AdConsent";
    public const string QuarnConsent = "QuarnConsent";

    /// <summary>Whether the consent window was answered (a stored value other than 0).</summary>
    public static bool WindowAnswered => PrefStore.GetInt(Displayed, 0) != 0;

    /// <summary>The int stored under a consent key (0 when none is stored).</summary>
    public static int Stored(string key) => PrefStore.GetInt(key, 0);

    public static void MarkAnswered() => PrefStore.SetInt(Displayed, 1);

    /// <summary>A stored consent: null when none is stored, else whether it is 1.</summary>
    public static bool? Consent(string key) => PrefStore.HasKey(key) ? PrefStore.GetInt(key, 0) == 1 : null;

    public static void SetConsent(string key, bool accept) => PrefStore.SetInt(key, accept ? 1 : 0);

    /// <summary>Whether a placement is switched on: its stored int is not 0 (no stored value: on).</summary>
    public static bool PlacementOn(string placementName) => PrefStore.GetInt(placementName ?? "", 1) != 0;

    public static void SetPlacementOn(string placementName, bool on) => PrefStore.SetInt(placementName, on ? 1 : 0);
}
