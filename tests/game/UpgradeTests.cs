/*
 * Checks how upgrade levels are stored, applied to a car and sold. UpgradeCar builds a small car
 * with known base values and leaves it hidden; switching it on makes it read its stored levels, so
 * a test writes PrefStore before that call. UpgradeTests works on the manager directly and follows
 * each level into the CarController and back into the store. UpgradeShopTests adds a price button
 * through Open and watches coins, label and level together. Keys are formed from the car's object
 * name, such as CoupeEngineLevel, so cars with the same name share their levels.
 */
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

/// <summary>A hand-made car with the upgrade tree; built hidden, so a test can store levels before it is enabled.</summary>
internal static class UpgradeCar
{
    /// <summary>
    /// Returns the car inactive: the caller stores any levels first and then calls SetActive(true).
    /// Only the engine ceiling is set here; the other upgrades keep their own defaults, which the
    /// tests below expect to be 4000 for the brake, 280 for speed and 0.4 for handling.
    /// </summary>
    public static SceneObject Make(string name, float torque = 500f, float maxEngine = 750f)
    {
        var car = new SceneObject(name);
        // Hidden before any component is added, so nothing is enabled while the base values are
        // still missing.
        car.SetActive(false);
        var controller = car.AddComponent<CarController>();
        controller.MaxEngineTorque = torque;
        controller.BrakeTorque = 2000f;
        controller.MaxSpeed = 200f;
        controller.SteerHelperAngularVelStrength = 0.1f;
        controller.SteerHelperLinearVelStrength = 0.05f;
        var manager = Orvo_VehicleUpgrade_UpgradeManager.AddTo(SceneObject.CreateChild("Upgrades", car.Transform));
        manager.engine!.maxEngine = maxEngine;
        car.AddComponent<Orvo_ModApplier>();
        return car;
    }

    public static CarController Controller(this SceneObject car) => car.GetComponent<CarController>()!;
    /// <summary>
    /// Goes through the applier's own reference, which Make does not set. The tests call this only
    /// after the car has been switched on.
    /// </summary>
    public static Orvo_VehicleUpgrade_UpgradeManager Manager(this SceneObject car) => car.GetComponent<Orvo_ModApplier>()!.upgradeManager!;
}

public class UpgradeTests
{
    [Theory]
    [InlineData(3, 650f)]
    [InlineData(0, 500f)]
    [InlineData(5, 750f)]
    [InlineData(-2, 500f)] // below 0 is accepted and gives the base
    [InlineData(6, 500f)]  // above 5 is ignored on read
    public void TheStoredLevelBlendsTheCarsOwnTorqueTowardsTheCeiling(int stored, float torque)
    {
        // Level 3 gives 500 + (750 - 500) * 3 / 5 = 650, and level 5 reaches the ceiling of 750.
        using var host = TestHost.Game();
        var car = UpgradeCar.Make("Coupe", torque: 500f, maxEngine: 750f);
        PrefStore.SetInt("CoupeEngineLevel", stored);
        car.SetActive(true);
        Assert.Equal(torque, car.Controller().MaxEngineTorque, 3);
        // The level in memory differs from the torque's rule: -2 is kept as -2 although it blends
        // like 0, while 6 is read as 0.
        Assert.Equal(stored is >= -2 and <= 5 ? stored : 0, car.Manager().engineLevel);
        Assert.Equal(stored, PrefStore.GetInt("CoupeEngineLevel")); // reading never rewrites the key
    }

