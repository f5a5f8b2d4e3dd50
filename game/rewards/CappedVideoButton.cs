namespace NearMiss.Game.Rewards;

/// <summary>
/// A video button that cannot be pressed while the ad network caps its placement (a press would show nothing);
/// it is asked once a second.
/// </summary>
public sealed class CappedVideoButton : Behaviour
{
    public Button? button;
    public string placement = "";

    private float nextCheck;

    protected override void OnEnable() => nextCheck = 0f;

    protected override void Update()
    {
        if (!button.Exists() || Time.UnscaledTime < nextCheck) return;
        nextCheck = Time.UnscaledTime + 1f;
        bool capped = Ads.IsRewardedVideoPlacementCapped(placement);
        if (button!.Interactable == capped) button.Interactable = !capped;
    }
}
