/*
 * Works the garage's shop controls for paint, finishes, spoilers, sirens, neons, decals and
 * wheels, and checks the coins, the stored keys, the ownership flags and what the car wears.
 * Garage opens the menu scene with coins to spend, Seller picks one control from under
 * Orvo_ModHandler, and the tests then buy with it or try it on. The controls act on the car on
 * show, and choices are stored under keys that start with that car's name, while decals and wheels
 * are owned for all cars. KitCar builds a bare car for tests that start a host without the garage
 * scene. Restart tests hand one MemoryPrefBackend to two hosts in turn.
 */
using System.Globalization;
using NearMiss.Game.Content;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

/// <summary>Cosmetic upgrades bought and applied in the garage scene.</summary>
public class CosmeticTests
{
    /// <summary>
    /// The coins are added during setup, and the one frame lets the scene's components start before
    /// a test touches them.
    /// </summary>
    private static HeadlessHost Garage(int coins = 100000)
    {
        var host = TestHost.Game(GameContent.MainMenuScene, () => Orvo_API.AddCurrency(coins));
        host.Frame();
        return host;
    }

    /// <summary>
    /// Includes inactive children, because the sellers sit on category pages that are closed until
    /// chosen. Throws when nothing matches, so a wrong predicate fails at once.
    /// </summary>
    private static T Seller<T>(Func<T, bool> which) where T : Behaviour
        => Orvo_ModHandler.Instance!.SceneObject.GetComponentsInChildren<T>(true).First(which);

    /// <summary>
    /// The colour's text is part of the key that records a bought colour, so a text that changed
    /// with the culture would make a paid colour look unowned.
    /// </summary>
    [Theory]
    [InlineData(".")]
    [InlineData(",")]
    [InlineData("\u066B")]
    public void ColourTextHasThreeDecimalsAndAPointInEveryCulture(string separator)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A culture that writes decimals with another separator (the process runs without culture data).
            var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // The separator can be set only on a clone, as the invariant culture itself is
            // read-only.
            culture.NumberFormat.NumberDecimalSeparator = separator;
            CultureInfo.CurrentCulture = culture;
            Assert.Equal("RGBA(1.000, 1.000, 1.000, 1.000)", Color.White.ToString());
            Assert.Equal("RGBA(0.500, 0.125, 0.000, 1.000)", new Color(0.5f, 0.125f, 0f, 1f).ToString());
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void WhiteIsStoredAsTheKitsPackedColour()
    {
        using var host = TestHost.Game();
        // Paint writes two keys, both starting with the car's name: the packed colour under
        // "KartBodyColor", and an ownership flag of 1 under that key with the colour's text added.
        KitCar("Kart").GetComponent<Orvo_VehicleUpgrade_PaintManager>()!.Paint(Color.White);
        Assert.Equal(Convert.ToBase64String(new byte[] { 0, 0, 0, 0x80, 0x3F, 0, 0, 0x80, 0x3F, 0, 0, 0x80, 0x3F, 0, 0, 0x80, 0x3F }),
            PrefStore.GetString("KartBodyColor", ""));
        Assert.Equal(1, PrefStore.GetInt("KartBodyColorRGBA(1.000, 1.000, 1.000, 1.000)", 0));
    }

    [Fact]
    public void AColourIsOwnedPerCarOnlyOncePaidAndTryingItOnStoresNothing()
    {
        using var host = Garage();
        var menu = Orvo_MainMenuHandler.Instance!;
        var red = Seller<Orvo_UI_Color>(s => s.color == GarageScene.PaintOffers[2].color);
        string car = menu.currentApplier!.SceneObject.Name;
        var body = menu.currentApplier.GetComponentInChildren<Orvo_VehicleUpgrade_Paint>()!;

        // On an unowned colour Upgrade only changes the material on show; no colour key is written
        // and the seller stays unpurchased.
        red.Upgrade();
        Assert.Equal(red.color, body.bodyRenderer!.GetMaterial(0)!.Color);
        Assert.False(PrefStore.HasKey(car + "BodyColor"));
        Assert.False(red.purchased);

        int coins = Orvo_API.GetCurrency();
        red.Buy();
        Assert.Equal(coins - red.price, Orvo_API.GetCurrency());
        Assert.True(red.purchased);
        Assert.True(PrefStore.HasKey(car + "BodyColor" + red.color.ToString()));
        // The fallback is Color.Clear, which differs from the red, so a missing or unreadable
        // value cannot pass.
        Assert.Equal(red.color, VehicleKit.GetColor(car + "BodyColor", Color.Clear));

        // Another car must buy it again.
        menu.PositiveCarIndex();
        host.Frame();
        // The purchased flag is kept on the seller, and CheckPurchase works it out again for the
        // car now on show. Its key starts with the new car's name, so the first car's purchase is
        // not found.
        red.CheckPurchase();
        Assert.False(red.purchased);
    }

