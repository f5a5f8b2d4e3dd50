/*
 * Checks the daily reward carousel, the welcome coin gift that follows it and the use of both by
 * keyboard or gamepad. Tests set LocalClock by hand, so days and midnights pass only when a test
 * says so, while RunSeconds drives countdowns, timers and animation. Progress is kept in
 * PrefStore, and handing the same MemoryPrefBackend to several rigs in turn plays the part of
 * closing and reopening the game. ClaimReward(false) is the plain claim, worth 500 coins in these
 * tests, and ClaimReward(true) pays the day's full reward.
 */
using NearMiss.Game.Content;
using NearMiss.Game.Racing;
using NearMiss.Game.Rewards;

namespace NearMiss.Tests.Game.Rewards;

public class DailyCarouselTests
{
    private static readonly DateTime Monday = new(2026, 3, 2, 0, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Opens the garage at a chosen time and reads the carousel as a player would see it. The clock
    /// is set before the extra set-up runs, and both happen in the callback given to GarageRig, so
    /// the carousel finds them in place when it starts.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly GarageRig Garage;
        public Rig(DateTime now, Action? before = null, IPrefBackend? store = null)
        {
            Garage = new GarageRig(() => { LocalClock.Set(now); before?.Invoke(); }, store);
        }
        /// <summary>
        /// Looked up afresh on each use, so it still finds the right object after a test has
        /// reloaded the scene.
        /// </summary>
        public DailyRewardCarousel Carousel => EngineObject.FindFirstObjectByType<DailyRewardCarousel>()!;
        public HeadlessHost Host => Garage.Host;
        public bool PanelUp => Carousel.rewardUI!.ActiveInHierarchy;
        public bool ClaimShown => Carousel.claimButton!.SceneObject.ActiveInHierarchy;
        public bool FullClaimShown => Carousel.claimDoubleButton!.SceneObject.ActiveInHierarchy;
        public string Timer => Carousel.timerText!.Value;
        public string Skip => Carousel.skipText!.Value;
        public string Days => $"{Carousel.prevDayText!.Value} {Carousel.centerDayText!.Value} {Carousel.nextDayText!.Value}";
        public void Dispose() => Garage.Dispose();
    }

    /// <summary>
    /// Writes the state a claim leaves behind. The index is the day on offer next, counted from 0,
    /// so 6 stands for day 7.
    /// </summary>
    private static void StoreClaim(DateTime when, int index)
    {
        PrefStore.SetString("DailyCarouselTime", DailyRewardCarousel.DateText(when));
        PrefStore.SetInt("DailyCarouselIndex", index);
        PrefStore.SetInt("RewardOpenedToday", 1);
    }

    [Fact]
    public void TheFirstLaunchOffersDayOneWithTheFiveSecondSkip()
    {
        using var r = new Rig(Monday.AddHours(12));
        Assert.True(r.PanelUp);
        Assert.True(r.ClaimShown);
        Assert.True(r.FullClaimShown);
        // The neighbours wrap round the seven days: day 7 stands before day 1.
        Assert.Equal("7 1 2", r.Days);
        Assert.Equal("1000", r.Carousel.centerText!.Value);
        Assert.Equal("COMMON", r.Carousel.centerRarityText!.Value);
        Assert.Equal("LEGENDARY", r.Carousel.prevRarityText!.Value);
        Assert.Equal("REWARD READY!", r.Timer);
        Assert.Equal("SKIP 5", r.Skip);
        Assert.False(r.Carousel.skipButton!.Interactable);

        r.Host.RunSeconds(4.5f);
        // The remaining 0.5 s is shown rounded up as 1; the number goes away, and the button
        // works, once the five seconds are over.
        Assert.Equal("SKIP 1", r.Skip);
        r.Host.RunSeconds(1f);
        Assert.Equal("SKIP", r.Skip);
        r.Carousel.skipButton.Press();
        Assert.False(r.PanelUp);
        Assert.Equal(0, Orvo_API.GetCurrency());
    }

