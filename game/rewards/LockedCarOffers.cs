using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>Shows the garage's offers for a car the player does not own (test drive, free car) while such a car is on show.</summary>
public sealed class LockedCarOffers : Behaviour
{
    /// <summary>The garage's buy button: up exactly while a locked car is on show in the car choice.</summary>
    public SceneObject? buyButton;
    public SceneObject?[] offers = Array.Empty<SceneObject?>();

    protected override void LateUpdate()
    {
        bool show = buyButton.Exists() && buyButton!.ActiveInHierarchy;
        foreach (var o in offers)
            if (o.Exists() && o!.ActiveSelf != show) o.SetActive(show);
    }
}
