/*
 * Boots the garage scene without a window and checks it through the same handler calls and button
 * presses a player's actions lead to: browsing, buying, choosing a road and mode, loading a race
 * and coming back. Each test builds a GarageRig, which launches the host, runs one frame and then
 * picks up the scene's handler and message displayer. State that must exist at launch, such as
 * stored coins or a replacement catalogue, goes in the rig's callback, since changing it later
 * would miss the garage's start-up. Preferences, the catalogue and the Instance handles are
 * static, so a rig has to be disposed before another one starts.
 */
using NearMiss.Game.Content;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

/// <summary>The garage scene, started headless, with handles on its handler, screens and buttons.</summary>
internal sealed class GarageRig : IDisposable
{
    public HeadlessHost Host { get; }
    public Orvo_MainMenuHandler Handler { get; }
    public Orvo_UIInfoDisplayer Info { get; }
    public SceneObject Canvas { get; }

    /// <summary>
    /// Seeds state through the callback before the garage reads it. Passing the same store to two
    /// rigs in turn lets the second see what the first saved.
    /// </summary>
    public GarageRig(Action? before = null, IPrefBackend? store = null)
    {
        Host = TestHost.Game(GameContent.MainMenuScene, before, store);
        // The handles below are read only after a frame has run; a missing object would stay null
        // here and fail at its first use in a test.
        Host.Frame();
        Handler = Orvo_MainMenuHandler.Instance!;
        Info = Orvo_UIInfoDisplayer.Instance!;
        Canvas = SceneObject.Find(GarageScene.MenuCanvasName)!;
    }

    /// <summary>A catalogue of three cars: free and owned, 1,500 coins, and free but not flagged as owned.</summary>
    public static void SmallCatalogue()
    {
        Resources.Register(Orvo_PlayerCars.ResourceName, () =>
        {
            // The cars are built from the real designs, but price and ownership are set here, so
            // tests using this catalogue count with 1500 and not with the design prices.
            var d = Cars.Designs;
            var catalogue = new Orvo_PlayerCars
            {
                cars = new[]
                {
                    new Orvo_PlayerCars.Cars { vehicleName = "Starter", playerCar = Cars.BuildCar(d[0]), price = 0, unlocked = true },
                    new Orvo_PlayerCars.Cars { vehicleName = "Mid", playerCar = Cars.BuildCar(d[1]), price = 1500 },
                    new Orvo_PlayerCars.Cars { vehicleName = "Gift", playerCar = Cars.BuildCar(d[2]), price = 0 },
                },
            };
            return catalogue;
        });
        // Drops a catalogue that an earlier launch may have left loaded, so the next load runs the
        // factory registered above.
        Resources.UnloadAll();
        customCatalogue = true;
    }

    /// <summary>
    /// Static because SmallCatalogue runs inside the constructor's callback, before there is a
    /// finished rig to hold the flag; Dispose reads and clears it.
    /// </summary>
    private static bool customCatalogue;

    /// <summary>
    /// Searches inactive objects too, so a button on a hidden screen can be found. The first match
    /// wins, and an unknown name throws.
    /// </summary>
    public Button Button(string name) => Canvas.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == name);

    /// <summary>
    /// Needs the parents to be active as well, unlike ScreensShown, which looks only at each
    /// screen's own flag.
    /// </summary>
    public bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    /// <summary>Which of the handler's six screens are up.</summary>
    public string[] ScreensShown()
    {
        // The result keeps the order of this list, and a handler field left null counts as not
        // shown. Comparing with a one-name array therefore also proves that the other five screens
        // are down.
        var h = Handler;
        return new (string, SceneObject?)[]
            {
                ("options", h.optionsMenu), ("cars", h.carSelectionMenu), ("modes", h.modsSelectionMenu),
                ("roads", h.sceneSelectionMenu), ("credits", h.creditsMenu), ("loading", h.loadingScreen),
            }
            .Where(p => p.Item2 != null && p.Item2.ActiveSelf).Select(p => p.Item1).ToArray();
    }

    public void Dispose()
    {
        Host.Dispose();
        // The catalogue outlives launches: the next one builds the real one again.
        if (customCatalogue) { Resources.UnloadAll(); customCatalogue = false; }
    }
}