    [Theory]
    [InlineData(0, 0, 1, "23:59:58")]
    [InlineData(9, 15, 0, "14:44:59")]
    [InlineData(20, 0, 0, "03:59:59")]
    [InlineData(23, 59, 58, "00:00:01")]
    public void AClaimOpensTheNextOneAtTheNextMidnight(int hour, int minute, int second, string countdown)
    {
        var at = Monday.AddHours(hour).AddMinutes(minute).AddSeconds(second);
        using var r = new Rig(at);
        r.Carousel.claimButton!.Press();
        // The plain claim pays 500, half of the 1000 shown on the card.
        Assert.Equal(500, Orvo_API.GetCurrency());
        Assert.False(r.PanelUp);
        Assert.Equal(1, PrefStore.GetInt("DailyCarouselIndex", -1));
        Assert.Equal(DailyRewardCarousel.DateText(at), PrefStore.GetString("DailyCarouselTime", ""));
        Assert.Equal(1, PrefStore.GetInt("RewardOpenedToday", 0));

        // The wall clock moves only here, and RunSeconds just gives the text time to refresh. In
        // the first row it is then 00:00:02, which leaves 23:59:58 to midnight.
        LocalClock.Advance(TimeSpan.FromSeconds(1));
        r.Host.RunSeconds(1f);
        Assert.Equal("NEXT REWARD IN " + countdown, r.Timer);
        Assert.False(r.Carousel.ClaimOpen);

        // Still closed a moment before midnight; open at midnight, with the buttons back.
        LocalClock.Set(Monday.AddDays(1).AddSeconds(-1));
        // One second before midnight even the full claim is refused, so the balance stays at 500.
        r.Carousel.ClaimReward(true);
        Assert.Equal(500, Orvo_API.GetCurrency());
        LocalClock.Set(Monday.AddDays(1));
        // The claim closed the panel, so it is shown again by hand to check that its buttons are
        // back.
        r.Carousel.rewardUI!.SetActive(true);
        r.Host.RunSeconds(1f);
        Assert.Equal("REWARD READY!", r.Timer);
        Assert.True(r.ClaimShown);
    }

    [Fact]
    public void ReopeningTheGameOnTheDayOfAClaimSaysWhenTheNextRewardOpensAndTheNextDayMarksTheClaimedOne()
    {
        // One store shared by three runs, so each new rig starts from what the run before it
        // saved.
        var store = new MemoryPrefBackend();
        using (var first = new Rig(Monday.AddHours(9), store: store))
        {
            Assert.False(first.Carousel.prevClaimedMark!.ActiveSelf); // day 1: nothing claimed before it
            first.Carousel.claimButton!.Press();
            first.Host.Quit();
        }
        using (var r = new Rig(Monday.AddHours(15), store: store))
        {
            // Nothing to claim: no panel with nothing on it, a note of when the next one opens.
            Assert.False(r.PanelUp);
            Assert.True(r.Garage.Shown(r.Garage.Info.info));
            // At 15:00 nine hours are left until midnight, whatever hour the claim was made at.
            Assert.Equal("CLAIMED TODAY. NEXT REWARD IN 09:00:00", r.Garage.Info.infoDescText!.Value);
            r.Host.Quit();
        }
        using var tuesday = new Rig(Monday.AddDays(1).AddHours(8), store: store);
        Assert.True(tuesday.PanelUp);
        // Day 2 is now in the centre, so the day marked as claimed is the card before it.
        Assert.Equal("1 2 3", tuesday.Days);
        Assert.True(tuesday.Carousel.prevClaimedMark!.ActiveInHierarchy);
        Assert.True(tuesday.ClaimShown);
    }

