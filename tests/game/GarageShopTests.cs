/*
 * Runs the garage in a headless host and follows an item from tile to try-on, question, payment
 * and storage. Garage prepares the coins and cars, Open presses its way to a category's page, and
 * Item and Tile find an entry there by name. Shown turns the look of the car on show into text, so
 * a test can compare it before and after a step. Coins and ownership are static state read through
 * Orvo_API and PrefStore.
 */
using NearMiss.Game.Content;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;
using NearMiss.Game.Rewards;

namespace NearMiss.Tests.Game;

/// <summary>The customisation shops as a player meets them: tiles try items on, one BUY button per page pays after a
/// question, and nothing is owned without paying, whether by mouse or by keys, on whichever car is on show.</summary>
public class GarageShopTests
{
    /// <summary>
    /// Opens the main menu with every car unlocked, so a test can switch cars without buying one.
    /// The welcome gift is marked done beforehand, and the tests then expect the balance to be
    /// exactly the coins given.
    /// </summary>
    private static HeadlessHost Garage(int coins)
    {
        var host = TestHost.Game(GameContent.MainMenuScene, () =>
        {
            Orvo_API.AddCurrency(coins);
            RewardKeys.WelcomeGiftDone = true;
            for (int i = 0; i < Orvo_PlayerCars.Instance.cars.Length; i++) Orvo_API.UnlockVehice(i);
        });
        host.Frame();
        // The day's reward would hold the keys.
        var carousel = EngineObject.FindFirstObjectByType<DailyRewardCarousel>();
        carousel?.rewardUI?.SetActive(false);
        host.Frame();
        return host;
    }

    /// <summary>Opens the customisation panel on a category and returns its shop page.</summary>
    private static GarageShopPage Open(HeadlessHost host, string category)
    {
        // Each press is followed by a frame, so the panel is open before the category button is
        // pressed, and the page before it is looked up. A category not listed below falls to the
        // sirens.
        var m = Orvo_ModHandler.Instance!;
        Orvo_MainMenuHandler.Instance!.customizeCarButton!.GetComponent<Button>()!.Press();
        host.Frame();
        var button = category switch
        {
            "paint" => m.bodyPaintButton, "wheel" => m.rimButton, "spoiler" => m.spoilersButton, "decal" => m.decalsButton,
            "neon" => m.neonsButton, _ => m.sirensButton,
        };
        button!.Press();
        host.Frame();
        return EngineObject.FindFirstObjectByType<GarageShopPage>()!;
    }

    /// <summary>
    /// The page's names, items and status lists run in parallel, so a name's index finds its tile
    /// and its text. An unknown name gives index -1 and the lookup throws.
    /// </summary>
    private static ITryOnItem Item(GarageShopPage page, string name) => (ITryOnItem)page.items[page.names.IndexOf(name)];

    private static Button Tile(GarageShopPage page, string name) => page.items[page.names.IndexOf(name)].GetComponent<Button>()!;

    private static void Tap(HeadlessHost host, KeyCode key)
    {
        // One frame runs with the key down and one with it up, so the next Tap is a new press and
        // not a held key.
        host.Input.Press(key); host.Frame(); host.Input.Release(key); host.Frame();
    }

    /// <summary>What the car on show shows of a category now: the active item's index (-1 none), or the paint colour's text.</summary>
    private static string Shown(string category)
    {
        var car = Orvo_MainMenuHandler.Instance!.currentApplier!;
        // FindIndex gives the first active item, or -1 when the list is empty or all are off.
        int Active<T>(List<T> items) where T : Component => items.FindIndex(i => i.SceneObject.ActiveSelf);
        return category switch
        {
            "paint" => car.GetComponentInChildren<Orvo_VehicleUpgrade_Paint>()!.bodyRenderer!.GetMaterial(0)!.Color.ToString(),
            "wheel" => car.wheelManager!.FittedWheel.ToString(),
            "spoiler" => Active(car.spoilerManager!.spoiler).ToString(),
            "neon" => Active(car.neonManager!.neon).ToString(),
            "siren" => Active(car.sirenManager!.sirens).ToString(),
            _ => car.decalManager!.decal[0].decalRenderer!.SharedMaterial!.Name,
        };
    }

