namespace NearMiss.Game.Consent;

/// <summary>
/// The player's answer about personalised ads: where it is stored and how it reaches the ad network. Both gates and
/// the privacy screen go through here, so an answer is stored and passed on the same way wherever it is given.
/// </summary>
public static class ConsentChoice
{
    /// <summary>1 once the consent question has been answered.</summary>
    public const string DisplayedKey = ConsentKeys.Displayed;
    /// <summary>1 accepted, 0 declined.</summary>
    public const string AdConsentKey = ConsentKeys.AdConsent;
    /// <summary>Kept beside <see cref="AdConsentKey"/> with the same value.</summary>
    public const string QuarnConsentKey = ConsentKeys.QuarnConsent;
    public const string DoNotSellKey = "do_not_sell";

    public const string ConsentedText = "CONSENT STATUS: CONSENTED";
    public const string UnconsentedText = "CONSENT STATUS: UNCONSENTED";

    /// <summary>
    /// Stores an answer to the question (answered, and the two consent values) and saves at once; with
    /// <paramref name="saveEach"/> every value is saved as soon as it is written.
    /// </summary>
    public static void StoreAnswer(bool accept, bool saveEach = false)
    {
        ConsentKeys.SetConsent(AdConsentKey, accept);
        if (saveEach) PrefStore.Save();
        ConsentKeys.MarkAnswered();
        if (saveEach) PrefStore.Save();
        ConsentKeys.SetConsent(QuarnConsentKey, accept);
        PrefStore.Save();
    }

    /// <summary>Tells the ad network: consent, then the "do_not_sell" flag.</summary>
    public static void PassToAds(bool accept)
    {
        Ads.SetConsent(accept);
        Ads.SetMetaData(DoNotSellKey, accept ? "false" : "true");
    }

    /// <summary>
    /// Passes a stored answer (or a stored opt-out) to the ad network; called once per launch before the network
    /// starts, so a player who declined never gets personalised ads on a later launch. Nothing stored: nothing is
    /// passed. Any stored value other than 1 counts as a refusal.
    /// </summary>
    public static void ApplyStored()
    {
        if (ConsentKeys.Consent(AdConsentKey) is not bool accept) return;
        PassToAds(accept);
        Log.Info($"consent: applied the stored choice ({(accept ? "personalised ads" : "no personalised ads")})");
    }

    /// <summary>Whether ads may be personalised now: the stored choice when there is one, else the network's state.</summary>
    public static bool IsConsented()
        => ConsentKeys.Consent(AdConsentKey) ?? Ads.Personalised;
}
