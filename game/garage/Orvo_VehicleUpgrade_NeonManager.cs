namespace NearMiss.Game.Garage;

/// <summary>Shows the car's chosen neon set (at most one); each set is owned per car under its key text.</summary>
public sealed class Orvo_VehicleUpgrade_NeonManager : Behaviour
{
    public const string SelectedNeonKey = GarageKeys.SelectedNeon;

    [NotCopied] public List<Orvo_VehicleUpgrade_Neon> neon = new();
    public int selectedIndex = -1;
    public string red = GarageKeys.NeonRed, green = GarageKeys.NeonGreen, blue = GarageKeys.NeonBlue, white = GarageKeys.NeonWhite,
        orange = GarageKeys.NeonOrange, yellow = GarageKeys.NeonYellow;

    /// <summary>The key text of neon <paramref name="i"/>: 0 red, 1 green, 2 blue, 3 yellow, 4 orange, 5 white; null otherwise.</summary>
    public string? KeyText(int i) => i switch
    {
        0 => red, 1 => green, 2 => blue, 3 => yellow, 4 => orange, 5 => white,
        _ => null,
    };

    public void Initialize()
    {
        neon = GetComponentsInChildren<Orvo_VehicleUpgrade_Neon>(true);
        CheckUpgrades();
    }

    public void CheckUpgrades() => selectedIndex = CosmeticShop.ShowStored(this, neon, SelectedNeonKey);

    /// <summary>Shows neon set <paramref name="i"/> alone (none for -1), marks it owned for the car and stores the choice.</summary>
    public void Upgrade(int i)
    {
        selectedIndex = i;
        var key = KeyText(i);
        if (key != null) GarageKeys.MarkOwned(GarageKeys.PerCar(CosmeticShop.CarName(this), key));
        CosmeticShop.ShowAndStore(this, neon, SelectedNeonKey, i);
    }

    public void DisableAll()
    {
        neon = GetComponentsInChildren<Orvo_VehicleUpgrade_Neon>(true);
        CosmeticShop.HideAll(neon);
    }
}