    [Fact]
    public void EachUpgradeDrivesItsOwnControllerValueAndKey()
    {
        using var host = TestHost.Game();
        var car = UpgradeCar.Make("Coupe");
        car.SetActive(true);
        var m = car.Manager();
        // Five steps take each graded stat from 0 to its highest level. Nitro is a switch and
        // needs a single call.
        for (int i = 0; i < 5; i++) { m.UpgradeEngine(); m.UpgradeBrake(); m.UpgradeHandling(); m.UpgradeSpeed(); }
        m.UpgradeNOS();

        var c = car.Controller();
        Assert.Equal(750f, c.MaxEngineTorque, 3);
        Assert.Equal(4000f, c.BrakeTorque, 3);
        Assert.Equal(280f, c.MaxSpeed, 3);
        // Handling is one level that drives two controller values. They start apart, at 0.1 and
        // 0.05, and meet at the same ceiling of 0.4.
        Assert.Equal(0.4f, c.SteerHelperAngularVelStrength, 4);
        Assert.Equal(0.4f, c.SteerHelperLinearVelStrength, 4);
        Assert.True(c.UseNitro);
        foreach (var key in new[] { "CoupeEngineLevel", "CoupeBrakeLevel", "CoupeHandlingLevel", "CoupeSpeedLevel" })
            Assert.Equal(5, PrefStore.GetInt(key));
        Assert.Equal(1, PrefStore.GetInt("CoupeNOS"));
        Assert.Equal((5, 5, 5, 5, true), (m.engineLevel, m.brakeLevel, m.handlingLevel, m.speedLevel, m.nosState));

        m.UpgradeEngine(); // a sixth level does not exist
        Assert.Equal(5, PrefStore.GetInt("CoupeEngineLevel"));
        Assert.Equal(750f, c.MaxEngineTorque, 3);
    }

    [Fact]
    public void EnablingTheSameCarAgainOrReloadingItDoesNotCompound()
    {
        // The level is applied three times: on the first enable, on the second and by
        // LoadCustomization. Each must start from the car's own 500. Blending from the raised 650
        // would give 650 + 100 * 0.6 = 710 on the second pass.
        using var host = TestHost.Game();
        var car = UpgradeCar.Make("Coupe");
        PrefStore.SetInt("CoupeEngineLevel", 3);
        car.SetActive(true);
        host.Frame();
        car.SetActive(false);
        car.SetActive(true);
        VehicleKit.LoadCustomization(car.Controller());
        host.Frame();
        Assert.Equal(650f, car.Controller().MaxEngineTorque, 3);
    }

    [Fact]
    public void ACarAboveItsCeilingGainsNothingAndLosesNothing()
    {
        using var host = TestHost.Game();
        var car = UpgradeCar.Make("Brute", torque: 800f, maxEngine: 750f);
        car.SetActive(true);
        Assert.Equal(800f, car.Controller().MaxEngineTorque, 3);
        host.Frame();
        var engine = car.Manager().engine!;
        // The ceiling has been lifted from 750 to the car's own 800, so blending towards it
        // changes nothing at any level.
        Assert.Equal(800f, engine.maxEngine, 3);
        car.Manager().UpgradeEngine();
        car.Manager().UpgradeEngine();
        Assert.Equal(800f, car.Controller().MaxEngineTorque, 3);

        // Stored levels are applied before any frame has run: they must not pull the car below its own value.
        var again = UpgradeCar.Make("Brute", torque: 800f, maxEngine: 750f);
        again.SetActive(true);
        Assert.Equal(800f, again.Controller().MaxEngineTorque, 3);
    }

    [Fact]
    public void LevelsBelongToTheCarsObjectName()
    {
        using var host = TestHost.Game();
        var a = UpgradeCar.Make("Alpha");
        var b = UpgradeCar.Make("Bravo");
        // Both cars are active together, so an upgrade that reached the wrong manager or key would
        // show in the other car's levels.
        a.SetActive(true);
        b.SetActive(true);
        a.Manager().UpgradeEngine();
        a.Manager().UpgradeEngine();
        b.Manager().UpgradeSpeed();
        Assert.Equal((2, 0), (a.Manager().engineLevel, a.Manager().speedLevel));
        Assert.Equal((0, 1), (b.Manager().engineLevel, b.Manager().speedLevel));

        // A new object with the same name picks up level 2 from the store, while "Alpha 2" forms
        // different keys and starts at 0.
        var sameName = UpgradeCar.Make("Alpha");
        sameName.SetActive(true);
        Assert.Equal(2, sameName.Manager().engineLevel);
        var renamed = UpgradeCar.Make("Alpha 2");
        renamed.SetActive(true);
        Assert.Equal(0, renamed.Manager().engineLevel);
    }