    [Fact]
    public void AColourTriedOnComesOffWhenThePaintShopCloses()
    {
        using var host = Garage();
        var handler = Orvo_ModHandler.Instance!;
        Orvo_MainMenuHandler.Instance!.customizeCarButton!.GetComponent<Button>()!.Press();
        handler.bodyPaintButton!.Press();
        host.Frame();
        var paint = Orvo_MainMenuHandler.Instance.currentApplier!.GetComponentInChildren<Orvo_VehicleUpgrade_Paint>()!;
        // Upgrade without Buy: the colour is on the car but nothing is stored for it.
        Seller<Orvo_UI_Color>(s => s.index() == 5).Upgrade();
        Assert.Equal(GarageScene.PaintOffers[5].color, paint.bodyRenderer!.GetMaterial(0)!.Color);
        // Closing the page has to undo the trial. With no stored colour to return to, the car gets
        // its design's paint back.
        handler.CloseActiveClass(handler.colorClass);
        host.Frame();
        Assert.Equal(Cars.Designs[0].Paint, paint.bodyRenderer.GetMaterial(0)!.Color);
    }

    [Fact]
    public void ACarWithoutAStoredColourKeepsItsOwnPaint()
    {
        using var host = Garage();
        var paint = Orvo_MainMenuHandler.Instance!.currentApplier!.GetComponentInChildren<Orvo_VehicleUpgrade_Paint>()!;
        // The component's own colour is checked as well as the material, so both must start from
        // the design rather than from a default.
        Assert.Equal(Cars.Designs[0].Paint, paint.color);
        Assert.Equal(Cars.Designs[0].Paint, paint.bodyRenderer!.GetMaterial(0)!.Color);
    }

    [Fact]
    public void SpoilersAndSirensBoughtEarlierStayOwnedAndMinusOneShowsNone()
    {
        using var host = Garage();
        var applier = Orvo_MainMenuHandler.Instance!.currentApplier!;
        var spoilers = applier.spoilerManager!;
        var lip = Seller<Orvo_UI_Spoiler>(s => s.index == 0);
        var wing = Seller<Orvo_UI_Spoiler>(s => s.index == 2);
        var none = Seller<Orvo_UI_Spoiler>(s => s.index == -1);
        lip.Buy();
        wing.Buy();
        Assert.Equal(2, spoilers.selectedIndex);
        // Both have been bought, but a car wears one spoiler at a time: the later purchase, index
        // 2, replaces the lip.
        Assert.Single(spoilers.spoiler, s => s.SceneObject.ActiveSelf);
        Assert.True(spoilers.spoiler[2].SceneObject.ActiveSelf);

        int coins = Orvo_API.GetCurrency();
        // The lip is already owned, so Upgrade fits it again without a charge.
        lip.Upgrade();
        Assert.Equal(coins, Orvo_API.GetCurrency());
        Assert.True(spoilers.spoiler[0].SceneObject.ActiveSelf);
        lip.SceneObject.SetActive(false); lip.SceneObject.SetActive(true);
        // The flag is cleared by hand to prove that CheckPurchase reads the store. The lip is
        // fitted at this point, so the wing's ownership cannot be taken from the selected index.
        wing.purchased = false;
        wing.CheckPurchase();
        Assert.True(wing.purchased);

        none.Upgrade();
        Assert.DoesNotContain(spoilers.spoiler, s => s.SceneObject.ActiveSelf);
        // The default is 0, so -1 shows that "none" was really stored as a choice.
        Assert.Equal(-1, PrefStore.GetInt(applier.SceneObject.Name + "SelectedSpoiler", 0));

        var police = Seller<Orvo_UI_Siren>(s => s.index == 0);
        var beacons = Seller<Orvo_UI_Siren>(s => s.index == 1);
        police.Buy();
        beacons.Buy();
        // The same check for sirens: the beacons were bought last and are selected, yet the police
        // siren must still count as owned.
        police.purchased = false;
        police.CheckPurchase();
        Assert.True(police.purchased);
        Assert.Equal(1, applier.sirenManager!.selectedIndex);
    }

