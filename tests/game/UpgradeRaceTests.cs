/*
 * Checks the upgrade tree on the catalogue cars, then its effect in a race, on a straight test
 * road and in the garage panel. Stored levels live in PrefStore under the car's template name plus
 * a suffix, and are written in the callback given to TestHost.Game so that they exist before the
 * scene or car reads them. FlatOut drives a single car and returns its figures, which the stock
 * and upgraded runs are compared by. The panel test walks through one purchase, from opening the
 * panel to showing another car.
 */
using System.Numerics;
using NearMiss.Game.Content;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;
using Xunit.Abstractions;

namespace NearMiss.Tests.Game;

/// <summary>The upgrade tree on the catalogue cars, and what it does for a car on the road.</summary>
public class UpgradeRaceTests(ITestOutputHelper output)
{
    [Fact]
    public void EveryCatalogueCarCarriesTheUpgradeTreeWithItsOwnCeilings()
    {
        using var host = TestHost.Game();
        var cars = Orvo_PlayerCars.Instance.cars;
        Assert.Equal(Cars.Designs.Length, cars.Length);
        // Cars and designs are matched by index, so both lists must keep the same order as well as
        // the same length.
        for (int i = 0; i < cars.Length; i++)
        {
            var root = cars[i].playerCar!;
            var d = Cars.Designs[i];
            Assert.NotNull(root.GetComponent<CarController>());
            var applier = root.GetComponent<Orvo_ModApplier>()!;
            var manager = applier.upgradeManager!;
            // The manager must sit on an object of its own below the car, not on the car's root.
            Assert.NotSame(root, manager.SceneObject);
            foreach (var name in Orvo_VehicleUpgrade_UpgradeManager.ChildNames)
                Assert.NotNull(manager.Transform.Find(name));
            Assert.Equal(d.MaxEngineTorque, manager.engine!.maxEngine);
            Assert.Equal(d.MaxBrakeTorque, manager.brake!.maxBrake);
            Assert.Equal(d.MaxHandling, manager.handling!.maxHandling);
            Assert.Equal(d.MaxTopSpeed, manager.speed!.maxSpeed);
            Assert.NotNull(manager.nos);
        }
    }

    [Fact]
    public void TheRaceCarArrivesWithItsStoredUpgrades()
    {
        // The index selects the car, its design and the key prefix together, so all three must
        // come from the same entry.
        const int index = 3;
        var d = Cars.Designs[index];
        using var host = TestHost.Game(RaceScenes.DayScene, () =>
        {
            PrefStore.SetInt("SelectedPlayerCarIndex", index);
            Orvo_API.UnlockVehice(index);
            PrefStore.SetInt(d.TemplateName + "EngineLevel", 5);
            PrefStore.SetInt(d.TemplateName + "SpeedLevel", 2);
            PrefStore.SetInt(d.TemplateName + "NOS", 1);
        });
        host.Frame();
        var car = Orvo_GamePlayHandler.Instance!.player!.carController!;
        Assert.Equal(d.MaxEngineTorque, car.MaxEngineTorque, 2);
        // Level 2 of 5 covers 0.4 of the way from the stock speed to the ceiling. A car with 200
        // stock and a ceiling of 280 would get 232.
        Assert.Equal(d.TopSpeed + (d.MaxTopSpeed - d.TopSpeed) * 0.4f, car.MaxSpeed, 2);
        // No brake level was stored, so the stock value must come through untouched.
        Assert.Equal(d.Brake, car.BrakeTorque, 2);
        Assert.True(car.UseNitro);

        // The kit's stored-customisation load reads the store again.
        PrefStore.SetInt(d.TemplateName + "BrakeLevel", 5);
        VehicleKit.LoadCustomization(car);
        Assert.Equal(d.MaxBrakeTorque, car.BrakeTorque, 2);
        // Loading a second time must leave the engine at its ceiling instead of adding the upgrade
        // again.
        Assert.Equal(d.MaxEngineTorque, car.MaxEngineTorque, 2);
    }

    /// <summary>Full throttle on a flat straight: the top speed reached and the seconds to each of
    /// <paramref name="marks"/> km/h (-1 where never reached).</summary>
    private static (float top, float[] times) FlatOut(int index, bool upgraded, float seconds, params float[] marks)
    {
        var name = Cars.Designs[index].TemplateName;
        // The levels go in before the host is ready, and a stock run stores none. Only engine and
        // top speed are raised, so brakes and handling do not differ between the two runs.
        using var host = TestHost.Game(before: () =>
        {
            if (!upgraded) return;
            PrefStore.SetInt(name + "EngineLevel", 5);
            PrefStore.SetInt(name + "SpeedLevel", 5);
        });
        var ground = new SceneObject("Ground");
        // The box is 1 high and centred at -0.5, so its surface lies at height 0. Along Z it
        // reaches from -100 to 8100, while 40 s at 280 km/h takes about 3,100 m, so the car does
        // not run off the end.
        ground.Transform.Position = new Vector3(0f, -0.5f, 4000f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 8200f);

        var template = Orvo_PlayerCars.Instance.cars[index].playerCar!.GetComponent<CarController>()!;
        // Spawned neither as the player nor as controllable: the throttle set below is the only
        // command the car gets here.
        var car = VehicleKit.Spawn(template, new Vector3(0f, 0.6f, 0f), Quaternion.Identity, registerAsPlayer: false,
            controllable: false, engineRunning: true);
        VehicleKit.LoadCustomization(car);
        host.RunSeconds(1f); // settle on the springs
        car.Throttle = 1f;
        float top = 0f, t = 0f;
        // A time of -1 means the mark has not been reached; the loop also uses it to tell which
        // marks are still open.
        var times = marks.Select(_ => -1f).ToArray();
        // The cast drops a partial frame, so the run is never longer than the seconds asked for.
        int frames = (int)(seconds / host.FrameDelta);
        for (int i = 0; i < frames; i++)
        {
            host.Frame();
            t += host.FrameDelta;
            top = MathF.Max(top, car.Speed);
            // Only the first crossing is kept, so a car that drops below a mark and passes it
            // again keeps its earlier time. The time is that of the frame's end, exact to one
            // frame.
            for (int m = 0; m < marks.Length; m++)
                if (times[m] < 0f && car.Speed >= marks[m]) times[m] = t;
        }
        return (top, times);
    }