    [Fact]
    public void ACarWithoutAControllerStoresNothingAndAMissingUpgradeIsSkipped()
    {
        using var host = TestHost.Game();
        var bare = new SceneObject("Bare");
        var manager = Orvo_VehicleUpgrade_UpgradeManager.AddTo(bare);
        PrefStore.SetInt("BareEngineLevel", 4);
        manager.Initialize();
        manager.UpgradeEngine();
        // Had Initialize taken in the stored 4, this step would have given 5; without a controller
        // it neither reads nor writes the key.
        Assert.Equal(1, manager.engineLevel); // raised in memory only
        Assert.Equal(4, PrefStore.GetInt("BareEngineLevel"));

        var car = UpgradeCar.Make("Coupe");
        // The car is still hidden, so the search must include inactive objects. The upgrade is
        // destroyed at once, so it is already gone when the car is enabled.
        EngineObject.DestroyImmediate(car.GetComponentInChildren<Orvo_VehicleUpgrade_Speed>(true)!);
        car.SetActive(true);
        car.Manager().UpgradeSpeed();
        Assert.Equal(0, car.Manager().speedLevel);
        Assert.False(PrefStore.HasKey("CoupeSpeedLevel"));
    }
}

/// <summary>The garage's upgrade buttons and panel.</summary>
public class UpgradeShopTests
{
    /// <summary>
    /// Holds the parts a shop test reads after a click. The required members make the compiler
    /// insist that Open fills in each one.
    /// </summary>
    private sealed class Shop
    {
        public required SceneObject Car;
        public required Orvo_UIModificationUpgrade Button;
        public required Text Label;
        public required SceneObject Coin;
    }

    /// <summary>
    /// The car is enabled in here, so levels meant for it must be stored before the call. The
    /// button is not told which car it sells to.
    /// </summary>
    private static Shop Open(UpgradeClass upgrade, int price = 2500)
    {
        var car = UpgradeCar.Make("Coupe");
        car.SetActive(true);
        var buttonObject = new SceneObject("Buy", true);
        buttonObject.AddComponent<Image>();
        var label = SceneObject.CreateChild("Price", buttonObject.Transform, true).AddComponent<Text>();
        var coin = SceneObject.CreateChild("Coin", buttonObject.Transform, true);
        var button = buttonObject.AddComponent<Orvo_UIModificationUpgrade>();
        button.upgradeClass = upgrade;
        button.upgradePrice = price;
        button.priceLabel = label;
        button.priceImage = coin.AddComponent<Image>();
        return new Shop { Car = car, Button = button, Label = label, Coin = coin };
    }

    [Fact]
    public void AFullyUpgradedStatShowsUpgradedAndTakesNoCoins()
    {
        using var host = TestHost.Game();
        // Level 4 leaves exactly one level to buy, so the first click below is also the last that
        // may cost anything.
        PrefStore.SetInt("CoupeEngineLevel", 4);
        var shop = Open(UpgradeClass.Engine);
        Orvo_API.AddCurrency(10000);
        host.Frame();
        Assert.Equal("2500", shop.Label.Value);
        Assert.True(shop.Coin.ActiveSelf);

        // Two clicks before the next frame: the second sees level 5 and is not charged.
        shop.Button.OnClick();
        shop.Button.OnClick();
        Assert.Equal(7500, Orvo_API.GetCurrency());
        // The label and coin are checked only after a frame, while the level and the purse already
        // change within the click.
        host.Frame();
        Assert.False(shop.Coin.ActiveSelf);
        Assert.Equal("UPGRADED", shop.Label.Value);

        shop.Button.OnClick();
        // Called directly as well, so the refusal at full level must hold in the purchase itself
        // and not just in the click handler.
        shop.Button.BuyUpgrade();
        Assert.Equal(7500, Orvo_API.GetCurrency());
        Assert.Equal(5, PrefStore.GetInt("CoupeEngineLevel"));
    }

