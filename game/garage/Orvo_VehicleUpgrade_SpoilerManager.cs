namespace NearMiss.Game.Garage;

/// <summary>Shows the car's chosen spoiler (at most one), stored per car.</summary>
public sealed class Orvo_VehicleUpgrade_SpoilerManager : Behaviour
{
    public const string SelectedSpoilerKey = GarageKeys.SelectedSpoiler;
    /// <summary>Ownership of each bought spoiler: N + this + index.</summary>
    public const string OwnedSpoilerKey = GarageKeys.OwnedSpoilerPrefix;

    [NotCopied] public List<Orvo_VehicleUpgrade_Spoiler> spoiler = new();
    public int selectedIndex = -1;

    public void Initialize()
    {
        spoiler = GetComponentsInChildren<Orvo_VehicleUpgrade_Spoiler>(true);
        CheckUpgrades();
    }

    public void CheckUpgrades() => selectedIndex = CosmeticShop.ShowStored(this, spoiler, SelectedSpoilerKey);

    /// <summary>Shows spoiler <paramref name="i"/> alone (none for -1) and stores the choice.</summary>
    public void Upgrade(int i)
    {
        selectedIndex = i;
        CosmeticShop.ShowAndStore(this, spoiler, SelectedSpoilerKey, i);
    }

    public void Paint(Color c)
    {
        foreach (var s in spoiler) if (s.Exists()) s.UpdatePaint(c);
    }

    /// <summary>Shows spoiler <paramref name="i"/> alone (none for -1) without storing it: a try-on that
    /// <see cref="CheckUpgrades"/> takes off.</summary>
    public void Preview(int i) => CosmeticShop.ShowOnly(spoiler, i);

    public void DisableAll()
    {
        spoiler = GetComponentsInChildren<Orvo_VehicleUpgrade_Spoiler>(true);
        CosmeticShop.HideAll(spoiler);
    }
}