    [Fact]
    public void DecalsAndWheelsBoughtOnceAreOwnedForEveryCar()
    {
        using var host = Garage();
        var menu = Orvo_MainMenuHandler.Instance!;
        var flames = Seller<Orvo_UI_SetDecal>(s => s.index == 2);
        // Buying also applies the decal, to slot 0, whose key is the car's name followed by
        // HoodSlot.
        flames.Buy();
        var decals = menu.currentApplier!.decalManager!;
        Assert.Same(decals.materials[2], decals.decal[0].decalRenderer!.SharedMaterial);
        Assert.Equal(2, PrefStore.GetInt(menu.currentApplier.SceneObject.Name + CarCosmetics.HoodSlot, -1));
        // Picks the slot that the next SetDecal fills, so the same decal now goes to slot 1.
        Orvo_ModHandler.Instance!.SetDecalIndex(1);
        flames.SetDecal();
        Assert.Same(decals.materials[2], decals.decal[1].decalRenderer!.SharedMaterial);

        var turbine = Seller<Orvo_UIModificationWheel>(s => s.wheelIndex == 3);
        // Read after the decal was paid for, so the differences below come from the wheel alone.
        int coins = Orvo_API.GetCurrency();
        var wheels = menu.currentApplier.wheelManager!;
        // A click only tries the wheel on; buying fits it at once.
        turbine.OnClick();
        Assert.Equal(coins, Orvo_API.GetCurrency());
        Assert.False(PrefStore.HasKey("OwnedWheel3"));
        turbine.BuyWheel();
        Assert.Equal(coins - CarCosmetics.WheelPrices[3], Orvo_API.GetCurrency());
        Assert.Equal(3, wheels.FittedWheel);

        menu.PositiveCarIndex();
        host.Frames(2);
        // Unlike paint, the decal is still owned after the switch to another car, because its
        // ownership is not tied to a car.
        flames.CheckPurchase();
        Assert.True(flames.purchased);
        Assert.Equal(coins - CarCosmetics.WheelPrices[3], Orvo_API.GetCurrency());
        // On an owned wheel the same click fits it, here to the second car, and the coins stay as
        // they were after the single purchase.
        turbine.OnClick();
        Assert.Equal(3, menu.currentApplier!.wheelManager!.FittedWheel);
        Assert.Equal(coins - CarCosmetics.WheelPrices[3], Orvo_API.GetCurrency());

        // Back to the first car: its bought wheel goes on again when it is enabled.
        menu.NegativeCarIndex();
        host.Frames(2);
        // The click on the second car must not have disturbed the first one, which still has its
        // own wheel.
        Assert.Equal(3, menu.currentApplier!.wheelManager!.FittedWheel);
    }

    [Fact]
    public void AnUnownedStoredWheelIsNotFittedAndBadIndicesSelectNothing()
    {
        using var host = TestHost.Game(GameContent.MainMenuScene, () =>
        {
            // Wheel 4 is selected but no ownership key is set for it. The other values are indices
            // outside their lists, such as spoiler 9 or siren -3.
            PrefStore.SetInt("HatchbackSelectedWheel", 4);
            PrefStore.SetInt("HatchbackSelectedSpoiler", 9);
            PrefStore.SetInt("HatchbackBodyMaterial", 7);
            PrefStore.SetInt("Hatchback" + CarCosmetics.RoofSlot, 40);
            PrefStore.SetInt("HatchbackSelectedNeon", 6);
            PrefStore.SetInt("HatchbackSelectedSiren", -3);
        });
        host.Frames(3);
        var applier = Orvo_MainMenuHandler.Instance!.currentApplier!;
        // -1 stands for no fitted wheel: a stored selection is not enough without ownership.
        Assert.Equal(-1, applier.wheelManager!.FittedWheel);
        Assert.DoesNotContain(applier.spoilerManager!.spoiler, s => s.SceneObject.ActiveSelf);
        // Bad values are ignored when shown but not corrected in the store: 9 is still 9 after
        // loading. The default of 0 differs from each value, so a removed key would be noticed.
        Assert.Equal(9, PrefStore.GetInt("HatchbackSelectedSpoiler", 0));
        Assert.Equal(7, PrefStore.GetInt("HatchbackBodyMaterial", 0));
        // An index without a material puts the shared NullDecal on the slot.
        Assert.Same(CarCosmetics.NullDecal, applier.decalManager!.decal[1].decalRenderer!.SharedMaterial);
        Assert.Equal(40, PrefStore.GetInt("Hatchback" + CarCosmetics.RoofSlot, 0));
        Assert.DoesNotContain(applier.neonManager!.neon, n => n.SceneObject.ActiveSelf);
        Assert.DoesNotContain(applier.sirenManager!.sirens, n => n.SceneObject.ActiveSelf);
        Assert.Equal(6, PrefStore.GetInt("HatchbackSelectedNeon", 0));
        Assert.Equal(-3, PrefStore.GetInt("HatchbackSelectedSiren", 0));

        applier.wheelManager.UpdateWheel(99);
        Assert.True(Log.Contains("Wheel index out of range. Cannot update wheel."));
        // An out-of-range index is logged and still stored as the selection.
        Assert.Equal(99, PrefStore.GetInt("HatchbackSelectedWheel", 0));
    }