public class MainMenuTests
{
    [Fact]
    public void TheGaragesCarsWearLampLensesBeforeAnyRace()
    {
        using var host = TestHost.Game("CarMainMenu");
        host.Frames(2);
        foreach (var entry in Orvo_PlayerCars.Instance.cars)
        {
            var car = entry.playerCar!.GetComponent<CarController>()!;
            Assert.All(car.LowBeamLights.Concat(car.HighBeamLights), light =>
            {
                Assert.NotNull(light.GetComponent<Orvo_LightBox>());
                Assert.NotNull(light.Transform.Find("Lens"));
            });
        }
    }

    /// <summary>
    /// Walks the three-car catalogue across both ends: back from 0 gives 2, forward from 2 gives 0.
    /// Ownership of the free third car is checked before and after it is shown, so the change can
    /// only come from browsing.
    /// </summary>
    [Fact]
    public void AFreeCarIsOwnedTheFirstTimeItIsShownAndBrowsingWrapsBothWays()
    {
        using var g = new GarageRig(GarageRig.SmallCatalogue);
        var h = g.Handler;
        Assert.Equal(0, h.carIndex);
        Assert.Equal(new[] { "cars" }, g.ScreensShown());
        Assert.False(Orvo_API.OwnedVehicle(2));

        // Back from the first car: the last one, free though not flagged, becomes owned on sight.
        h.NegativeCarIndex();
        Assert.Equal(2, h.carIndex);
        Assert.True(Orvo_API.OwnedVehicle(2));
        Assert.Equal("Gift", h.vehicleNameText!.Value);
        Assert.True(h.selectCarButton!.ActiveSelf);
        Assert.True(h.customizeCarButton!.ActiveSelf);
        Assert.False(h.buyCarButton!.ActiveSelf);

        // Forward from the last: the first again. Exactly one built car is visible, and it is the one shown.
        h.PositiveCarIndex();
        Assert.Equal(0, h.carIndex);
        h.PositiveCarIndex();
        Assert.Equal(1, h.carIndex);
        Assert.False(Orvo_API.OwnedVehicle(1));
        Assert.Equal("1500", h.buyCarButton.GetComponentInChildren<Text>(true)!.Value);
        Assert.True(h.buyCarButton.ActiveSelf);
        Assert.False(h.selectCarButton.ActiveSelf);
        // createdCars runs parallel to the catalogue, so the visible entry must sit at carIndex,
        // and currentCar must be the controller on that same object.
        var visible = h.createdCars.Where(c => c!.ActiveSelf).ToArray();
        Assert.Single(visible);
        Assert.Same(h.createdCars[1], visible[0]);
        Assert.Same(visible[0]!.GetComponent<CarController>(), h.currentCar);

        // The arrows on screen do the same.
        g.Button("Next").Press();
        Assert.Equal(2, h.carIndex);
        g.Button("Next").Press();
        Assert.Equal(0, h.carIndex);
        g.Button("Previous").Press();
        Assert.Equal(2, h.carIndex);
    }

    [Fact]
    public void TooFewCoinsSayHowManyMoreAreNeededAndSpendNothing()
    {
        // With 900 coins against a price of 1500, the message has to name the gap: 1500 - 900 =
        // 600.
        using var g = new GarageRig(() => { GarageRig.SmallCatalogue(); PrefStore.SetInt("Currency", 900); });
        var h = g.Handler;
        h.PositiveCarIndex();

        g.Button("Buy").Press();

        Assert.True(g.Shown(g.Info.notEnoughMoney));
        Assert.Equal("You have to earn 600 more coins to buy this car", g.Info.notEnoughMoneyDescText!.Value);
        Assert.Equal(900, Orvo_API.GetCurrency());
        Assert.False(Orvo_API.OwnedVehicle(1));
        Assert.True(h.buyCarButton!.ActiveSelf);

        g.Info.close!.Press();
        Assert.False(g.Shown(g.Info.notEnoughMoney));
    }

