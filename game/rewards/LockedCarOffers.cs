namespace NearMiss.Game.Rewards;

/// <summary>
/// Shows the garage's offers for a car the player does not own (test drive, free car) while such a car is on show.
/// The test-drive video is paid by the scene's reward events handler, which pays once per visit: once it would pay
/// nothing more, that offer is gone.
/// </summary>
public sealed class LockedCarOffers : Behaviour
{
    /// <summary>The garage's buy button: up exactly while a locked car is on show in the car choice.</summary>
    public SceneObject? buyButton;
    public SceneObject?[] offers = Array.Empty<SceneObject?>();
    /// <summary>The offer whose video the reward events handler pays.</summary>
    public SceneObject? testDriveVideoOffer;
    public EventsScript? events;

    protected override void LateUpdate()
    {
        bool show = buyButton.Exists() && buyButton!.ActiveInHierarchy;
        foreach (var o in offers) Show(o, show);
        Show(testDriveVideoOffer, show && events.Exists() && events!.WillGrant);
    }

    private static void Show(SceneObject? o, bool show)
    {
        if (o.Exists() && o!.ActiveSelf != show) o.SetActive(show);
    }
}
