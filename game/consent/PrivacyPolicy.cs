namespace NearMiss.Game.Consent;

/// <summary>
/// The privacy screen: opens the privacy policy in the browser, shows whether ads may be personalised and lets the
/// player opt out, or back in. The choice is stored, so it holds at every later launch. Without an address, or when no browser
/// opens it, the screen shows the policy shipped with the game.
/// </summary>
public sealed class PrivacyPolicy : Behaviour
{
    /// <summary>Web address of the privacy policy.</summary>
    public string _PolicyUrl = "";
    /// <summary>Status line.</summary>
    public Text? ConsentStatus;
    /// <summary>The panel with the shipped policy text (hidden until shown).</summary>
    public SceneObject? PolicyPanel;
    public PolicyTextView? PolicyText;
    /// <summary>Shown while ads may be personalised.</summary>
    public SceneObject? OptOutButton;
    /// <summary>Shown after an opt-out or a decline: takes the player back in.</summary>
    public SceneObject? OptInButton;

    // Each opening shows the state as it is now.
    protected override void OnEnable()
    {
        ShowStatus();
        if (PolicyPanel.Exists()) PolicyPanel!.SetActive(false);
        Application.UrlOpenFailed += OnUrlOpenFailed;
    }

    protected override void OnDisable() => Application.UrlOpenFailed -= OnUrlOpenFailed;

    public void OpenPolicy()
    {
        var url = _PolicyUrl.Trim();
        if (url.Length > 0 && Application.OpenURL(url)) return;
        Log.Info(url.Length == 0 ? "privacy: no policy address is set; showing the policy shipped with the game"
            : "privacy: no browser opened the policy; showing the policy shipped with the game");
        ShowPolicyText();
    }

    public void ShowPolicyText()
    {
        if (!PolicyPanel.Exists()) { Log.Warning("privacy: no panel to show the privacy policy in"); return; }
        PolicyPanel!.SetActive(true);
        if (PolicyText.Exists()) PolicyText!.Show(PrivacyPolicyText.Text);
    }

    public void ClosePolicyText()
    {
        if (PolicyPanel.Exists()) PolicyPanel!.SetActive(false);
    }

    private void OnUrlOpenFailed(string url)
    {
        if (string.Equals(url, _PolicyUrl.Trim(), StringComparison.Ordinal)) ShowPolicyText();
    }

    public void OptOutFromAds()
    {
        Ads.SetMetaData(ConsentChoice.DoNotSellKey, "true");
        Ads.SetConsent(false);
        Keep(false, "privacy: the player opted out of personalised ads");
    }

    /// <summary>Undoes an opt-out (or a decline at the first launch): ads may be personalised again, from now on.</summary>
    public void OptInToAds()
    {
        ConsentChoice.PassToAds(true);
        Keep(true, "privacy: the player opted back in to personalised ads");
    }

    // Stored at once, so the choice holds at every later launch.
    private void Keep(bool personalised, string line)
    {
        ConsentKeys.SetConsent(ConsentKeys.AdConsent, personalised);
        ConsentKeys.SetConsent(ConsentKeys.QuarnConsent, personalised);
        PrefStore.Save();
        Log.Info(line);
        ShowStatus();
    }

    private void ShowStatus()
    {
        bool consented = ConsentChoice.IsConsented();
        if (ConsentStatus.Exists()) ConsentStatus!.Value = consented ? ConsentChoice.ConsentedText : ConsentChoice.UnconsentedText;
        // One of the two at a time; a focused button that hides hands the focus to the other.
        bool focused = UiSystem.ShowFocus && UiSystem.Selected.Exists() && (UiSystem.Selected!.SceneObject == OptOutButton || UiSystem.Selected.SceneObject == OptInButton);
        if (OptOutButton.Exists()) OptOutButton!.SetActive(consented);
        if (OptInButton.Exists()) OptInButton!.SetActive(!consented);
        if (focused)
        {
            var shown = consented ? OptOutButton : OptInButton;
            var sel = shown.Exists() ? shown!.GetComponent<Selectable>() : null;
            if (sel != null) UiSystem.Selected = sel;
        }
    }
}