    [Fact]
    public void BuyingSpendsExactlyThePriceOnceAndOffersSelectAndCustomise()
    {
        using var g = new GarageRig(() => { GarageRig.SmallCatalogue(); PrefStore.SetInt("Currency", 2000); });
        var h = g.Handler;
        h.PositiveCarIndex();
        int coinEvents = 0;
        // Subscribed after browsing and just before the purchase, so the count covers the purchase
        // alone: one event for the one deduction, 2000 - 1500 = 500.
        Orvo_API.OnPlayerCoinsChanged += () => coinEvents++;

        h.BuyCar();

        Assert.Equal(500, Orvo_API.GetCurrency());
        Assert.Equal(1, coinEvents);
        Assert.True(Orvo_API.OwnedVehicle(1));
        Assert.Equal(1, h.carIndex);
        Assert.False(h.buyCarButton!.ActiveSelf);
        Assert.Equal("", h.buyCarButton.GetComponentInChildren<Text>(true)!.Value);
        Assert.True(h.selectCarButton!.ActiveSelf);
        Assert.True(h.customizeCarButton!.ActiveSelf);
        g.Host.Frame();
        Assert.Equal("500", h.currency!.Value);

        // A second purchase of the same car is refused and costs nothing.
        h.BuyCar();
        Assert.True(Log.Contains("Car is already owned!"));
        Assert.Equal(500, Orvo_API.GetCurrency());
        Assert.False(g.Shown(g.Info.notEnoughMoney));
    }

    [Fact]
    public void AGrantShowsInTheCoinTextAndOnTheCarCardWithoutWaitingForAFrame()
    {
        // Starts 600 short of the 1500 price, so the grant below lands exactly on it: a wallet
        // equal to the price must count as in reach, and buying must then leave 0.
        using var g = new GarageRig(() => { GarageRig.SmallCatalogue(); PrefStore.SetInt("Currency", 900); });
        var h = g.Handler;
        var card = g.Canvas.GetComponentInChildren<GarageCarCard>(true)!;
        h.PositiveCarIndex();
        g.Host.Frame();
        Assert.Equal("900", h.currency!.Value);
        Assert.Equal("NEED 600 MORE", card.shortText!.Value);

        // A reward grant: the coin text and the buy button agree with the wallet before the next frame runs.
        Orvo_API.AddCurrency(600);
        Assert.Equal("1500", h.currency.Value);
        Assert.True(card.InReach);
        Assert.False(card.shortText.SceneObject.ActiveSelf);

        h.BuyCar();
        Assert.Equal("0", h.currency.Value);
    }

    /// <summary>
    /// Each mode gets a different score, so a label reading another mode's key would show. The zero
    /// checks that a mode without a score prints 0 and not an empty line. The time attack key feeds
    /// the label called bestScoreTimeLeft.
    /// </summary>
    [Fact]
    public void TheModeScreenShowsEachModesStoredScoreUnderBestScore()
    {
        using var g = new GarageRig(() =>
        {
            PrefStore.SetInt("bestScoreOneWay", 1200);
            PrefStore.SetInt("bestScoreTwoWay", 0);
            PrefStore.SetInt("bestScoreTimeAttack", 34567);
            PrefStore.SetInt("bestScoreBomb", 89);
        });
        var h = g.Handler;

        // Car, then road, then mode: the way a player gets there.
        g.Button("Select").Press();
        Assert.Equal(new[] { "roads" }, g.ScreensShown());
        g.Button("Highway Night").Press();
        // The starter car has no nitro: the nitro offer comes first.
        g.Button("No Thanks").Press();
        Assert.Equal(new[] { "modes" }, g.ScreensShown());
        Assert.Equal("HighwayNight", PrefStore.GetString("SelectedScene", ""));

        Assert.Equal(new[] { "BEST SCORE\n1200", "BEST SCORE\n0", "BEST SCORE\n34567", "BEST SCORE\n89" },
            new[] { h.bestScoreOneWay!.Value, h.bestScoreTwoWay!.Value, h.bestScoreTimeLeft!.Value, h.bestScoreBomb!.Value });
        Assert.True(g.Shown(h.bestScoreBomb.SceneObject));
    }

