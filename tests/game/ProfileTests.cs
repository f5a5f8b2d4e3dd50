/*
 * Checks what the player's profile keeps in the preference store: coins, owned cars and the best
 * score of each mode. The tests call Orvo_API and then often read PrefStore directly, which fixes
 * the key names and values that existing saves depend on. Car indexes refer to the Orvo_PlayerCars
 * catalogue, while ownership is stored under the name of the car's template. The last test checks
 * the catalogue itself.
 */
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

public class ProfileTests
{
    [Fact]
    public void AFreshStoreHasNoCoinsNoCarsAndZeroScores()
    {
        using var host = TestHost.Game();
        Assert.Equal(0, Orvo_API.GetCurrency());
        Assert.Empty(Orvo_API.UnlockedVehicles());
        for (int i = 0; i < Orvo_PlayerCars.Instance.cars.Length; i++) Assert.False(Orvo_API.OwnedVehicle(i));
        Assert.Equal(new[] { 0, 0, 0, 0 }, Orvo_API.GetHighScores());
    }

    /// <summary>
    /// The handler reads the balance inside the event, so the new value must be stored before the
    /// event is raised. Spending is not stopped at zero: 30 - 50 leaves -20.
    /// </summary>
    [Fact]
    public void CoinsChangeWithoutBoundsAndRaiseOneEventPerChange()
    {
        using var host = TestHost.Game();
        var seen = new List<int>();
        Orvo_API.OnPlayerCoinsChanged += () => seen.Add(Orvo_API.GetCurrency());
        Orvo_API.AddCurrency(30);
        Assert.Equal(new[] { 30 }, seen);
        Orvo_API.ConsumeCurrency(50);
        Assert.Equal(new[] { 30, -20 }, seen);
        Assert.Equal(-20, PrefStore.GetInt("Currency"));
    }

    /// <summary>
    /// Adding 2360 to a wallet 100 short of the limit would wrap to a negative int, so the sum is
    /// held at int.MaxValue, and likewise at int.MinValue. Consuming the negated amount must reach
    /// the same limit.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 100, 2360, int.MaxValue)]   // a run's earnings on a nearly full wallet
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MinValue + 5, -10, int.MinValue)]
    public void TheWalletStopsAtItsLimitInsteadOfWrappingRound(int start, int add, int expected)
    {
        using var host = TestHost.Game();
        PrefStore.SetInt(Orvo_API.CurrencyKey, start);
        Orvo_API.AddCurrency(add);
        Assert.Equal(expected, Orvo_API.GetCurrency());
        PrefStore.SetInt(Orvo_API.CurrencyKey, start);
        Orvo_API.ConsumeCurrency(-add);
        Assert.Equal(expected, Orvo_API.GetCurrency());
    }

    /// <summary>
    /// Unlocking twice still leaves the value 1, and locking deletes the key. Since only the key's
    /// presence counts, a stored 0 still means owned; writing 0 would not lock a car.
    /// </summary>
    [Fact]
    public void OwnershipIsTheTemplateNameKeyAndOnlyItsPresenceCounts()
    {
        using var host = TestHost.Game();
        var name = Orvo_PlayerCars.Instance.cars[2].playerCar!.Name;
        Orvo_API.UnlockVehice(2);
        Orvo_API.UnlockVehice(2);
        Assert.Equal(1, PrefStore.GetInt(name + "Owned"));
        Assert.Equal(new[] { 2 }, Orvo_API.UnlockedVehicles());
        Orvo_API.LockVehice(2);
        Assert.False(Orvo_API.OwnedVehicle(2));
        Assert.False(PrefStore.HasKey(name + "Owned"));

        PrefStore.SetInt(name + "Owned", 0);
        Assert.True(Orvo_API.OwnedVehicle(2));
    }

    [Fact]
    public void EntriesSharingATemplateShareOwnership()
    {
        using var host = TestHost.Game();
        var catalogue = Orvo_PlayerCars.Instance;
        var saved = catalogue.cars;
        try
        {
            // Entry 2 reuses the template of entry 1, so both resolve to one key and unlocking
            // either unlocks both. The catalogue is shared between tests, which is why the finally
            // block restores it.
            catalogue.cars = new[] { saved[0], saved[1], new Orvo_PlayerCars.Cars { vehicleName = "Twin", playerCar = saved[1].playerCar } };
            Orvo_API.UnlockVehice(2);
            Assert.True(Orvo_API.OwnedVehicle(1));
            Assert.Equal(new[] { 1, 2 }, Orvo_API.UnlockedVehicles());
        }
        finally { catalogue.cars = saved; }
    }

    [Fact]
    public void CallerErrorsLeaveTheStoreUnchanged()
    {
        using var host = TestHost.Game();
        int count = Orvo_PlayerCars.Instance.cars.Length;
        Orvo_API.SaveHighScores(new[] { 1, 2, 3, 4 });
        var before = PrefStore.Keys.OrderBy(k => k).ToArray();

        // Indexes below 0 or at and past the end are ignored without an exception, and so is a
        // score array that does not have four entries. The keys are sorted so that their order in
        // the store does not matter.
        Orvo_API.UnlockVehice(-1);
        Orvo_API.UnlockVehice(count);
        Orvo_API.LockVehice(count + 5);
        Orvo_API.SaveHighScores(new[] { 9, 9 });

        Assert.False(Orvo_API.OwnedVehicle(count));
        Assert.Equal(before, PrefStore.Keys.OrderBy(k => k).ToArray());
        Assert.Equal(new[] { 1, 2, 3, 4 }, Orvo_API.GetHighScores());
    }

    [Fact]
    public void HighScoresRoundTripInModeOrder()
    {
        using var host = TestHost.Game();
        Orvo_API.SaveHighScores(new[] { 5, 6, 7, 8 });
        Assert.Equal(new[] { 5, 6, 7, 8 }, Orvo_API.GetHighScores());
        // The array position decides the key: index 2 is time attack and index 3 is the bomb mode.
        // Reordering them would swap the players' saved scores.
        Assert.Equal(7, PrefStore.GetInt("bestScoreTimeAttack"));
        Assert.Equal(8, PrefStore.GetInt("bestScoreBomb"));
    }

    [Fact]
    public void TheCatalogueHasSixDistinctCarsFromFreeToExpensive()
    {
        using var host = TestHost.Game();
        var cars = Orvo_PlayerCars.Instance.cars;
        Assert.True(cars.Length >= 6);
        Assert.Equal(0, cars[0].price);
        Assert.True(cars[^1].price >= 50000);
        // Ownership keys are built from the template name, so two templates with the same name
        // would be bought together.
        Assert.Equal(cars.Length, cars.Select(c => c.playerCar!.Name).Distinct().Count());
        foreach (var c in cars)
        {
            var t = c.playerCar!;
            var controller = t.GetComponent<CarController>();
            var handler = t.GetComponent<Orvo_PlayerHandler>();
            Assert.NotNull(controller);
            Assert.NotNull(handler);
            Assert.Equal(4, controller!.Wheels.Count);
            Assert.NotEmpty(controller.LowBeamLights);
            Assert.NotEmpty(controller.HighBeamLights);
            Assert.NotNull(controller.HoodCamera);
            // Every ceiling lies above the car's own value, so upgrades make the car better.
            Assert.True(handler!.maxEngineTorque > controller.MaxEngineTorque);
            Assert.True(handler.maxBrakeTorque > controller.BrakeTorque);
            Assert.True(handler.maxHandlingStrength > controller.SteerHelperAngularVelStrength);
            Assert.True(handler.maxSpeed > controller.MaxSpeed);
        }
    }
}
