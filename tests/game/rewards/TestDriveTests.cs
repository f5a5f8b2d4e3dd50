/*
 * Follows a lent car from the loan to its end, through the garage, restarts, outright grants and
 * the start of a race. DriveRig pins the clock at ten, and tests move it by hand: moving the clock
 * alone makes a loan overdue, while running the game lets the garage notice. A loan lives both in
 * the manager's active list and in the TestDriveData text, so many tests check both. Restart tests
 * pass one preference store to two hosts in turn. The older single-key test drive, with its own
 * three keys, is covered separately.
 */
using NearMiss.Game.Advertising;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;
using NearMiss.Game.Rewards;

namespace NearMiss.Tests.Game.Rewards;

/// <summary>The garage with its test drives: the manager, the play button's label and the clock to move.</summary>
internal sealed class DriveRig : IDisposable
{
    public static readonly DateTime TenAm = new(2026, 3, 2, 10, 0, 0, DateTimeKind.Local);
    public readonly GarageRig Garage;

    /// <summary>
    /// The clock is set before the caller's callback runs, so a callback can move it again, as the
    /// restart tests do. Passing the same store to a second rig carries the saved preferences over.
    /// </summary>
    public DriveRig(Action? before = null, IPrefBackend? store = null)
    {
        Garage = new GarageRig(() => { LocalClock.Set(TenAm); before?.Invoke(); }, store);
    }

    public Orvo_MainMenuHandler Handler => Garage.Handler;
    public TestDriveManager Manager => EngineObject.FindFirstObjectByType<TestDriveManager>()!;
    /// <summary>
    /// The search includes inactive objects, so the label can be read while the play button is
    /// hidden and the buy button stands in its place.
    /// </summary>
    public string Label => Handler.selectCarButton!.GetComponentInChildren<Text>(true)!.Value;

    /// <summary>Shows a car as the arrows would.</summary>
    public void Show(int car)
    {
        Handler.carIndex = car;
        Handler.SpawnCar();
    }

    /// <summary>A second of the clock and of the game: one check of the shown car.</summary>
    public void Tick(int seconds = 1)
    {
        // The clock moves before the game runs, so the check made in that second already sees the
        // new time. Going one second at a time gives each second its own check.
        for (int i = 0; i < seconds; i++)
        {
            LocalClock.Advance(TimeSpan.FromSeconds(1));
            Garage.Host.RunSeconds(1f);
        }
    }

    /// <summary>Lends a locked car as the reward does: unlocked by the caller, then the test drive.</summary>
    public void Lend(int car)
    {
        Orvo_API.UnlockVehice(car);
        // The length is in minutes: lending at 10:00 stores an end of 10:05.
        Manager.AddTestDrive(car, 5);
    }

    public void Dispose() => Garage.Dispose();
}

public class TestDriveTests
{
    [Fact]
    public void ATestDriveIsStoredInItsExactJsonForm()
    {
        using var r = new DriveRig();
        r.Lend(3);
        long end = r.TenAmPlus(5 * 60).ToBinary();
        Assert.True(end < 0); // the local-time mark is the top bit
        Assert.Equal("{\"entries\":[{\"carIndex\":3,\"endTimeBinary\":" + end + "}]}", PrefStore.GetString("TestDriveData", ""));

        // Restarting the same car's test drive moves its end; no second entry.
        LocalClock.Advance(TimeSpan.FromMinutes(2));
        // The new end counts from the moment of the call, not from the old end: 10:02 plus 5
        // minutes is 10:07, or 7 * 60 seconds after ten.
        r.Manager.AddTestDrive(3, 5);
        long later = r.TenAmPlus(7 * 60).ToBinary();
        Assert.Equal("{\"entries\":[{\"carIndex\":3,\"endTimeBinary\":" + later + "}]}", PrefStore.GetString("TestDriveData", ""));
    }