    [Fact]
    public void AMessageHidesAfterThreeSecondsOfGameTimeWithTheOtherMessagesButTheShopStays()
    {
        using var g = new GarageRig();
        var info = g.Info;
        // The shop starts inactive and the test never activates it, so finding it active at the
        // end shows that the displayer opened it and that hiding the messages left it alone.
        var shop = new SceneObject("Shop");
        shop.SetActive(false);
        info.Shop = shop;

        info.ShowInfo("Not Enough Coins", "You have to earn 5 more coins to buy this car", Orvo_UIInfoDisplayer.InfoType.NotEnoughMoney);
        info.ShowInfo("Coins arrived ", "+2500", Orvo_UIInfoDisplayer.InfoType.Info);
        Assert.True(g.Shown(info.info));
        Assert.Equal("+2500", info.infoDescText!.Value);
        Assert.Equal(Orvo_UIInfoDisplayer.InfoType.Info, info.infoType);

        // The two runs bracket the limit: at 2.9 seconds both messages are still up, at 3.1 both
        // are gone.
        g.Host.RunSeconds(2.9f);
        Assert.True(g.Shown(info.info));
        Assert.True(g.Shown(info.notEnoughMoney));
        g.Host.RunSeconds(0.2f);
        Assert.False(g.Shown(info.info));
        Assert.False(g.Shown(info.notEnoughMoney));
        Assert.True(shop.ActiveSelf);

        // An unknown kind shows nothing.
        info.ShowInfo("", "x", (Orvo_UIInfoDisplayer.InfoType)7);
        Assert.False(g.Shown(info.info) || g.Shown(info.reward) || g.Shown(info.notEnoughMoney));
    }

    [Fact]
    public void TheLoadingBarFollowsTheRaceLoadUntilTheRaceOpensWithTheChosenCarAndMode()
    {
        // Gives exactly the second car's price, as this test uses the real catalogue; the purchase
        // must succeed for the race to open with car 1.
        using var g = new GarageRig(() => PrefStore.SetInt("Currency", Cars.Designs[1].Price));
        var h = g.Handler;
        h.PositiveCarIndex();
        h.BuyCar();
        h.SelectScene(RaceScenes.DayScene);
        h.SelectMode(1);

        h.StartRace();
        Assert.Equal(new[] { "loading" }, g.ScreensShown());
        Assert.NotNull(h.async);
        Assert.Equal(0f, h.loadingBar!.Value);

        // The scene is built a piece at the end of each frame; the next frame's bar shows where it got to.
        var seen = new List<float>();
        for (int i = 0; i < 50 && SceneManager.GetActiveScene().Name != RaceScenes.DayScene; i++)
        {
            // Read before the frame because the bar is updated during it and the load advances
            // only at its end; reading afterwards would compare the bar with a later value.
            float progress = h.async!.Progress;
            g.Host.Frame();
            // The frame that opens the race scene takes the garage handler with it, so the bar is
            // sampled only while the handler still exists.
            if (h.Exists())
            {
                Assert.Equal(progress, h.loadingBar.Value);
                seen.Add(h.loadingBar.Value);
            }
        }
        Assert.Equal(RaceScenes.DayScene, SceneManager.GetActiveScene().Name);
        // At least four different values, never falling, prove the bar moves in steps. The last
        // sample stays below 1 because the garage is gone before a frame could show the finished
        // load.
        Assert.True(seen.Distinct().Count() >= 4, string.Join(", ", seen));
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.True(seen[^1] > 0.5f && seen[^1] < 1f);

        g.Host.Frame();
        var race = Orvo_GamePlayHandler.Instance!;
        Assert.Equal(1, race.SelectedCarIndex);
        Assert.Equal(Orvo_GamePlayHandler.Mode.TwoWay, race.mode);
    }