    [Fact]
    public void AClaimMadeExactlyAtMidnightKeepsThePanelAwayThatDay()
    {
        // The stored claim time is Monday at 00:00:00, the very first moment of the day. It must
        // count as Monday's claim and not as one from the day before.
        using var r = new Rig(Monday.AddHours(14), () => StoreClaim(Monday, 2));
        Assert.False(r.PanelUp);
    }

    [Fact]
    public void ThePanelOpensOncePerRunOfTheGame()
    {
        using var r = new Rig(Monday.AddHours(14));
        Assert.True(r.PanelUp);
        Assert.True(DailyRewardCarousel.OpenedOnceThisSession);
        // Reloading the menu starts a new carousel in the same session. Nothing was claimed, so
        // only the session flag can be keeping the panel closed.
        r.Host.LoadScene(GameContent.MainMenuScene);
        r.Host.Frame();
        Assert.False(r.PanelUp);
    }

    [Fact]
    public void TheLastDayRepeatsAndAPlainClaimOnACarDayPaysCoinsOnly()
    {
        using var r = new Rig(Monday.AddHours(8), () => StoreClaim(Monday.AddDays(-1).AddHours(8), 6));
        Assert.Equal("6 7 1", r.Days);
        Assert.Equal("1 CAR", r.Carousel.centerText!.Value);
        r.Carousel.ClaimReward(false);
        // A car day pays the same 500 coins on a plain claim, and the car stays locked.
        Assert.Equal(500, Orvo_API.GetCurrency());
        Assert.False(Orvo_API.OwnedVehicle(3));
        // Index 6 is the last of the list, so it stays there instead of running on to 7 or
        // wrapping to 0.
        Assert.Equal(6, PrefStore.GetInt("DailyCarouselIndex", -1));

        // The next day: the car again, in full this time.
        LocalClock.Set(Monday.AddDays(1).AddHours(8));
        r.Carousel.ClaimReward(true);
        Assert.True(Orvo_API.OwnedVehicle(3));
        Assert.Equal(6, PrefStore.GetInt("DailyCarouselIndex", -1));
        Assert.Equal("CAR UNLOCKED!", r.Carousel.rewardDetailsText!.Value);
        Assert.True(r.Carousel.rewardDetailsUI!.ActiveInHierarchy);
    }

