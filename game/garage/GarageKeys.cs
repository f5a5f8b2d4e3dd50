using System.Globalization;

namespace NearMiss.Game.Garage;

/// <summary>
/// The garage's store keys. Most are per car: the car's object name followed by the part's key, for example
/// "Car1SelectedWheel" or "Car1OwnedSpoiler2"; the wheels and decals bought are shared by every car.
/// </summary>
public static class GarageKeys
{
    public const string SelectedScene = "SelectedScene";

    public const string SelectedWheel = "SelectedWheel";
    public const string OwnedWheelPrefix = "OwnedWheel";
    public const string BodyMaterial = "BodyMaterial";
    public const string BodyColor = "BodyColor";
    public const string SelectedNeon = "SelectedNeon";
    public const string SelectedSpoiler = "SelectedSpoiler";
    public const string OwnedSpoilerPrefix = "OwnedSpoiler";
    public const string SelectedSiren = "SelectedSiren";
    public const string OwnedSirenPrefix = "OwnedSiren";
    public const string DecalPrefix = "Decal_";
    /// <summary>The decal slots' object names, which are also their per-car keys.</summary>
    public const string DecalHood = "DecalHood", DecalRoof = "DecalRoof";

    public const string EngineLevel = "EngineLevel", BrakeLevel = "BrakeLevel", HandlingLevel = "HandlingLevel", SpeedLevel = "SpeedLevel";
    public const string Nitro = "NOS";

    /// <summary>The neon colours' own keys, in the neon manager's index order.</summary>
    public const string NeonRed = "Neon_Red", NeonGreen = "Neon_Green", NeonBlue = "Neon_Blue",
        NeonYellow = "Neon_Yellow", NeonOrange = "Neon_Orange", NeonWhite = "Neon_White";

    /// <summary>The scene name of the road chosen for the next race ("" when none is stored).</summary>
    public static string ChosenRoad
    {
        get => PrefStore.GetString(SelectedScene, "");
        set => PrefStore.SetString(SelectedScene, value);
    }

    /// <summary>A per-car key: the car's object name followed by <paramref name="key"/>.</summary>
    public static string PerCar(string carName, string key) => carName + key;

    /// <summary>The car's stored body colour.</summary>
    public static string BodyColorOf(string carName) => carName + BodyColor;

    /// <summary>The key of a stored body colour bought for a car ("&lt;car&gt;BodyColor" + the colour's text).</summary>
    public static string OwnedColor(string carName, Color color) => carName + BodyColor + color.ToString();

    public static string OwnedSpoiler(string carName, int index) => carName + OwnedSpoilerPrefix + Index(index);

    public static string OwnedSiren(string carName, int index) => carName + OwnedSirenPrefix + Index(index);

    /// <summary>Wheels bought are shared by every car: "OwnedWheel" + the wheel's index.</summary>
    public static string OwnedWheel(int index) => OwnedWheelPrefix + Index(index);

    /// <summary>Decals bought are shared by every car: "Decal_" + the decal's index.</summary>
    public static string OwnedDecal(int index) => DecalPrefix + Index(index);

    /// <summary>A per-car stored choice; -1 when none is stored.</summary>
    public static int Choice(string carName, string key) => PrefStore.GetInt(carName + key, -1);

    public static bool HasChoice(string carName, string key) => PrefStore.HasKey(carName + key);

    public static void SetChoice(string carName, string key, int index) => PrefStore.SetInt(carName + key, index);

    /// <summary>Marks a key as bought; only its presence counts.</summary>
    public static void MarkOwned(string key) => PrefStore.SetInt(key, 1);

    public static bool IsOwned(string key) => PrefStore.HasKey(key);

    private static string Index(int index) => index.ToString(CultureInfo.InvariantCulture);
}