    /// <summary>
    /// With an unknown scene name no load begins: async stays null, and the loading screen must not
    /// be left covering the roads.
    /// </summary>
    [Fact]
    public void ARoadTheBuildListDoesNotKnowLeavesThePlayerOnTheRoadScreen()
    {
        using var g = new GarageRig();
        g.Handler.SelectScene("NoSuchRoad");
        g.Handler.StartRace();
        Assert.Null(g.Handler.async);
        Assert.Equal(new[] { "roads" }, g.ScreensShown());
    }

    [Fact]
    public void CoinsOwnedCarsAndTheChoicesSurviveARelaunch()
    {
        var store = new MemoryPrefBackend();
        // The inner block ends before the second rig is built, so only the shared store carries
        // anything across. Car 1 is passed on the way to car 2 without being bought, which is why
        // it must still be unowned afterwards.
        using (var first = new GarageRig(() => PrefStore.SetInt("Currency", 200000), store))
        {
            var h = first.Handler;
            h.PositiveCarIndex();
            h.PositiveCarIndex();
            h.BuyCar();
            first.Button("Select").Press();
            first.Button("Highway Night").Press();
            h.SelectMode(3);
            first.Host.Quit();
        }

        using var again = new GarageRig(store: store);
        var h2 = again.Handler;
        Assert.Equal(200000 - Cars.Designs[2].Price, Orvo_API.GetCurrency());
        Assert.Equal(2, h2.carIndex);
        Assert.True(Orvo_API.OwnedVehicle(2));
        Assert.False(Orvo_API.OwnedVehicle(1));
        Assert.True(h2.selectCarButton!.ActiveSelf);
        Assert.Equal("HighwayNight", PrefStore.GetString("SelectedScene", ""));
        Assert.Equal(3, PrefStore.GetInt("SelectedModeIndex", 0));
        Assert.Equal((200000 - Cars.Designs[2].Price).ToString(), h2.currency!.Value);
    }

    /// <summary>
    /// Index 42 is past the end of the catalogue, so the garage must fall back to 0 instead of
    /// indexing createdCars with it.
    /// </summary>
    [Fact]
    public void AStoredCarIndexOutsideTheCatalogueShowsTheFirstCar()
    {
        using var g = new GarageRig(() => PrefStore.SetInt("SelectedPlayerCarIndex", 42));
        Assert.Equal(0, g.Handler.carIndex);
        Assert.True(g.Handler.createdCars[0]!.ActiveSelf);
    }

    [Fact]
    public void CustomiseOpensTheUpgradePanelInPlaceOfTheGarageMenuAndTheMenuReturnsWhenItCloses()
    {
        using var g = new GarageRig();
        var h = g.Handler;
        var opener = g.Canvas.GetComponent<GarageUpgradePanelOpener>()!;

        // Without an upgrade panel the button only warns.
        opener.shared = new Dictionary<string, object>();
        g.Button("Customize").Press();
        Assert.True(Log.Contains("upgrade panel is missing"));
        Assert.Equal(new[] { "cars" }, g.ScreensShown());

        // Created inactive, so that seeing it active after the press proves the button opened it.
        var panel = SceneObject.CreateChild("UpgradePanel", g.Canvas.Transform, true);
        panel.SetActive(false);
        opener.shared = new Dictionary<string, object> { ["UpgradePanel"] = panel };
        g.Button("Customize").Press();
        Assert.True(panel.ActiveSelf);
        Assert.Empty(g.ScreensShown());
        Assert.Same(panel, h.modCarPanel);

        // Closing the panel tells the handler nothing directly; the car screen is back once a
        // frame has run.
        panel.SetActive(false);
        g.Host.Frame();
        Assert.Equal(new[] { "cars" }, g.ScreensShown());
    }