    [Fact]
    public void NitroIsBoughtOnceAndAStoredZeroCountsAsOwned()
    {
        using var host = TestHost.Game();
        var shop = Open(UpgradeClass.NOS, price: 5000);
        Orvo_API.AddCurrency(20000);
        shop.Button.OnClick();
        shop.Button.OnClick();
        host.Frame();
        shop.Button.OnClick();
        // Three clicks, two of them before a frame and one after, cost one price: 20000 - 5000.
        Assert.Equal(15000, Orvo_API.GetCurrency());
        Assert.Equal("UPGRADED", shop.Label.Value);
        Assert.True(shop.Car.Controller().UseNitro);

        var other = UpgradeCar.Make("Roadster");
        PrefStore.SetInt("RoadsterNOS", 0);
        other.SetActive(true);
        Assert.True(other.Manager().nosState);
        Assert.True(other.Controller().UseNitro);
        Assert.Equal(0, PrefStore.GetInt("RoadsterNOS")); // the key is only ever read for its presence
    }

    [Fact]
    public void CoinsEqualToThePriceBuyTheLevelAndLeaveNothing()
    {
        using var host = TestHost.Game();
        var shop = Open(UpgradeClass.Brake, price: 1500);
        // The boundary case: a balance equal to the price is enough, so the comparison with the
        // price must not be strict.
        Orvo_API.AddCurrency(1500);
        shop.Button.OnClick();
        Assert.Equal(0, Orvo_API.GetCurrency());
        Assert.Equal(1, PrefStore.GetInt("CoupeBrakeLevel"));
        Assert.Equal(2400f, shop.Car.Controller().BrakeTorque, 2); // 2000 + (4000 - 2000) / 5
    }

    [Fact]
    public void ShortOfCoinsTheClickDoesNothingAndADirectBuyExplainsWhy()
    {
        using var host = TestHost.Game();
        var popup = new SceneObject("Popup").AddComponent<Orvo_UIInfoDisplayer>();
        popup.notEnoughMoney = new SceneObject("Not Enough Money");
        popup.notEnoughMoney.SetActive(false);
        popup.notEnoughMoneyDescText = SceneObject.CreateChild("Text", popup.notEnoughMoney.Transform, true).AddComponent<Text>();
        var shop = Open(UpgradeClass.Speed, price: 3000);
        Orvo_API.AddCurrency(2400);

        shop.Button.OnClick();
        // The click handler stops silently when coins are short. Only the direct call opens the
        // popup, with the missing sum of 3000 - 2400 = 600 in its text.
        Assert.False(popup.notEnoughMoney.ActiveSelf);
        shop.Button.BuyUpgrade();
        Assert.True(popup.notEnoughMoney.ActiveSelf);
        Assert.Equal("You need 600 more coins to purchase this upgrade", popup.notEnoughMoneyDescText.Value);
        Assert.Equal(2400, Orvo_API.GetCurrency());
        Assert.False(PrefStore.HasKey("CoupeSpeedLevel"));
    }

    [Fact]
    public void WithNoCarOnShowNothingIsSoldAndTheCoinsStay()
    {
        using var host = TestHost.Game();
        var shop = Open(UpgradeClass.Engine);
        // The car still exists but is inactive, and the 5000 coins would cover the price of 2500.
        // What stops the sale is therefore the absence of an active car, not a lack of money.
        shop.Car.SetActive(false);
        Orvo_API.AddCurrency(5000);
        shop.Button.BuyUpgrade();
        Assert.Equal(5000, Orvo_API.GetCurrency());
    }
}
