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

    /// <summary>Shows neon set <paramref name="i"/> alone (none for -1) and stores the choice. Ownership is the neon
    /// button's to store when it is paid for: choosing a set never makes it owned.</summary>
    public void Upgrade(int i)
    {
        selectedIndex = i;
        CosmeticShop.ShowAndStore(this, neon, SelectedNeonKey, i);
    }

    /// <summary>The per-car key that says neon set <paramref name="i"/> is owned; null for an index without a key text.</summary>
    public string? OwnedKey(int i) => KeyText(i) is { } key ? GarageKeys.PerCar(CosmeticShop.CarName(this), key) : null;

    /// <summary>Shows neon set <paramref name="i"/> alone (none for -1) without storing it: a try-on that
    /// <see cref="CheckUpgrades"/> takes off.</summary>
    public void Preview(int i) => CosmeticShop.ShowOnly(neon, i);

    public void DisableAll()
    {
        neon = GetComponentsInChildren<Orvo_VehicleUpgrade_Neon>(true);
        CosmeticShop.HideAll(neon);
    }
}