    [Fact]
    public void ANewCarOnShowClosesTheOpenCategoryAndTheMenuComesBack()
    {
        using var host = Garage();
        var handler = Orvo_ModHandler.Instance!;
        var menu = Orvo_MainMenuHandler.Instance!;
        menu.customizeCarButton!.GetComponent<Button>()!.Press();
        host.Frame();
        Assert.True(handler.spoilersButton!.Interactable && handler.rimButton!.Interactable && handler.decalsButton!.Interactable
            && handler.neonsButton!.Interactable && handler.sirensButton!.Interactable);
        handler.spoilersButton.Press();
        Assert.True(handler.spoilerClass!.ActiveSelf);
        Assert.False(handler.mainCustomLayout!.ActiveSelf);
        menu.PositiveCarIndex();
        // Checked without running a frame: the category page closes within the car change itself.
        Assert.False(handler.spoilerClass.ActiveSelf);
        // Activating the handler again brings back its main layout and not the category that was
        // open before.
        handler.SceneObject.SetActive(true);
        host.Frame();
        Assert.True(handler.mainCustomLayout.ActiveSelf);
    }

    [Fact]
    public void ADecalSlotEmptiedStoresMinusOneAndShowsNothing()
    {
        using var host = Garage();
        var applier = Orvo_MainMenuHandler.Instance!.currentApplier!;
        Seller<Orvo_UI_SetDecal>(s => s.index == 0).Buy();
        var slot = applier.decalManager!.decal[0];
        Assert.Equal(0, slot.lastSelected);
        Seller<Orvo_UI_SetDecal>(s => s.index == -1).SetDecal();
        Assert.Equal(-1, slot.lastSelected);
        // The default of 5 cannot be mistaken for the -1 that must be stored.
        Assert.Equal(-1, PrefStore.GetInt(applier.SceneObject.Name + CarCosmetics.HoodSlot, 5));
        // An emptied slot still has a material, one marked invisible, so its renderer is not left
        // with null.
        Assert.True(slot.decalRenderer!.SharedMaterial!.Invisible);
    }

    [Fact]
    public void AFinishKeepsThePaintAndAnOutOfRangeOneChangesNothing()
    {
        using var host = Garage();
        var applier = Orvo_MainMenuHandler.Instance!.currentApplier!;
        var red = Seller<Orvo_UI_Color>(s => s.index() == 2);
        red.Buy();
        var finish = applier.GetComponentInChildren<Orvo_VehicleUpgrade_Material>()!;
        var button = Orvo_ModHandler.Instance!.SceneObject.GetComponentsInChildren<GarageFinishButton>(true).First(b => b.index == 2);
        // Finish and paint act on the same material slot. The new finish must therefore take over
        // the bought red instead of bringing a colour of its own.
        button.Choose();
        var slot0 = finish.bodyRenderer!.GetMaterial(0)!;
        Assert.Equal(1f, slot0.Metallic);
        Assert.Equal(red.color, slot0.Color);
        finish.UpdatePaint(9);
        // Compares the object, not its values: an index of 9 must not even replace the material
        // with an equal one.
        Assert.Same(slot0, finish.bodyRenderer.GetMaterial(0));
        // As with the wheels, the unusable index is stored although nothing on the car changes.
        Assert.Equal(9, PrefStore.GetInt(applier.SceneObject.Name + "BodyMaterial", 0));
    }

