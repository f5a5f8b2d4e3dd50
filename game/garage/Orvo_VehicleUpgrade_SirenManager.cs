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

    public void DisableAll()
    {
        sirens = GetComponentsInChildren<Orvo_VehicleUpgrade_Siren>(true);
        CosmeticShop.HideAll(sirens);
    }
}
