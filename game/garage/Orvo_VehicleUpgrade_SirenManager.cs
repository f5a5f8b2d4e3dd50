namespace NearMiss.Game.Garage;

/// <summary>Shows the car's chosen siren set (at most one), stored per car.</summary>
public sealed class Orvo_VehicleUpgrade_SirenManager : Behaviour
{
    public const string SelectedSirenKey = GarageKeys.SelectedSiren;
    /// <summary>Ownership of each bought siren set: N + this + index.</summary>
    public const string OwnedSirenKey = GarageKeys.OwnedSirenPrefix;

    [NotCopied] public List<Orvo_VehicleUpgrade_Siren> sirens = new();
    public int selectedIndex = -1;

    public void Initialize()
    {
        sirens = GetComponentsInChildren<Orvo_VehicleUpgrade_Siren>(true);
        CheckUpgrades();
    }

    public void CheckUpgrades() => selectedIndex = CosmeticShop.ShowStored(this, sirens, SelectedSirenKey);

    public void Upgrade(int i)
    {
        selectedIndex = i;
        CosmeticShop.ShowAndStore(this, sirens, SelectedSirenKey, i);
    }

    /// <summary>Shows siren set <paramref name="i"/> alone (none for -1) without storing it: a try-on that
    /// <see cref="CheckUpgrades"/> takes off.</summary>
    public void Preview(int i) => CosmeticShop.ShowOnly(sirens, i);

    public void DisableAll()
    {
        sirens = GetComponentsInChildren<Orvo_VehicleUpgrade_Siren>(true);
        CosmeticShop.HideAll(sirens);
    }
}