    // One item of each category, with its price as content sets it.
    public static TheoryData<string, string, int> Items => new()
    {
        { "paint", "RACING RED", GarageScene.PaintOffers[2].price },
        { "wheel", "TURBINE", CarCosmetics.WheelPrices[3] },
        { "spoiler", "GT WING", GarageScene.SpoilerPrices[2] },
        { "decal", CarCosmetics.DecalNames[1], GarageScene.DecalPrices[1] },
        { "neon", CarCosmetics.Neons[2].name, GarageScene.NeonPrice },
        { "siren", CarCosmetics.SirenNames[1], GarageScene.SirenPrices[1] },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void TabAndEnterOnALockedTileOnlyTriesItOnAndLeavingThePageTakesItOff(string category, string name, int price)
    {
        using var host = Garage(100000);
        var page = Open(host, category);
        string before = Shown(category);
        string car = Orvo_MainMenuHandler.Instance!.currentApplier!.SceneObject.Name;
        // The names of the stored keys for this car and for decals and wheels, taken before the
        // try-on so that the same filter can be compared after it.
        var keysBefore = PrefStore.Keys.Where(k => k.StartsWith(car, StringComparison.Ordinal) || k.StartsWith("Decal_") || k.StartsWith("OwnedWheel")).ToHashSet();

        var tile = Tile(page, name);
        // Tab moves the selection on step by step. The limit of 60 ends the loop if the tile is
        // never reached, and the assertion after it then fails instead of the test hanging.
        for (int i = 0; i < 60 && UiSystem.Selected != tile; i++) Tap(host, KeyCode.Tab);
        Assert.Same(tile, UiSystem.Selected);
        Tap(host, KeyCode.Return);

        var item = Item(page, name);
        Assert.Equal(100000, Orvo_API.GetCurrency());
        Assert.False(item.OwnedNow());
        Assert.Same(item, page.Tried);
        Assert.NotEqual(before, Shown(category));
        // Nothing about the car's look or ownership is stored by a try-on.
        var keysAfter = PrefStore.Keys.Where(k => k.StartsWith(car, StringComparison.Ordinal) || k.StartsWith("Decal_") || k.StartsWith("OwnedWheel")).ToHashSet();
        Assert.Equal(keysBefore, keysAfter);
        Assert.True(page.buyButton!.SceneObject.ActiveSelf);
        Assert.Equal("BUY " + name + "   " + GarageShopPage.Coins(price), page.buyLabel!.Value);

        Orvo_ModHandler.Instance!.CloseActiveClass(page.SceneObject);
        host.Frame();
        Assert.Equal(before, Shown(category));
        Assert.Null(page.Tried);
    }

    [Theory]
    [MemberData(nameof(Items))]
    public void BuyAsksFirstThenPaysFitsAndStoresAndTheTileSaysEquipped(string category, string name, int price)
    {
        using var host = Garage(100000);
        var page = Open(host, category);
        var item = Item(page, name);
        Tile(page, name).Press();
        host.Frame();
        // Read while the item is only tried on; the same text must come back after the purchase
        // and a change of car.
        string tried = Shown(category);

        page.buyButton!.Press();
        var question = EngineObject.FindFirstObjectByType<GaragePurchase>()!;
        Assert.True(question.Asking);
        Assert.Equal("BUY " + name + " FOR " + GarageShopPage.Coins(price) + "?", question.question!.Value);
        Assert.Equal(100000, Orvo_API.GetCurrency());
        question.Confirm();
        host.Frame();

        Assert.Equal(100000 - price, Orvo_API.GetCurrency());
        Assert.True(item.OwnedNow());
        Assert.True(item.WornNow());
        Assert.Equal(GarageShopPage.EquippedText, page.status[page.names.IndexOf(name)].Value);
        Assert.False(page.buyButton.SceneObject.ActiveSelf);
        // Bought, it stays on when the page closes and comes back with the car.
        Orvo_ModHandler.Instance!.CloseActiveClass(page.SceneObject);
        var menu = Orvo_MainMenuHandler.Instance!;
        // Going to the next car and back means the item has to survive its car being taken off
        // show, not just the page being closed.
        menu.PositiveCarIndex(); host.Frames(2);
        menu.NegativeCarIndex(); host.Frames(2);
        Assert.Equal(tried, Shown(category));
    }

    [Theory]
    [MemberData(nameof(Items))]
    public void ShortOfCoinsTheBuyButtonGreysSaysWhatIsMissingAndTakesNothing(string category, string name, int price)
    {
        // Each listed item has to cost more than these 1000 coins, because the test expects a
        // shortfall of price - 1000.
        using var host = Garage(1000);
        var page = Open(host, category);
        Tile(page, name).Press();
        host.Frame();
        Assert.True(page.shortText!.SceneObject.ActiveSelf);
        Assert.Equal("NEED " + GarageShopPage.Coins(price - 1000) + " MORE", page.shortText.Value);
        Assert.Equal(page.outOfReach, page.buyImage!.Color);
        // The grey button still takes the press: it raises the not-enough-money notice in place of
        // the question.
        page.buyButton!.Press();
        Assert.False(EngineObject.FindFirstObjectByType<GaragePurchase>()!.Asking);
        Assert.Equal(1000, Orvo_API.GetCurrency());
        Assert.False(Item(page, name).OwnedNow());
        Assert.True(Orvo_UIInfoDisplayer.Instance!.notEnoughMoney!.ActiveSelf);
    }

    [Theory]
    [InlineData("spoiler", "GT WING")]
    [InlineData("siren", "BEACONS")]
    [InlineData("neon", "BLUE")]
    public void AnItemBoughtForOneCarIsNotOwnedByTheNextAndItsTileFitsNothingThere(string category, string name)
    {
        using var host = Garage(100000);
        // The siren and neon names in the inline data are replaced from the content tables, so
        // renaming one there does not break the lookup. The spoiler's name is used as given.
        if (category == "siren") name = CarCosmetics.SirenNames[1];
        if (category == "neon") name = CarCosmetics.Neons[2].name;
        var page = Open(host, category);
        Tile(page, name).Press();
        page.Buy();
        EngineObject.FindFirstObjectByType<GaragePurchase>()!.Confirm();
        Assert.True(Item(page, name).OwnedNow());
        int coins = Orvo_API.GetCurrency();

        var menu = Orvo_MainMenuHandler.Instance!;
        menu.PositiveCarIndex();
        host.Frame();
        string other = menu.currentApplier!.SceneObject.Name;
        // The page is opened again for the car now on show and the item looked up afresh, so that
        // OwnedNow answers for this car.
        page = Open(host, category);
        var item = Item(page, name);
        Assert.False(item.OwnedNow());
        Tile(page, name).Press();
        host.Frame();
        // On the second car the tile only tries the item on: no coins go, and no key with that
        // car's name and Selected is stored.
        Assert.Equal(coins, Orvo_API.GetCurrency());
        Assert.False(item.OwnedNow());
        Assert.DoesNotContain(PrefStore.Keys, k => k.StartsWith(other, StringComparison.Ordinal) && k.Contains("Selected"));
        Assert.Equal("", page.status[page.names.IndexOf(name)].Value);
    }

    [Fact]
    public void TheStockColourCanBeChosenAgainForFree()
    {
        using var host = Garage(100000);
        var page = Open(host, "paint");
        Tile(page, "RACING RED").Press();
        page.Buy();
        EngineObject.FindFirstObjectByType<GaragePurchase>()!.Confirm();
        int coins = Orvo_API.GetCurrency();
        var stock = Item(page, GarageScene.StockPaintName);
        // The stock colour counts as owned though nothing was paid for it, so pressing its tile
        // fits it at once with no question. It is not worn yet because the red was just bought.
        Assert.True(stock.OwnedNow());
        Assert.False(stock.WornNow());
        Tile(page, GarageScene.StockPaintName).Press();
        host.Frame();
        Assert.Equal(coins, Orvo_API.GetCurrency());
        Assert.True(stock.WornNow());
        Assert.Equal(Cars.Designs[0].Paint.ToString(), Shown("paint"));
    }
}