    [Fact]
    public void TheLabelCountsDownAndTheCarIsLockedAndShownLockedAtTheEnd()
    {
        using var r = new DriveRig();
        r.Tick();
        Assert.Equal("PLAY", r.Label);

        r.Show(3);
        r.Lend(3);
        r.Show(3); // the garage shows it as owned now
        r.Tick();
        Assert.Equal("PLAY 04:59", r.Label);
        // One second has passed already, so 58 more make 59, and 300 - 59 leaves 241 seconds,
        // shown as 04:01.
        r.Tick(58);
        Assert.Equal("PLAY 04:01", r.Label);

        // Jumps 239 seconds without running the game, to 298 in all. The next tick reaches 299 and
        // shows 00:01 with the car still owned; the one after reaches 300 and locks it.
        LocalClock.Advance(TimeSpan.FromSeconds(4 * 60 - 1));
        r.Tick();
        Assert.True(Orvo_API.OwnedVehicle(3));
        Assert.Equal("PLAY 00:01", r.Label);
        r.Tick();
        Assert.False(Orvo_API.OwnedVehicle(3));
        Assert.Empty(r.Manager.ActiveTestDrives);
        Assert.Equal("{\"entries\":[]}", PrefStore.GetString("TestDriveData", ""));
        // At once, not on the next browse: buy, not play.
        Assert.True(r.Handler.buyCarButton!.ActiveSelf);
        Assert.False(r.Handler.selectCarButton!.ActiveSelf);
    }

    [Fact]
    public void TwoLentCarsStayUnlockedUntilEachIsShownAfterItsEnd()
    {
        using var r = new DriveRig();
        r.Lend(2);
        r.Tick(60);
        r.Lend(4);
        // Puts another car on show before both loans run out at 10:05 and 10:06. The tick below
        // then leaves both cars unlocked, as the check deals with the shown car alone.
        r.Show(0);
        LocalClock.Advance(TimeSpan.FromMinutes(10));
        r.Tick();
        Assert.True(Orvo_API.OwnedVehicle(2));
        Assert.True(Orvo_API.OwnedVehicle(4));

        r.Show(4);
        r.Tick();
        Assert.False(Orvo_API.OwnedVehicle(4));
        Assert.True(Orvo_API.OwnedVehicle(2));
        r.Show(2);
        r.Tick();
        Assert.False(Orvo_API.OwnedVehicle(2));
    }

    [Fact]
    public void ATestDriveThatEndedWhileTheGameWasClosedEndsOnEnteringTheGarage()
    {
        var store = new MemoryPrefBackend();
        using (var r = new DriveRig(store: store))
        {
            r.Lend(5);
            // Makes the next garage open on car 5, so the overdue car is the one on show from the
            // start.
            PrefStore.SetInt("SelectedPlayerCarIndex", 5);
            r.Garage.Host.Quit();
        }
        // The callback replaces the rig's ten o'clock with 13:00, almost three hours after the
        // loan ended.
        using (var again = new DriveRig(() => LocalClock.Set(DriveRig.TenAm.AddHours(3)), store))
        {
            Assert.Equal(5, again.Handler.carIndex);
            // A single frame has to be enough: the overdue car is locked on entry without waiting
            // for a second to pass.
            again.Garage.Host.Frame();
            Assert.False(Orvo_API.OwnedVehicle(5));
            Assert.Equal("PLAY", again.Label);
            Assert.True(again.Handler.buyCarButton!.ActiveSelf);
        }
    }

    [Fact]
    public void AnOwnedCarIsNeverLentAndNeverTakenAway()
    {
        // The car is unlocked before the garage starts. That sets it apart from a car the caller
        // unlocks just before lending it, which the manager must still accept.
        using var r = new DriveRig(() => Orvo_API.UnlockVehice(2));
        r.Garage.Host.Frame();
        r.Show(2);

        r.Lend(2); // the reward's way: unlock (already owned), then the test drive
        Assert.Empty(r.Manager.ActiveTestDrives);
        Assert.True(Log.Contains("car 2 is already owned; no test drive started"));

        // Asking the manager directly to lock a car without a test drive must leave its ownership
        // alone.
        r.Manager.LockAndRemoveCar(2);
        LocalClock.Advance(TimeSpan.FromMinutes(10));
        r.Tick();
        Assert.True(Orvo_API.OwnedVehicle(2));
        Assert.Equal("PLAY", r.Label);
    }

