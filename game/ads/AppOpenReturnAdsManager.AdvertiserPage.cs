namespace NearMiss.Game.Advertising;

// The advertiser's page a click on the game's own banner or medium rectangle opens is drawn in the game's window:
// the player has not left, so its absence counts as the game's own full-screen ad (no cover, no return ad).
public sealed partial class AppOpenReturnAdsManager
{
    private void OnAdvertiserPageOpened(string label)
    {
        fullScreenAdUp = true;
        if (appPaused) adDuringLeave = true;
    }

    private void OnAdvertiserPageClosed(string label) => fullScreenAdUp = false;
}