    [Theory]
    [InlineData("paint")]
    [InlineData("spoiler")]
    [InlineData("decal")]
    [InlineData("neon")]
    [InlineData("siren")]
    public void ABuyControlShowsThePriceUntilBoughtAndGoesOnceOwned(string kind)
    {
        // The seller's flag, button and label are wrapped in functions because they are read both
        // before and after the purchase; the price is read once.
        using var host = Garage();
        (Behaviour seller, Action buy, Func<bool> purchased, Func<SceneObject?> buyButton, Func<Text?> priceText, int price) = kind switch
        {
            "paint" => Of(Seller<Orvo_UI_Color>(s => s.index() == 4), s => s.Buy(), s => s.purchased, s => s.buyButton, s => s.priceText, s => s.price),
            "spoiler" => Of(Seller<Orvo_UI_Spoiler>(s => s.index == 1), s => s.Buy(), s => s.purchased, s => s.buyButton, s => s.priceText, s => s.price),
            "decal" => Of(Seller<Orvo_UI_SetDecal>(s => s.index == 3), s => s.Buy(), s => s.purchased, s => s.buyButton, s => s.priceText, s => s.price),
            "neon" => Of(Seller<Orvo_UI_Neon>(s => s.index == 5), s => s.Buy(), s => s.purchased, s => s.buyButton, s => s.priceText, s => s.price),
            _ => Of(Seller<Orvo_UI_Siren>(s => s.index == 0), s => s.Buy(), s => s.purchased, s => s.buyButton, s => s.priceText, s => s.price),
        };
        // The page opens: every seller on it checks what the car on show owns.
        Orvo_MainMenuHandler.Instance!.customizeCarButton!.GetComponent<Button>()!.Press();
        var handler = Orvo_ModHandler.Instance!;
        // Opens the category page that contains this seller, found by walking up the hierarchy, as
        // the seller must be active to check its ownership.
        handler.ChooseClass(new[] { handler.colorClass, handler.spoilerClass, handler.decalsClass, handler.neonsClass, handler.sirenClass }
            .First(c => seller.Transform.IsChildOf(c!.Transform)));
        Assert.True(seller.IsActiveAndEnabled);
        Assert.False(purchased());
        Assert.True(buyButton()!.ActiveSelf);
        Assert.Equal(price.ToString(CultureInfo.InvariantCulture), priceText()!.Value);
        int coins = Orvo_API.GetCurrency();
        buy();
        Assert.Equal(coins - price, Orvo_API.GetCurrency());
        Assert.True(purchased());
        Assert.False(buyButton()!.ActiveSelf);
        // The label is emptied, not left with the old price, once the button is hidden.
        Assert.Equal("", priceText()!.Value);
    }

    /// <summary>
    /// Binds one seller of any type into the common tuple, so that the test body needs no case for
    /// each kind. The delegates are run later, but price(s) is evaluated at once.
    /// </summary>
    private static (Behaviour, Action, Func<bool>, Func<SceneObject?>, Func<Text?>, int) Of<T>(T s, Action<T> buy, Func<T, bool> purchased,
        Func<T, SceneObject?> buyButton, Func<T, Text?> priceText, Func<T, int> price) where T : Behaviour
        => (s, () => buy(s), () => purchased(s), () => buyButton(s), () => priceText(s), price(s));

    [Fact]
    public void NotEnoughCoinsShowsThePopUpAndTakesNothing()
    {
        // Less than the price of a neon, so the purchase must be refused.
        using var host = Garage(coins: 1000);
        var neon = Seller<Orvo_UI_Neon>(s => s.index == 1);
        neon.Buy();
        Assert.Equal(1000, Orvo_API.GetCurrency());
        // The text names the shortfall and not the price: with 1000 coins it is NeonPrice less
        // 1000.
        Assert.Equal("You have to earn " + (GarageScene.NeonPrice - 1000) + " more coins to purchase this neon",
            Orvo_UIInfoDisplayer.Instance!.notEnoughMoneyDescText!.Value);
        // This is the ownership key that buying neon index 1 for the first car would have written.
        Assert.False(PrefStore.HasKey("HatchbackNeon_Green"));
    }