    [Theory]
    [InlineData("{\"entries\":[]}", null)]
    [InlineData("not json", "TestDriveData is not readable; no test drives")]
    public void StoredTestDrivesThatCannotBeReadAreNone(string stored, string? warning)
    {
        using var r = new DriveRig(() => PrefStore.SetString("TestDriveData", stored));
        r.Tick();
        Assert.Empty(r.Manager.ActiveTestDrives);
        if (warning != null) Assert.True(Log.Contains(warning));
        // Text that cannot be read is left in the store, not replaced by an empty list.
        Assert.Equal(stored, PrefStore.GetString("TestDriveData", ""));
        Assert.Equal(0, Log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void TheEndKeyWorksOnlyInADeveloperLaunch()
    {
        using var r = new DriveRig();
        r.Lend(1);
        r.Show(1);
        var input = r.Garage.Host.Input;
        // The key is let go and a frame is run, so the press further down counts as a new one.
        // Until the developer switch is on, the key changes nothing.
        input.Press(KeyCode.T); r.Garage.Host.Frame(); input.Release(KeyCode.T); r.Garage.Host.Frame();
        Assert.True(Orvo_API.OwnedVehicle(1));

        DevShortcuts.Enabled = true;
        input.Press(KeyCode.T); r.Garage.Host.Frame(); input.Release(KeyCode.T);
        Assert.False(Orvo_API.OwnedVehicle(1));
        Assert.Empty(r.Manager.ActiveTestDrives);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the words stand for ends worked out from the
    /// pinned clock in the callback. "12x" and the empty text pass through as they are.
    /// </summary>
    [Theory]
    [InlineData("12x", false)]
    [InlineData("", false)]
    [InlineData("future", true)]
    [InlineData("past", false)]
    [InlineData("far", false)]
    public void TheSingleKeyTestDriveCountsDownFromItsStoredEnd(string endTime, bool runs)
    {
        using var r = new DriveRig(() =>
        {
            string text = endTime switch
            {
                "future" => DriveRig.TenAm.AddSeconds(3).ToBinary().ToString(),
                "past" => DriveRig.TenAm.AddSeconds(-3).ToBinary().ToString(),
                "far" => DriveRig.TenAm.AddYears(50).ToBinary().ToString(),
                _ => endTime,
            };
            // An empty case writes no key at all, which tests a missing end time beside an active
            // flag and a car index.
            if (text.Length > 0) PrefStore.SetString("TestDriveEndTime", text);
            PrefStore.SetInt("TestDriveCarIndex", 2);
            PrefStore.SetInt("TestDriveActive", 1);
            Orvo_API.UnlockVehice(2);
        });
        var checker = EngineObject.FindFirstObjectByType<TestDriveChecker>()!;
        Assert.Equal(runs, checker.TestDriveActive);
        if (endTime == "12x") Assert.True(Log.Contains("TestDriveEndTime \"12x\" is not a packed date the game can use; no test drive"));
        if (endTime == "far") Assert.True(Log.Contains("is not a packed date the game can use; no test drive"));
        // The car those keys name is owned outright: whatever they say, it stays.
        Assert.True(Orvo_API.OwnedVehicle(2));
        if (endTime == "past") Assert.False(PrefStore.HasKey("TestDriveCarIndex"));
        if (!runs) return;

        r.Show(2);
        // Only game time runs here; the pinned clock stays put. Of the 3 seconds, 1.5 are left,
        // shown rounded down as 00:01.
        r.Garage.Host.RunSeconds(1.5f);
        Assert.Equal("PLAY 00:01", r.Label);
        // Brings the total to 4.5 seconds, past the stored end, so the drive is over and its keys
        // are cleared while the car stays owned.
        r.Garage.Host.RunSeconds(3f);
        Assert.False(checker.TestDriveActive);
        Assert.True(Orvo_API.OwnedVehicle(2));
        Assert.Equal(0, PrefStore.GetInt("TestDriveActive", -1));
        Assert.False(PrefStore.HasKey("TestDriveEndTime"));
        Assert.False(PrefStore.HasKey("TestDriveCarIndex"));
        Assert.Equal("PLAY", r.Label);
    }
}

public class LoansAndGrantsTests
{
    /// <summary>
    /// Each grant reaches ownership by its own path, and each must drop the loan. A loan left
    /// behind would lock the car again when it ran out.
    /// </summary>
    [Theory]
    [InlineData("daily car")]
    [InlineData("this car for free")]
    [InlineData("every car")]
    public void ACarGivenOutrightDuringItsTestDriveEndsTheLoanAndStaysOwned(string grant)
    {
        using var r = new DriveRig();
        r.Show(3);
        r.Lend(3);
        r.Show(3);
        r.Tick();
        Assert.Equal("PLAY 04:59", r.Label);

        switch (grant)
        {
            case "daily car":
                var carousel = EngineObject.FindFirstObjectByType<DailyRewardCarousel>()!;
                // Swaps the reward at the carousel's current place for car 3, so the claim below
                // grants the very car that is on loan.
                carousel.rewards[carousel.CurrentIndex] = new RewardData { rewardKind = RewardKind.Car, rewardAmount = 1, carIndex = 3 };
                carousel.ClaimReward(true);
                break;
            // The call names no car; car 3 is the one on show at this point.
            case "this car for free": RewardManager.Instance!.GiveReward(RewardType.TuningBonus); break;
            default: RewardManager.Instance!.GiveReward(RewardType.UnlockAllCars); break;
        }
        Assert.Empty(r.Manager.ActiveTestDrives);
        // Checked before the next tick, so the grant itself must have saved the emptied list, not
        // a later check of the garage.
        Assert.Equal("{\"entries\":[]}", PrefStore.GetString("TestDriveData", ""));
        r.Tick();
        Assert.Equal("PLAY", r.Label);
        var card = EngineObject.FindFirstObjectByType<GarageCarCard>()!;
        Assert.True(card.ownedTag!.ActiveSelf);
        Assert.False(card.loanedTag!.ActiveSelf);

        // Moves well past 10:05, when the loan would have run out and taken the car.
        LocalClock.Advance(TimeSpan.FromMinutes(10));
        r.Tick();
        Assert.True(Orvo_API.OwnedVehicle(3));
        Assert.False(r.Handler.buyCarButton!.ActiveSelf);
    }

    [Fact]
    public void EveryCarGivenOutsideTheGarageEndsTheStoredTestDrivesSoTheGarageKeepsThem()
    {
        var store = new MemoryPrefBackend();
        var end = DriveRig.TenAm.AddMinutes(4).ToBinary();
        // Runs a race scene with a loan until 10:04 already in the store, so the grant has to
        // clear the stored text without the garage being open.
        using (var race = TestHost.Game("HighwayDay", () =>
        {
            LocalClock.Set(DriveRig.TenAm);
            Orvo_API.UnlockVehice(3);
            PrefStore.SetString("TestDriveData", "{\"entries\":[{\"carIndex\":3,\"endTimeBinary\":" + end + "}]}");
        }, store))
        {
            race.Frame();
            new SceneObject("Rewards").AddComponent<RewardManager>();
            RewardManager.Instance!.GiveReward(RewardType.UnlockAllCars);
            Assert.Equal("{\"entries\":[]}", PrefStore.GetString("TestDriveData", ""));
            race.Quit();
        }
        // Opens the garage at 10:10, after the old end. Had the entry survived in the store,
        // showing car 3 would lock it.
        using var garage = new DriveRig(() => LocalClock.Set(DriveRig.TenAm.AddMinutes(10)), store);
        garage.Show(3);
        garage.Tick();
        Assert.True(Orvo_API.OwnedVehicle(3));
    }

    [Fact]
    public void AStoredSingleTestDriveNamingAnOwnedCarNeverTakesIt()
    {
        var store = new MemoryPrefBackend();
        using (var r = new DriveRig(() =>
        {
            // As a packed date, 1 is a single tick after the start of year 1, far before the
            // pinned clock. Starting the garage must drop the key and leave car 4 alone.
            PrefStore.SetString("TestDriveEndTime", "1");
            PrefStore.SetInt("TestDriveCarIndex", 4);
            Orvo_API.UnlockVehice(4);
        }, store))
        {
            Assert.True(Orvo_API.OwnedVehicle(4));
            Assert.False(PrefStore.HasKey("TestDriveEndTime"));
            r.Garage.Host.Quit();
        }
        using var again = new DriveRig(store: store);
        Assert.True(Orvo_API.OwnedVehicle(4));
    }
}

public class RaceCarGuardTests
{
    /// <summary>
    /// The second value is the car expected in the race: the selected car 3 when it may be driven,
    /// otherwise car 0.
    /// </summary>
    [Theory]
    [InlineData("locked", 0)]
    [InlineData("owned", 3)]
    [InlineData("lent", 3)]
    [InlineData("lent, ended", 0)]
    public void ARaceDrivesOnlyAnOwnedOrLentCar(string car, int raced)
    {
        using var host = TestHost.Game("HighwayDay", () =>
        {
            LocalClock.Set(DriveRig.TenAm);
            PrefStore.SetInt("SelectedPlayerCarIndex", 3);
            if (car != "locked") Orvo_API.UnlockVehice(3);
            if (car.StartsWith("lent"))
            {
                // A running loan ends at 10:04 and an ended one at 9:59. In both cases car 3 is
                // still unlocked in the store, so the unlock alone must not let the ended loan
                // race.
                var end = DriveRig.TenAm.AddMinutes(car == "lent" ? 4 : -1).ToBinary();
                PrefStore.SetString("TestDriveData", "{\"entries\":[{\"carIndex\":3,\"endTimeBinary\":" + end + "}]}");
            }
        });
        host.Frame();
        var race = Orvo_GamePlayHandler.Instance!;
        Assert.Equal(raced, race.SelectedCarIndex);
        // Compares the player object as well as the index, so the car on the road must match the
        // one reported as selected.
        Assert.Equal(Orvo_PlayerCars.Instance.cars[raced].playerCar!.Name, race.player!.Name);
        Assert.Equal(raced == 0, Log.Contains("car 3 is neither owned nor on a running test drive; racing with car 0"));
    }
}

internal static class DriveRigTimes
{
    /// <summary>
    /// The rig argument is there just to allow the call on an instance; the result depends on the
    /// fixed start time and the seconds.
    /// </summary>
    public static DateTime TenAmPlus(this DriveRig _, int seconds) => DriveRig.TenAm.AddSeconds(seconds);
}

public class TestDriveBeforeTheFirstFrameTests
{
    [Fact]
    public void ALockedCarUnlockedByTheCallerBeforeTheGaragesFirstFrameIsStillLent()
    {
        using var host = TestHost.Game("CarMainMenu", () => LocalClock.Set(DriveRig.TenAm));
        var manager = EngineObject.FindFirstObjectByType<TestDriveManager>()!;
        // No frame has run yet, so the manager must tell this fresh unlock from a car owned all
        // along, before the garage has had its first update.
        Orvo_API.UnlockVehice(4);
        manager.AddTestDrive(4, 5);
        Assert.Equal(new[] { 4 }, manager.ActiveTestDrives.Keys);
        host.Frame();
        // The first frame must not drop the loan by taking the unlocked car for one that is owned
        // outright.
        Assert.Equal(new[] { 4 }, manager.ActiveTestDrives.Keys);
    }
}
