using NearMiss.Platform;

namespace NearMiss.Game;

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
    public const string TestDriveData = "TestDriveData";
    public const string TestDriveEndTime = "TestDriveEndTime";
    public const string TestDriveCarIndex = "TestDriveCarIndex";

    /// <summary>The nitro charges won (0 when none is stored).</summary>
    public static int NitroChargeCount
    {
        get => PrefStore.GetInt(NitroCharges, 0);
        set => PrefStore.SetInt(NitroCharges, value);
    }

    /// <summary>The rewarded ads watched so far in the streak (0 when none is stored).</summary>
    public static int AdCount
    {
        get => PrefStore.GetInt(AdCounter, 0);
        set => PrefStore.SetInt(AdCounter, value);
    }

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
