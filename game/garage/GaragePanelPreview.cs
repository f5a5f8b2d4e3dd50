using NearMiss.Game.Advertising;
using NearMiss.Game.Consent;

namespace NearMiss.Game.Garage;

/// <summary>
/// For looking at the garage's screens in screenshots: when the scene is built with the environment variable
/// <see cref="Variable"/> set, opens the named screen on the first frame. Not part of the game's flow.
/// </summary>
public sealed class GaragePanelPreview : Behaviour
{
    public const string Variable = "NEARMISS_GARAGE_PREVIEW";

    /// <summary>"locked", "nomoney", "info", "reward", "scene", "mode", "options", "controls" (the options' key setting), "credits", "loading", "race" (starts a day race), "upgrade", "records", "privacy", "privacy-optout", "privacy-policy" (the shipped policy text), "resume" (the return-ad overlay) or "blackout".</summary>
    public string what = "";
    public Orvo_MainMenuHandler? handler;

    protected override void Start()
    {
        var h = handler;
        if (h == null) return;
        switch (what)
        {
            case "locked": h.PositiveCarIndex(); break;
            case "nomoney": h.PositiveCarIndex(); h.BuyCar(); break;
            case "info": Orvo_UIInfoDisplayer.Instance?.ShowInfo("Coins arrived ", "+2500", Orvo_UIInfoDisplayer.InfoType.Info); break;
            case "reward": Orvo_UIInfoDisplayer.Instance?.ShowInfo("Reward", "+5000 COINS", Orvo_UIInfoDisplayer.InfoType.Rewarded); break;
            case "scene": h.EnableMenu(h.sceneSelectionMenu); break;
            case "mode": h.EnableMenu(h.modsSelectionMenu); break;
            case "options": h.EnableMenu(h.optionsMenu); break;
            case "controls":
                h.EnableMenu(h.optionsMenu);
                SceneObject.Find("Change Controls")?.GetComponent<Button>()?.Press();
                break;
            case "credits": h.EnableMenu(h.creditsMenu); break;
            case "loading":
                h.EnableMenu(h.loadingScreen);
                if (h.loadingBar != null) h.loadingBar.Value = 0.55f;
                break;
            case "race":
                h.SelectScene("HighwayDay");
                h.SelectMode(0);
                h.StartRace();
                break;
            case "upgrade": FindFirstObjectByType<GarageUpgradePanelOpener>()?.Open(); break;
            case "records": SceneObject.Find("Orvo_MainMenuCanvas/Car Selection/Records Button")?.GetComponent<Button>()?.Press(); break;
            case "privacy": case "privacy-optout": case "privacy-policy":
                SceneObject.Find("Orvo_MainMenuCanvas/Car Selection/Privacy")?.GetComponent<Button>()?.Press();
                if (what == "privacy-optout") FindFirstObjectByType<PrivacyPolicy>()?.OptOutFromAds();
                if (what == "privacy-policy") FindFirstObjectByType<PrivacyPolicy>()?.ShowPolicyText();
                break;
            case "resume": AppOpenReturnAdsManager.Instance?.OpenResumeOverlay(); break;
            case "blackout": StartCoroutine(BlackoutSoon()); break;
            default: Log.Warning($"{Variable}: nothing called '{what}' to show"); break;
        }
    }

    // After the launch's start-up, which hides the cover as it opens its quiet window.
    private static System.Collections.IEnumerator BlackoutSoon()
    {
        yield return null;
        yield return null;
        AppOpenReturnAdsManager.Instance?.BlackoutShowImmediate();
    }
}