    [Fact]
    public void AnUpgradedCarIsFasterThanTheSameCarStock()
    {
        // Engine and top speed at level 5 on the free car (stock top speed 200 km/h).
        var stock = FlatOut(0, upgraded: false, 40f, 150f, 190f, 200f);
        var tuned = FlatOut(0, upgraded: true, 40f, 150f, 190f, 200f);
        output.WriteLine($"stock: top {stock.top:F1} km/h, 0-150 {stock.times[0]:F2} s, 0-190 {stock.times[1]:F2} s, 0-200 {stock.times[2]:F2} s");
        output.WriteLine($"upgraded: top {tuned.top:F1} km/h, 0-150 {tuned.times[0]:F2} s, 0-190 {tuned.times[1]:F2} s, 0-200 {tuned.times[2]:F2} s");
        Assert.InRange(stock.top, Cars.Designs[0].TopSpeed - 15f, Cars.Designs[0].TopSpeed + 5f);
        Assert.True(tuned.top > stock.top + 30f, $"upgraded top speed {tuned.top} against stock {stock.top}");
        // Both cars must really have reached 190 km/h: a -1 for the upgraded car would otherwise
        // pass the comparison below as a very quick time. The 200 km/h mark is only printed, since
        // the stock car may stop short of it.
        Assert.True(stock.times[1] > 0f && tuned.times[1] > 0f);
        Assert.True(tuned.times[1] < stock.times[1] * 0.95f, $"0-190 in {tuned.times[1]} s upgraded against {stock.times[1]} s stock");
    }
}

/// <summary>The upgrade panel of the garage scene.</summary>
public class UpgradePanelTests
{
    /// <summary>
    /// Read from the garage's own offers, so a changed price does not break the test. First throws
    /// if the engine is no longer on offer.
    /// </summary>
    private static int EnginePrice => GarageScene.UpgradeOffers.First(o => o.upgrade == UpgradeClass.Engine).price;

    [Fact]
    public void ThePanelSellsALevelOfTheCarOnShowFollowsTheMenuAndClosesWithItsBackButton()
    {
        // The purse holds exactly one engine level, so a single purchase must bring it to 0.
        using var host = TestHost.Game(GameContent.MainMenuScene, () => Orvo_API.AddCurrency(EnginePrice));
        host.Frame();
        var handler = Orvo_ModHandler.Instance!;
        var panel = handler.SceneObject;
        Assert.False(panel.ActiveSelf);
        Assert.Equal(GarageScene.UpgradePanelName, panel.Name);

        var menu = Orvo_MainMenuHandler.Instance!;
        var applier = menu.currentApplier!;
        var car = applier.carController!;
        menu.customizeCarButton!.GetComponent<Button>()!.Press();
        Assert.True(panel.ActiveInHierarchy);
        // The panel opens on its categories; performance is one of them.
        Assert.True(handler.mainCustomLayout!.ActiveInHierarchy);
        handler.upgradeButton!.Press();
        Assert.False(handler.mainCustomLayout.ActiveInHierarchy);
        host.Frame();
        Assert.True(handler.upgradeButton!.Interactable);
        Assert.Equal("0", handler.engineLevelText!.Value);
        Assert.Equal("OFF", handler.nosText!.Value);

        var sellers = panel.GetComponentsInChildren<Orvo_UIModificationUpgrade>();
        // The order matters too: the first seller found is taken as the engine button below.
        Assert.Equal(new[] { UpgradeClass.Engine, UpgradeClass.Handling, UpgradeClass.Brake, UpgradeClass.Speed, UpgradeClass.NOS },
            sellers.Select(s => s.upgradeClass));
        var engine = sellers[0];
        Assert.Equal(EnginePrice.ToString(), engine.priceLabel!.Value);
        engine.GetComponent<Button>()!.Press();
        // The purchase is made by the press, and the labels and bars are read only after a frame
        // has passed.
        host.Frame();
        Assert.Equal(0, Orvo_API.GetCurrency());
        Assert.Equal(1, applier.upgradeManager!.engineLevel);
        Assert.Equal("1", handler.engineLevelText.Value);
        // The bars show the car's present values as shares of 1000 torque and 400 km/h, passed
        // through BarFill.
        Assert.Equal(Orvo_ModHandler.BarFill(car.MaxEngineTorque / 1000f), handler.engineBar!.FillAmount, 4);
        Assert.Equal(Orvo_ModHandler.BarFill(car.MaxSpeed / 400f), handler.speedBar!.FillAmount, 4);

        // Single also demands that the panel has exactly one button of this name.
        panel.GetComponentsInChildren<Button>().Single(b => b.Name == "Back").Press();
        Assert.False(panel.ActiveSelf);

        // Another car on show: the panel follows it.
        menu.PositiveCarIndex();
        panel.SetActive(true);
        host.Frame();
        Assert.NotSame(applier, menu.currentApplier);
        // The first car now has engine level 1, so a "0" here can only come from the newly shown
        // car.
        Assert.Equal("0", handler.engineLevelText.Value);
    }
}
