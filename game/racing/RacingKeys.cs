namespace NearMiss.Game.Racing;

/// <summary>
/// The store keys of the player's profile and the race settings: coins, car ownership, best scores, the chosen
/// car and mode, the options screen's values and the graphics level. Every key text of these lives here; the
/// accessors keep each key's default in one place.
/// </summary>
public static class RacingKeys
{
    public const string Currency = "Currency";
    public const string OwnedSuffix = "Owned";
    /// <summary>Score keys in mode order: one way, two way, time attack, bomb.</summary>
    public static readonly string[] Scores = { "bestScoreOneWay", "bestScoreTwoWay", "bestScoreTimeAttack", "bestScoreBomb" };

    public const string SelectedCar = "SelectedPlayerCarIndex";
    public const string SelectedMode = "SelectedModeIndex";
    public const string TestDriveActive = "TestDriveActive";
    public const string FinishedRuns = "FinishedRuns";

    public const string MasterVolume = "MasterVolume";
    public const string MusicVolume = "MusicVolume";
    public const float DefaultMasterVolume = 1f;
    public const float DefaultMusicVolume = 0.35f;
    public const string ControllerType = "ControllerType";
    public const string DrawDistance = "DrawDistance";
    public const string Rumble = "Rumble";

    public const string GraphicsLevel = "GraphicsQualityLevel";
    public const string Shadows = "Shadows";
    public const string AntiAliasing = "AntiAliasing", Bloom = "Bloom", MotionBlur = "MotionBlur", LensFlare = "LensFlare";
    public const string AmbientOcclusion = "AO", RayTracedReflections = "RTReflections", ScreenSpaceReflections = "SSR";

    /// <summary>The key that marks a car as owned: the car's object name and "Owned".</summary>
    public static string Owned(string carName) => carName + OwnedSuffix;

    /// <summary>The stored score of a mode (index into <see cref="Scores"/>; 0 when none is stored).</summary>
    public static int Score(int mode) => PrefStore.GetInt(Scores[mode], 0);

    public static void StoreScore(int mode, int score) => PrefStore.SetInt(Scores[mode], score);

    public static int Coins
    {
        get => PrefStore.GetInt(Currency, 0);
        set => PrefStore.SetInt(Currency, value);
    }

    public static int SelectedCarIndex
    {
        get => PrefStore.GetInt(SelectedCar, 0);
        set => PrefStore.SetInt(SelectedCar, value);
    }

    public static int SelectedModeIndex
    {
        get => PrefStore.GetInt(SelectedMode, 0);
        set => PrefStore.SetInt(SelectedMode, value);
    }

    /// <summary>The finished runs counted for the first-race help (0 when none is stored).</summary>
    public static int FinishedRunCount
    {
        get => PrefStore.GetInt(FinishedRuns, 0);
        set => PrefStore.SetInt(FinishedRuns, value);
    }

    /// <summary>Whether the race on the road is a test drive (stored 1).</summary>
    public static bool TestDriveOn => PrefStore.GetInt(TestDriveActive, 0) == 1;

    public static float MasterVolumeLevel
    {
        get => PrefStore.GetFloat(MasterVolume, DefaultMasterVolume);
        set => PrefStore.SetFloat(MasterVolume, value);
    }

    public static float MusicVolumeLevel
    {
        get => PrefStore.GetFloat(MusicVolume, DefaultMusicVolume);
        set => PrefStore.SetFloat(MusicVolume, value);
    }

    /// <summary>The stored control scheme (0 when none is stored).</summary>
    public static int ControllerTypeIndex
    {
        get => PrefStore.GetInt(ControllerType, 0);
        set => PrefStore.SetInt(ControllerType, value);
    }

    public static bool HasControllerType => PrefStore.HasKey(ControllerType);

    /// <summary>The stored draw distance, or <paramref name="absent"/> when none is stored (not range-checked).</summary>
    public static int DrawDistanceOr(int absent) => PrefStore.GetInt(DrawDistance, absent);

    public static void SetDrawDistance(int metres) => PrefStore.SetInt(DrawDistance, metres);

    /// <summary>The graphics level kept by an earlier launch, as stored (not range-checked); null when none is.</summary>
    public static int? StoredGraphicsLevel => PrefStore.HasKey(GraphicsLevel) ? PrefStore.GetInt(GraphicsLevel, -1) : null;

    public static void StoreGraphicsLevel(int level) => PrefStore.SetInt(GraphicsLevel, level);

    /// <summary>A stored on/off switch (1 is on); <paramref name="absent"/> is what a missing key reads as.</summary>
    public static bool Switch(string key, int absent) => PrefStore.GetInt(key, absent) == 1;

    public static void SetSwitch(string key, bool on) => PrefStore.SetInt(key, on ? 1 : 0);

    /// <summary>The keys and gamepad buttons the player set for a named button: "Binding_" and the button's name.</summary>
    public const string BindingPrefix = "Binding_";

    /// <summary>The stored keys of a named button (key names, comma separated), or null when the player set none.</summary>
    public static string? StoredBinding(string button)
        => PrefStore.HasKey(BindingPrefix + button) ? PrefStore.GetString(BindingPrefix + button, "") : null;

    public static void StoreBinding(string button, string keys) => PrefStore.SetString(BindingPrefix + button, keys);

    public static void ForgetBinding(string button) => PrefStore.DeleteKey(BindingPrefix + button);
}