    [Fact]
    public void ChoicesSurviveARestart()
    {
        var store = new MemoryPrefBackend();
        // Starts the host directly because Garage has no way to pass a store.
        using (var first = TestHost.Game(GameContent.MainMenuScene, () => Orvo_API.AddCurrency(100000), store))
        {
            first.Frame();
            Seller<Orvo_UI_Neon>(s => s.index == 4).Buy();
            Seller<Orvo_UI_Siren>(s => s.index == 1).Buy();
            Seller<Orvo_UI_SetDecal>(s => s.index == 5).Buy();
            Seller<Orvo_UIModificationWheel>(s => s.wheelIndex == 2).BuyWheel();
            // Written out before the first host closes, so the second has the choices to load.
            PrefStore.Save();
        }
        // No setup is given, so all that the car wears below comes from the shared store.
        using var second = TestHost.Game(GameContent.MainMenuScene, null, store);
        second.Frames(3);
        var applier = Orvo_MainMenuHandler.Instance!.currentApplier!;
        Assert.True(applier.neonManager!.neon[4].SceneObject.ActiveSelf);
        Assert.True(applier.sirenManager!.sirens[1].SceneObject.ActiveSelf);
        Assert.Same(CarCosmetics.DecalMaterials[5], applier.decalManager!.decal[0].decalRenderer!.SharedMaterial);
        Assert.Equal(2, applier.wheelManager!.FittedWheel);
    }

    [Fact]
    public void ChoicesSurviveIntoTheRaceCar()
    {
        using var host = Garage();
        var applier = Orvo_MainMenuHandler.Instance!.currentApplier!;
        Seller<Orvo_UI_Neon>(s => s.index == 2).Buy();
        Seller<Orvo_UI_Spoiler>(s => s.index == 1).Buy();
        Seller<Orvo_UI_Color>(s => s.index() == 3).Buy();
        var template = Orvo_PlayerCars.Instance.cars[0].playerCar!.GetComponent<CarController>()!;
        // Spawn is told nothing of the choices, so the new car has to pick them up itself from
        // what was stored in the garage.
        var car = VehicleKit.Spawn(template, new System.Numerics.Vector3(50, 0, 0), System.Numerics.Quaternion.Identity, false, false, false);
        host.Frames(2);
        var raced = car.GetComponent<Orvo_ModApplier>()!;
        Assert.True(raced.neonManager!.neon[2].SceneObject.ActiveSelf);
        Assert.True(raced.spoilerManager!.spoiler[1].SceneObject.ActiveSelf);
        Assert.Equal(GarageScene.PaintOffers[3].color, raced.GetComponentInChildren<Orvo_VehicleUpgrade_Paint>()!.bodyRenderer!.GetMaterial(0)!.Color);
        _ = applier;
    }
    /// <summary>A hand-made car named <paramref name="name"/> with its applier: one painted body (slot 1 takes the colour)
    /// and six neon sets.</summary>
    private static SceneObject KitCar(string name)
    {
        var car = new SceneObject(name);
        car.AddComponent<Orvo_VehicleUpgrade_PaintManager>();
        var body = SceneObject.CreateChild("Body", car.Transform);
        var r = body.AddComponent<MeshRenderer>();
        // Two different materials with the paint index at 1: the colour has to land in slot 1, not
        // the first slot.
        r.SharedMaterials = new Material?[] { new Material("Trim"), new Material("Paint") };
        var paint = body.AddComponent<Orvo_VehicleUpgrade_Paint>();
        paint.bodyRenderer = r;
        paint.index = 1;
        var neons = SceneObject.CreateChild("Neons", car.Transform);
        neons.AddComponent<Orvo_VehicleUpgrade_NeonManager>();
        // Six sets, one for each index that has a key text in the neon test.
        for (int i = 0; i < 6; i++) SceneObject.CreateChild("Neon " + i, neons.Transform).AddComponent<Orvo_VehicleUpgrade_Neon>();
        // Added last, when the body and the neon sets it works with are already in place.
        car.AddComponent<Orvo_ModApplier>();
        return car;
    }

