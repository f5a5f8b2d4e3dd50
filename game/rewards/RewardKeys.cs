namespace NearMiss.Game.Rewards;

/// <summary>The store keys of the rewards: the daily carousel, the rewarded-ad streak, the welcome gift, nitro
/// charges and the test drives.</summary>
public static class RewardKeys
{
    public const string CarouselIndex = "DailyCarouselIndex";
    public const string CarouselTime = "DailyCarouselTime";
    public const string RewardOpenedToday = "RewardOpenedToday";
    public const string NitroCharges = "NitroCharges";
    public const string AdCounter = "AdCounter";
    public const string WelcomeGiftGiven = "WelcomeGiftGiven";
    public const string WelcomeGiftAmount = "WelcomeGiftAmount";
    public const string TestDriveData = "TestDriveData";
    public const string TestDriveEndTime = "TestDriveEndTime";
    public const string TestDriveCarIndex = "TestDriveCarIndex";

    /// <summary>The carousel day to offer next (0 when none is stored; not range-checked).</summary>
    public static int CarouselDay
    {
        get => PrefStore.GetInt(CarouselIndex, 0);
        set => PrefStore.SetInt(CarouselIndex, value);
    }

    /// <summary>When the carousel was last claimed, as stored ("" when none is stored).</summary>
    public static string CarouselClaimText
    {
        get => PrefStore.GetString(CarouselTime, "");
        set => PrefStore.SetString(CarouselTime, value);
    }

    public static bool CarouselClaimed => PrefStore.HasKey(CarouselTime);

    /// <summary>Whether the carousel was opened and claimed on the day of <see cref="CarouselClaimText"/> (stored 1).</summary>
    public static bool OpenedToday
    {
        get => PrefStore.GetInt(RewardOpenedToday, 0) == 1;
        set => PrefStore.SetInt(RewardOpenedToday, value ? 1 : 0);
    }

    /// <summary>The end of the running test drive, packed ("" when none is stored).</summary>
    public static string TestDriveEnd => PrefStore.GetString(TestDriveEndTime, "");

    /// <summary>The catalogue index of the car lent for the running test drive; -1 when none is stored.</summary>
    public static int TestDriveCar => PrefStore.GetInt(TestDriveCarIndex, -1);

    public static void ForgetTestDriveCar() => PrefStore.DeleteKey(TestDriveCarIndex);

    public static void ForgetTestDriveEnd() => PrefStore.DeleteKey(TestDriveEndTime);

    /// <summary>The nitro charges won (0 when none is stored).</summary>
    public static int NitroChargeCount
    {
        get => PrefStore.GetInt(NitroCharges, 0);
        set => PrefStore.SetInt(NitroCharges, value);
    }

    /// <summary>Adds nitro charges; the count stops at the largest stored whole number instead of wrapping round.</summary>
    public static void AddNitroCharges(int charges)
        => NitroChargeCount = (int)Math.Clamp((long)NitroChargeCount + charges, int.MinValue, int.MaxValue);

    /// <summary>The last step of the rewarded-ad streak.</summary>
    public const int LastStreakStep = 5;

    /// <summary>
    /// The rewarded ads watched so far in the streak, 0 to <see cref="LastStreakStep"/>; 0 when none is stored, and
    /// for a stored value outside the steps (see <see cref="AdCountUnreadable"/>).
    /// </summary>
    public static int AdCount
    {
        get => AdCountUnreadable ? 0 : PrefStore.GetInt(AdCounter, 0);
        set => PrefStore.SetInt(AdCounter, value);
    }

    /// <summary>Whether the stored streak step lies outside 0 to <see cref="LastStreakStep"/>.</summary>
    public static bool AdCountUnreadable => PrefStore.GetInt(AdCounter, 0) is < 0 or > LastStreakStep;

    /// <summary>The welcome gift's amount, kept from its first showing until it is claimed (0 when none is stored).</summary>
    public static int WelcomeGiftCoins
    {
        get => PrefStore.GetInt(WelcomeGiftAmount, 0);
        set => PrefStore.SetInt(WelcomeGiftAmount, value);
    }

    /// <summary>Whether the welcome gift was claimed.</summary>
    public static bool WelcomeGiftDone
    {
        get => PrefStore.GetInt(WelcomeGiftGiven, 0) == 1;
        set => PrefStore.SetInt(WelcomeGiftGiven, value ? 1 : 0);
    }

    /// <summary>The stored test drives as text ("" when none is stored).</summary>
    public static string TestDrives
    {
        get => PrefStore.GetString(TestDriveData, "");
        set => PrefStore.SetString(TestDriveData, value);
    }
}
