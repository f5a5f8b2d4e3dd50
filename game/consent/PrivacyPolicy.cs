namespace NearMiss.Game.Consent;

/// <summary>
/// The privacy screen: opens the privacy policy in the browser, shows whether ads may be personalised and lets the
/// player opt out. The opt-out is stored, so it holds at every later launch.
/// </summary>
public sealed class PrivacyPolicy : Behaviour
{
    /// <summary>Web address of the privacy policy.</summary>
    public string _PolicyUrl = "";
    /// <summary>Status line.</summary>
    public Text? ConsentStatus;

    // Each opening shows the state as it is now.
    protected override void OnEnable() => ShowStatus();

    public void OpenPolicy()
    {
        if (string.IsNullOrWhiteSpace(_PolicyUrl))
        {
            Log.Warning("privacy: no privacy policy address is set");
            return;
        }
        Application.OpenURL(_PolicyUrl.Trim());
    }

    public void OptOutFromAds()
    {
        Ads.SetMetaData(ConsentChoice.DoNotSellKey, "true");
        Ads.SetConsent(false);
        ConsentKeys.SetConsent(ConsentKeys.AdConsent, false);
        ConsentKeys.SetConsent(ConsentKeys.QuarnConsent, false);
        PrefStore.Save();
        Log.Info("privacy: the player opted out of personalised ads");
        ShowStatus();
    }

    private void ShowStatus()
    {
        if (ConsentStatus.Exists()) ConsentStatus!.Value = ConsentChoice.IsConsented() ? ConsentChoice.ConsentedText : ConsentChoice.UnconsentedText;
    }
}