    [Fact]
    public void ACarDayWithoutACarAndAbsentTimerSoundAndSpinStillClaim()
    {
        using var r = new Rig(Monday.AddHours(8), () => StoreClaim(Monday.AddDays(-1).AddHours(8), 6));
        var c = r.Carousel;
        // The car and three optional parts are taken away after the start, so the running timer
        // and the claim both meet the gaps.
        c.rewards[6].carIndex = -1;
        c.timerText = null;
        c.claimSound = null;
        c.rewardRevealAnimator = null;
        r.Host.RunSeconds(1.5f);
        int owned = Enumerable.Range(0, Orvo_PlayerCars.Instance.cars.Length).Count(Orvo_API.OwnedVehicle);

        c.ClaimReward(true);
        r.Host.RunSeconds(1.5f);
        // The number of owned cars must not change, since an index of -1 names no car.
        Assert.Equal(owned, Enumerable.Range(0, Orvo_PlayerCars.Instance.cars.Length).Count(Orvo_API.OwnedVehicle));
        Assert.Equal("CAR UNLOCKED!", c.rewardDetailsText!.Value);
        Assert.True(c.rewardDetailsUI!.ActiveInHierarchy);
        Assert.Equal(6, PrefStore.GetInt("DailyCarouselIndex", -1));
        // Running without these parts must not log an error either.
        Assert.Equal(0, Log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void AClockMovedBackKeepsTheClaimClosedUntilTheClaimsDateHasPassed()
    {
        using var r = new Rig(Monday.AddHours(10));
        r.Carousel.ClaimReward(false);
        // Three days back, an hour before Monday began and 23:00 on the claim's own day: each lies
        // before the midnight that ends Monday, so no claim is paid.
        foreach (var back in new[] { Monday.AddDays(-3), Monday.AddHours(-1), Monday.AddHours(23) })
        {
            LocalClock.Set(back);
            r.Carousel.ClaimReward(false);
            Assert.Equal(500, Orvo_API.GetCurrency());
        }
        LocalClock.Set(Monday.AddDays(-1).AddHours(12));
        r.Host.RunSeconds(1f);
        // From Sunday noon to the start of Tuesday is 12 + 24 = 36 hours, so the hours run past 24
        // rather than turning into days.
        Assert.Equal("NEXT REWARD IN 36:00:00", r.Timer);
        LocalClock.Set(Monday.AddDays(1));
        r.Carousel.ClaimReward(false);
        Assert.Equal(1000, Orvo_API.GetCurrency());
    }

    [Theory]
    [InlineData(99, "6 7 1", "DailyCarouselIndex 99 is outside the 7 daily rewards; offering day 7")]
    [InlineData(-3, "7 1 2", "DailyCarouselIndex -3 is outside the 7 daily rewards; offering day 1")]
    public void AStoredDayOutsideTheListOffersTheNearestDay(int stored, string days, string warning)
    {
        using var r = new Rig(Monday.AddHours(10), () => PrefStore.SetInt("DailyCarouselIndex", stored));
        Assert.Equal(days, r.Days);
        Assert.True(Log.Contains(warning));
        r.Carousel.ClaimReward(true);
        // The offer is pulled to the nearest valid index and the claim moves on from there: -3
        // becomes 0 and then 1, while 99 becomes 6 and stays 6.
        Assert.Equal(stored < 0 ? 1 : 6, PrefStore.GetInt("DailyCarouselIndex", -1));
    }

    [Fact]
    public void AnUnreadableClaimTimeCountsAsNeverClaimed()
    {
        using var r = new Rig(Monday.AddHours(10), () =>
        {
            PrefStore.SetString("DailyCarouselTime", "yesterday-ish");
            PrefStore.SetInt("DailyCarouselIndex", 2);
        });
        Assert.True(Log.Contains("DailyCarouselTime \"yesterday-ish\" is not a date; treated as never claimed"));
        Assert.True(r.ClaimShown);
        // Only the unreadable time is dropped; the stored index 2 still counts, so day 3 is on
        // offer.
        Assert.Equal("2 3 4", r.Days);
    }

    [Fact]
    public void TheFullClaimAfterTheVideoPaysTheDayOnceAndSpinsTheCardIn()
    {
        using var r = new Rig(Monday.AddHours(10), () => Ads.UseScripted());
        // The scripted ads let the test decide when a video is ready and when its reward arrives.
        var ads = Ads.Scripted!;
        ads.RewardedVideoAvailable = true;
        r.Carousel.claimDoubleButton!.Press();
        // Pressing the button only asks for the video. The coins come with the rewarded event,
        // which must carry the same placement name.
        Assert.Equal("ClaimDailyReward", ads.CallsNamed("ShowRewardedVideo").Single().Arg(0));

        ads.FireRewardedVideoRewarded("ClaimDailyReward");
        // The same event sent twice: the day is already claimed by then, so the balance stays at
        // 1000.
        ads.FireRewardedVideoRewarded("ClaimDailyReward");
        Assert.Equal(1000, Orvo_API.GetCurrency());
        Assert.Equal("1000 COINS", r.Carousel.rewardDetailsText!.Value);
        Assert.Equal("COMMON", r.Carousel.rewardDetailsRarityText!.Value);
        Assert.True(r.Carousel.rewardDetailsUI!.ActiveInHierarchy);
        Assert.False(r.PanelUp);

        var card = r.Carousel.rewardRevealAnimator!.cardRoot!;
        r.Host.RunSeconds(0.5f);
        // Half a second in the card is still turning. By 2.2 s it must rest at exactly no
        // rotation.
        Assert.NotEqual(System.Numerics.Quaternion.Identity, card.LocalRotation);
        r.Host.RunSeconds(1.7f);
        Assert.Equal(System.Numerics.Quaternion.Identity, card.LocalRotation);
        r.Carousel.rewardDetailsContinueButton!.Press();
        Assert.False(r.Carousel.rewardDetailsUI.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(2, "3x NITRO", "3x NITRO", 3)]
    [InlineData(4, "XP BOOST", "XP BOOST 3H", 0)]
    public void NitroAndBoostDays(int index, string card, string details, int charges)
    {
        using var r = new Rig(Monday.AddHours(10), () => PrefStore.SetInt("DailyCarouselIndex", index));
        Assert.Equal(card, r.Carousel.centerText!.Value);
        Assert.False(r.FullClaimShown); // the video claim is offered for coins and cars
        r.Carousel.ClaimReward(true);
        Assert.Equal(details, r.Carousel.rewardDetailsText!.Value);
        // The nitro day adds three charges and the boost day none. Neither pays coins, even on a
        // full claim.
        Assert.Equal(charges, PrefStore.GetInt("NitroCharges", 0));
        Assert.Equal(0, Orvo_API.GetCurrency());
    }
}

public class RandomCoinGiftTests
{
    [Theory]
    [InlineData(0f, 50, 1500)]
    [InlineData(50f, 50, 1500)]
    [InlineData(50.01f, 1501, 7500)]
    [InlineData(75f, 1501, 7500)]
    [InlineData(95f, 7501, 15000)]
    [InlineData(99f, 15001, 50000)]
    [InlineData(99.5f, 50001, 1000000)]
    [InlineData(100f, 50001, 1000000)]
    public void TheDrawFallsInTheTierOfX(float x, int min, int max)
    {
        // The value 50 still belongs to the lowest tier, while 50.01 falls into the next.
        Assert.Equal((min, max), DailyRewardsManager.Tier(x));
        // The amount within a tier is drawn at random, so many draws are tried against both ends
        // of the range.
        for (int i = 0; i < 200; i++) Assert.InRange(DailyRewardsManager.DrawAmount(x), min, max);
    }

    [Fact]
    public void TheWelcomeGiftOpensAfterTheCarouselUntilItIsClaimedWithTheSameAmountAcrossARestart()
    {
        var store = new MemoryPrefBackend();
        using (var g = new GarageRig(store: store))
        {
            var carousel = EngineObject.FindFirstObjectByType<DailyRewardCarousel>()!;
            // The gift starts hidden, so the search has to include inactive objects.
            var gift = EngineObject.FindFirstObjectByType<DailyRewardsManager>(true)!;
            g.Host.Frames(3);
            Assert.False(gift.SceneObject.ActiveInHierarchy);

            carousel.ClaimReward(false);
            carousel.rewardDetailsUI!.SetActive(false);
            g.Host.Frames(2);
            Assert.True(gift.SceneObject.ActiveInHierarchy);
            Assert.Equal(WelcomeGift.Coins, gift.Reward);
            Assert.Equal("1500", gift.rewardSummText!.Value);
            // The amount is stored as soon as the gift opens, so that closing the game before
            // claiming cannot change it.
            Assert.Equal(1500, PrefStore.GetInt("WelcomeGiftAmount", 0));
            g.Host.Quit(); // closed before claiming
        }
        using (var again = new GarageRig(store: store))
        {
            var gift = EngineObject.FindFirstObjectByType<DailyRewardsManager>(true)!;
            again.Host.Frames(3);
            Assert.True(gift.SceneObject.ActiveInHierarchy);
            Assert.Equal("1500", gift.rewardSummText!.Value);
            gift.SceneObject.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == "Claim").Press();
            // The 500 from the first run's carousel claim plus the gift of 1500.
            Assert.Equal(500 + 1500, Orvo_API.GetCurrency());
            Assert.False(gift.SceneObject.ActiveInHierarchy);
            again.Host.Quit();
        }
        using (var third = new GarageRig(store: store))
        {
            third.Host.Frames(3);
            // Once claimed, the gift stays away on the next start and the balance is unchanged.
            Assert.False(EngineObject.FindFirstObjectByType<DailyRewardsManager>(true)!.SceneObject.ActiveInHierarchy);
            Assert.Equal(2000, Orvo_API.GetCurrency());
        }
    }
}

public class RewardScreensByKeyboardTests
{
    /// <summary>
    /// Climbs from t through its parents; t being root itself counts as under it, and a null t
    /// gives false.
    /// </summary>
    private static bool Under(Transform? t, Transform root)
    {
        for (; t != null; t = t.Parent) if (t == root) return true;
        return false;
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so the next tap of the same key
    /// counts as a new press.
    /// </summary>
    private static void Tap(HeadlessHost host, KeyCode key)
    {
        host.Input.Press(key); host.Frame(); host.Input.Release(key); host.Frame();
    }

    [Fact]
    public void TheCarouselIsClaimedWithTheKeysAndSkippedWithEscape()
    {
        using (var g = new GarageRig(() => LocalClock.Set(new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Local))))
        {
            var carousel = EngineObject.FindFirstObjectByType<DailyRewardCarousel>()!;
            Tap(g.Host, KeyCode.DownArrow);
            var focused = UiSystem.Selected;
            Assert.NotNull(focused);
            // The first arrow key must put the focus inside the carousel panel, not on a garage
            // button behind it.
            Assert.True(Under(focused!.SceneObject.Transform, carousel.rewardUI!.Transform));
            // Move to the plain claim and press it.
            for (int i = 0; i < 4 && UiSystem.Selected != carousel.claimButton; i++) Tap(g.Host, KeyCode.LeftArrow);
            // The search above gives up after four taps, so a button the keys cannot reach fails
            // here instead of looping for ever.
            Assert.Same(carousel.claimButton, UiSystem.Selected);
            Tap(g.Host, KeyCode.Return);
            Assert.Equal(500, Orvo_API.GetCurrency());
            Assert.False(carousel.rewardUI!.ActiveInHierarchy);
        }
        using (var g = new GarageRig())
        {
            var carousel = EngineObject.FindFirstObjectByType<DailyRewardCarousel>()!;
            Tap(g.Host, KeyCode.Escape);
            Assert.True(carousel.rewardUI!.ActiveInHierarchy); // not before the skip countdown ends
            // Just over the five-second countdown, after which Escape skips without paying
            // anything.
            g.Host.RunSeconds(5.1f);
            Tap(g.Host, KeyCode.Escape);
            Assert.False(carousel.rewardUI.ActiveInHierarchy);
            Assert.Equal(0, Orvo_API.GetCurrency());
        }
    }

    // The gift opens over the garage with nothing focused: the first key a player tries must take it, for it is
    // drawn only once.
    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.JoystickA)]
    [InlineData(KeyCode.JoystickB)]
    public void TheWelcomeGiftIsClaimedWithTheFirstKeyTried(KeyCode key)
    {
        using var g = new GarageRig();
        var carousel = EngineObject.FindFirstObjectByType<DailyRewardCarousel>()!;
        var gift = EngineObject.FindFirstObjectByType<DailyRewardsManager>(true)!;
        carousel.ClaimReward(false);
        g.Host.Frames(2);
        Assert.True(gift.SceneObject.ActiveInHierarchy);
        Assert.False(UiSystem.ShowFocus);

        Tap(g.Host, key);
        // Escape and the B button, which otherwise lead back, must take the gift here just as
        // Return and A do.
        Assert.False(gift.SceneObject.ActiveInHierarchy);
        Assert.Equal(500 + gift.Reward, Orvo_API.GetCurrency());
        // The garage's car screen is still the only one open, so the same key press has not also
        // acted on the menu behind the gift.
        Assert.Equal(new[] { "cars" }, g.ScreensShown());
    }
}