    /// <summary>
    /// Ownership follows the colour's text, rounded to three decimals: 0.2504 and 0.2496 both read
    /// "0.250" and match, while 0.2494 reads "0.249" and 0.251 reads "0.251", so those must be
    /// bought.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f, true)]
    [InlineData(0.25f, 0.2504f, true)]  // the same colour to three decimals
    [InlineData(0.25f, 0.2496f, true)]
    [InlineData(0.25f, 0.251f, false)]
    [InlineData(0.25f, 0.2494f, false)]
    public void AColourIsOwnedToThreeDecimalsForTheCarThatBoughtIt(float bought, float asked, bool owned)
    {
        using var host = TestHost.Game(null, () => Orvo_API.AddCurrency(100000));
        var car = KitCar("Kart");
        var seller = new SceneObject("Swatch").AddComponent<Orvo_UI_Color>();
        seller.color = new Color(bought, 0.5f, 0.75f, 1f);
        seller.Buy();
        Assert.Equal(new Color(bought, 0.5f, 0.75f, 1f), car.GetComponentInChildren<MeshRenderer>()!.GetMaterial(1)!.Color);
        Assert.True(PrefStore.HasKey("KartBodyColor" + "RGBA(" + bought.ToString("F3", CultureInfo.InvariantCulture) + ", 0.500, 0.750, 1.000)"));

        // A second seller that never bought anything, so its flag can come only from the stored
        // key.
        var other = new SceneObject("Other").AddComponent<Orvo_UI_Color>();
        other.color = new Color(asked, 0.5f, 0.75f, 1f);
        other.CheckPurchase();
        Assert.Equal(owned, other.purchased);

        // Another car has to buy it again.
        car.SetActive(false);
        KitCar("Buggy");
        other.CheckPurchase();
        Assert.False(other.purchased);
    }

    /// <summary>
    /// The colour names belong to fixed positions. Purchases are stored under them, so a changed
    /// order would hand owners a different neon.
    /// </summary>
    [Theory]
    [InlineData(0, "Neon_Red")]
    [InlineData(1, "Neon_Green")]
    [InlineData(2, "Neon_Blue")]
    [InlineData(3, "Neon_Yellow")]
    [InlineData(4, "Neon_Orange")]
    [InlineData(5, "Neon_White")]
    public void ANeonSetIsOwnedPerCarUnderTheKeyTextOfItsIndex(int index, string key)
    {
        using var host = TestHost.Game(null, () => Orvo_API.AddCurrency(100000));
        var car = KitCar("Kart");
        var neons = car.GetComponentInChildren<Orvo_VehicleUpgrade_NeonManager>()!;
        Assert.Equal(key, neons.KeyText(index));
        var seller = new SceneObject("Neon").AddComponent<Orvo_UI_Neon>();
        seller.index = index;
        // The index was set after the component was added, so switching the object off and on
        // makes the seller check ownership for the right neon.
        seller.SceneObject.SetActive(false); seller.SceneObject.SetActive(true);
        Assert.False(seller.purchased);
        seller.Buy();
        Assert.True(seller.purchased);
        // Two keys are written: one that marks the set as owned by this car and one that records
        // it as the current choice.
        Assert.Equal(1, PrefStore.GetInt("Kart" + key, 0));
        Assert.Equal(index, PrefStore.GetInt("KartSelectedNeon", -1));
        Assert.Single(neons.neon, n => n.SceneObject.ActiveSelf);
        Assert.True(neons.neon[index].SceneObject.ActiveSelf);
    }

    [Fact]
    public void AWheelButtonShowsItsOwnWheelsPriceAndAFreeWheelIsOwnedAtOnce()
    {
        using var host = TestHost.Game(null, () => Orvo_API.AddCurrency(100000));
        var button = new SceneObject("Wheel").AddComponent<Orvo_UIModificationWheel>();
        var label = SceneObject.CreateChild("Price", button.Transform).AddComponent<Text>();
        // After two frames the free wheel has been marked as owned without a click or a purchase.
        host.Frames(2);
        Assert.True(PrefStore.HasKey("OwnedWheel0"));
        Assert.Equal("UNLOCKED", label.Value);

        // The same button set to another wheel reads that wheel's ownership and price.
        button.wheelIndex = 4;
        host.Frame();
        Assert.Equal(CarCosmetics.WheelPrices[4].ToString(CultureInfo.InvariantCulture), label.Value);
        button.BuyWheel();
        Assert.True(PrefStore.HasKey("OwnedWheel4"));
        host.Frame();
        Assert.Equal("UNLOCKED", label.Value);
    }
}

/// <summary>
/// Gives paint sellers, which are told apart by colour, a position to be selected by, like the
/// index that the other sellers carry.
/// </summary>
internal static class ColorSellerIndex
{
    /// <summary>
    /// Returns -1 for a colour that is not on offer, and the first position if two offers share a
    /// colour.
    /// </summary>
    public static int index(this Orvo_UI_Color s) => Array.FindIndex(GarageScene.PaintOffers, o => o.color == s.color);
}
