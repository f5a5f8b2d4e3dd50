/*
 * Feeds stored dates, counts and durations that lie far out of range to the reward code and checks
 * what it falls back to. Most tests hand a rig a callback that writes the preferences before the
 * garage reads them, then find the component in the scene and check its state, the log and the
 * keys left behind. Where dates matter the clock is pinned first, so how far away a date lies does
 * not depend on the day of the run. The last test needs no garage and calls the return-ad guard on
 * a bare host.
 */
using System.Numerics;
using NearMiss.Game.Advertising;
using NearMiss.Game.Racing;
using NearMiss.Game.Rewards;

namespace NearMiss.Tests.Game.Rewards;

/// <summary>Stored dates and counts far outside what the game writes: read as unreadable, and every screen closes.</summary>
public class StoredDateTests
{
    private static readonly DateTime MondayTen = new(2026, 3, 2, 10, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the key go down and then
    /// up.
    /// </summary>
    private static void Tap(HeadlessHost host, KeyCode key)
    {
        host.Input.Press(key); host.Frame(); host.Input.Release(key); host.Frame();
    }

    /// <summary>
    /// Aims at the middle of the button's screen rectangle. The position is set before the pointer
    /// goes down, so the press lands on the button.
    /// </summary>
    private static void Click(HeadlessHost host, Button button)
    {
        var r = button.SceneObject.RectTransform!.ScreenRect;
        host.Input.PointerPosition = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        host.Input.SetPointer(0, true); host.Frame();
        host.Input.SetPointer(0, false); host.Frame();
    }

    /// <summary>
    /// The dates come with and without a time of day, on both sides of the pinned clock. The flag
    /// picks the way out: Escape or the skip button.
    /// </summary>
    [Theory]
    [InlineData("9999-12-31", true)]
    [InlineData("9999-12-31 23:59:59", false)]
    [InlineData("2040-06-01 10:00:00", true)]
    [InlineData("0001-01-01 00:00:00", false)]
    [InlineData("1899-12-30", true)]
    public void AClaimDatedFarFromNowIsNeverClaimedAndThePanelStillCloses(string stored, bool byEscape)
    {
        using var g = new GarageRig(() =>
        {
            LocalClock.Set(MondayTen);
            PrefStore.SetString("DailyCarouselTime", stored);
            PrefStore.SetInt("DailyCarouselIndex", 2);
            PrefStore.SetInt("RewardOpenedToday", 1);
        });
        var carousel = EngineObject.FindFirstObjectByType<DailyRewardCarousel>()!;
        // The claim is refused with exactly one warning, and the next line makes sure that it is
        // not logged as an error.
        Assert.Equal(1, Log.Entries.Count(e => e.Message.Contains("is not a date the game can have written; treated as never claimed")));
        Assert.Equal(0, Log.Count(LogLevel.Error));
        Assert.True(carousel.rewardUI!.ActiveInHierarchy);
        Assert.True(carousel.claimButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal("REWARD READY!", carousel.timerText!.Value);
        // The stored index counts from 0, so index 2 puts day 3 in the centre with 2 and 4 beside
        // it.
        Assert.Equal("2 3 4", $"{carousel.prevDayText!.Value} {carousel.centerDayText!.Value} {carousel.nextDayText!.Value}");

        g.Host.RunSeconds(5.1f);
        if (byEscape) Tap(g.Host, KeyCode.Escape);
        else Click(g.Host, carousel.skipButton!);
        Assert.False(carousel.rewardUI.ActiveInHierarchy);
        // Closing without a claim leaves the stored text as it was, unreadable or not.
        Assert.Equal(stored, PrefStore.GetString("DailyCarouselTime", ""));
    }

    [Fact]
    public void AClaimWithinAYearAheadStillKeepsTheClaimClosed()
    {
        using var g = new GarageRig(() =>
        {
            LocalClock.Set(MondayTen);
            PrefStore.SetString("DailyCarouselTime", DailyRewardCarousel.DateText(MondayTen.AddDays(300)));
            PrefStore.SetInt("RewardOpenedToday", 1);
        });
        var carousel = EngineObject.FindFirstObjectByType<DailyRewardCarousel>()!;
        Assert.False(carousel.ClaimOpen);
        // Nothing to claim: the panel stays shut and a note says when the next reward opens.
        Assert.False(carousel.rewardUI!.ActiveInHierarchy);
        // 300 days are 7200 hours, and the day after the claim's date begins 14 hours after its
        // 10:00, which makes 7214.
        Assert.StartsWith("CLAIMED TODAY. NEXT REWARD IN 7214:", carousel.ClaimedTodayText());
        Assert.False(Log.Contains("treated as never claimed"));
    }

    [Theory]
    [InlineData(1000)]   // 2027 years ahead
    [InlineData(-30)]    // 1996
    [InlineData(0)]      // 9223372036854775807: no moment at all
    public void ATestDriveEndingFarFromNowEndsAtTheFirstCheckAndItsOfferCloses(int yearsAhead)
    {
        // 0 is this test's mark for long.MaxValue, which DateTime.FromBinary cannot turn into a
        // date. The other values shift the pinned time by whole years and pack it with its local
        // kind.
        long packed = yearsAhead == 0 ? long.MaxValue : DriveRig.TenAm.AddYears(yearsAhead).ToBinary();
        using var r = new DriveRig(() =>
        {
            // The day's claim is made and the gift given, so only the test drive's screens open.
            PrefStore.SetString("DailyCarouselTime", DailyRewardCarousel.DateText(DriveRig.TenAm.Date));
            PrefStore.SetInt("RewardOpenedToday", 1);
            PrefStore.SetInt("WelcomeGiftGiven", 1);
            Orvo_API.UnlockVehice(1);
            PrefStore.SetString("TestDriveData", $"{{\"entries\":[{{\"carIndex\":1,\"endTimeBinary\":{packed}}}]}}");
        });
        Assert.True(Log.Contains("TestDriveData: the end time of car 1 is not readable; the test drive counts as ended"));
        // Racing is refused before any check has locked the car, although it is still unlocked
        // here.
        Assert.False(TestDriveManager.MayRaceWith(1));
        // The periodic check ends the drive of the car on show, so car 1 has to be shown before
        // the tick.
        r.Show(1);
        r.Tick();
        Assert.False(Orvo_API.OwnedVehicle(1));
        Assert.Equal("PLAY", r.Label);
        Assert.Equal("{\"entries\":[]}", PrefStore.GetString("TestDriveData", ""));

        var offer = EngineObject.FindFirstObjectByType<TestDriveAgainOffer>()!;
        Assert.True(offer.offerPanel!.ActiveInHierarchy);
        Tap(r.Garage.Host, KeyCode.Escape);
        Assert.False(offer.offerPanel.ActiveInHierarchy);
        Assert.Equal(0, Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Step 4 is accepted, so 4 is read and 5 is stored after the ad. The other values read as 0
    /// and leave 1 stored. Without the reset, adding one to int.MaxValue would overflow.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 0, 2500)]
    [InlineData(-4, 0, 2500)]
    [InlineData(6, 0, 2500)]
    [InlineData(4, 4, 2500)]
    public void AStoredStreakStepOutsideTheStepsStartsTheStreakAgain(int stored, int read, int paid)
    {
        using var g = new GarageRig(() => PrefStore.SetInt("AdCounter", stored));
        var streak = EngineObject.FindFirstObjectByType<RewardedStreak>()!;
        Assert.Equal(read, streak.AdCounter);
        Assert.Equal(read != stored, Log.Contains($"AdCounter {stored} is not a step of the streak; it starts again at 0"));
        int before = Orvo_API.GetCurrency();
        streak.StreakAd();
        Assert.Equal(read + 1, PrefStore.GetInt("AdCounter", -1));
        Assert.Equal(before + paid, Orvo_API.GetCurrency());
    }

    [Fact]
    public void NitroChargesStopAtTheLargestCountInsteadOfWrappingRound()
    {
        using var g = new GarageRig(() =>
        {
            LocalClock.Set(MondayTen);
            PrefStore.SetInt("NitroCharges", int.MaxValue - 1);
        });
        var carousel = EngineObject.FindFirstObjectByType<DailyRewardCarousel>()!;
        int day = carousel.rewards.FindIndex(d => d.rewardKind == RewardKind.NitroCharge);
        Assert.True(day >= 0);
        // The day is looked up in the live carousel's own list, so its index can be stored only
        // now. LoadProgress then has to read it again before the claim.
        PrefStore.SetInt("DailyCarouselIndex", day);
        carousel.LoadProgress();
        carousel.ClaimReward(true);
        // The count starts one below the limit, so adding more than 1 without a cap would turn it
        // negative.
        Assert.Equal(int.MaxValue, PrefStore.GetInt("NitroCharges", 0));
    }

    [Theory]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(float.MaxValue, false)]
    [InlineData(float.NaN, false)]
    [InlineData(90f, true)]
    public void ASuppressionWindowBeyondAnHourOpensNone(float seconds, bool opens)
    {
        using var host = TestHost.Bare();
        Ads.UseScripted();
        var guard = new SceneObject("Return Ads").AddComponent<AppOpenReturnAdsManager>();
        host.Frames(2);
        Assert.False(guard.IsReturnAdSuppressed());
        guard.SuppressBlackoutAndReturnAds(seconds);
        Assert.Equal(opens, guard.IsReturnAdSuppressed());
        Assert.Equal(opens, guard.IsBlackoutSuppressed());
        // NaN opens no window either, but it compares as neither above nor below 3600, so the
        // message about going beyond the limit is not expected for it.
        Assert.Equal(!opens && !float.IsNaN(seconds), Log.Contains("is beyond 3600 s; none is opened"));
    }
}