    [Fact]
    public void ARaceStartedFromTheGarageComesBackToItFromTheResultsAndCanBeRestarted()
    {
        using var g = new GarageRig(() => PrefStore.SetInt("Currency", 100));
        g.Button("Select").Press();
        g.Button("Highway Day").Press();
        g.Button("No Thanks").Press();
        g.Button("Time Attack").Press();
        Assert.True(g.Host.RunUntil(() => Orvo_GamePlayHandler.Instance != null, 5f));
        g.Host.RunSeconds(4.5f);

        var race = Orvo_GamePlayHandler.Instance!;
        Assert.Equal(Orvo_GamePlayHandler.Mode.TimeAttack, race.mode);
        Orvo_API.AddCurrency(250);
        race.CrashedPlayer(race.player!, new[] { 250, 0, 0, 0 });
        var results = EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>()!;
        Assert.True(g.Host.RunUntil(() => results.content!.ActiveSelf, 10f));

        var buttons = results.content!.GetComponentsInChildren<Button>(true);
        buttons.First(b => b.SceneObject.Name == "Restart").Press();
        // The finished race may still be the current instance while the restart loads, so a null
        // check alone could pass at once; the wait also needs a different object.
        Assert.True(g.Host.RunUntil(() => Orvo_GamePlayHandler.Instance != null && Orvo_GamePlayHandler.Instance != race, 5f));
        Assert.Equal(RaceScenes.DayScene, SceneManager.GetActiveScene().Name);

        var again = Orvo_GamePlayHandler.Instance!;
        g.Host.RunSeconds(4.5f);
        again.CrashedPlayer(again.player!, new[] { 0, 0, 0, 0 });
        // Looked up again because the restart built a new scene with its own results panel.
        results = EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>()!;
        Assert.True(g.Host.RunUntil(() => results.content!.ActiveSelf, 10f));
        results.content!.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == "Main Menu").Press();
        Assert.True(g.Host.RunUntil(() => Orvo_MainMenuHandler.Instance != null, 5f));

        Assert.Equal(GameContent.MainMenuScene, SceneManager.GetActiveScene().Name);
        g.Host.Frame();
        var menu = Orvo_MainMenuHandler.Instance!;
        // The time scale is global and outlives a scene change, so anything the race did to it
        // must be undone by the time the garage is back.
        Assert.Equal(1f, Time.TimeScale);
        // 100 stored at the start plus the 250 granted in the first race. The 250 handed to
        // CrashedPlayer adds nothing more, and neither does the second race.
        Assert.Equal("350", menu.currency!.Value);
        Assert.True(menu.carSelectionMenu!.ActiveSelf);
    }

    [Fact]
    public void EscapeStepsBackOneScreenAtATime()
    {
        using var g = new GarageRig();
        var h = g.Handler;
        h.EnableMenu(h.sceneSelectionMenu);
        g.Host.Frames(2);
        h.EnableMenu(h.modsSelectionMenu);
        g.Host.Frames(2);

        // Starting from the mode screen: the first press leads to the roads, the second to the
        // cars, and the third stays there because the car screen is the last step back.
        foreach (var expected in new[] { "roads", "cars", "cars" })
        {
            g.Host.Input.Press(KeyCode.Escape);
            g.Host.Frame();
            // The key is held for one frame and released before the next round, so each round
            // counts as a separate press.
            g.Host.Input.Release(KeyCode.Escape);
            g.Host.Frames(2);
            Assert.Equal(new[] { expected }, g.ScreensShown());
        }
    }
}
