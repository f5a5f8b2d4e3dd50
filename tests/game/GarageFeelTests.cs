/*
 * Drives the garage's main screen through a GarageRig and reads back the car card, the purchase
 * question and the camera. The rig's callback sets the catalogue and the stored coins, and a
 * button press or a call on the handler then changes the state. The card and the camera are read
 * only after a frame has run, while the question is read straight after the press.
 */
using System.Numerics;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

/// <summary>The garage main screen: price or ownership beside the name, stats, buy reach, the purchase question and the celebration.</summary>
public class GarageFeelTests
{
    /// <summary>
    /// Passing true includes inactive objects in the search, so a hidden card or panel is found
    /// too.
    /// </summary>
    private static GarageCarCard Card(GarageRig g) => g.Canvas.GetComponentInChildren<GarageCarCard>(true)!;
    private static GaragePurchase Purchase(GarageRig g) => g.Canvas.GetComponentInChildren<GaragePurchase>(true)!;

    [Fact]
    public void TheCardShowsOwnedOrThePriceAndWhetherTheBuyButtonIsInReach()
    {
        using var g = new GarageRig(() => { GarageRig.SmallCatalogue(); PrefStore.SetInt("Currency", 900); });
        var card = Card(g);
        g.Host.Frame();
        Assert.True(card.Owned);
        Assert.True(card.ownedTag!.ActiveInHierarchy);
        Assert.False(card.priceTag!.ActiveSelf);
        Assert.All(new[] { card.engineBar!, card.handlingBar!, card.brakeBar!, card.speedBar! }, b => Assert.InRange(b.FillAmount, 0.1f, 1f));

        g.Handler.PositiveCarIndex();
        g.Host.Frame();
        Assert.False(card.Owned);
        Assert.True(card.priceTag.ActiveInHierarchy);
        Assert.Equal("1,500", card.priceText!.Value);
        Assert.False(card.InReach);
        Assert.True(card.shortText!.SceneObject.ActiveInHierarchy);
        Assert.Equal("NEED 600 MORE", card.shortText.Value);
        Assert.Equal(card.outOfReach, card.buyImage!.Color);

        // 900 + 600 is exactly the price of 1500, so a balance equal to the price counts as in
        // reach.
        Orvo_API.AddCurrency(600);
        g.Host.Frame();
        Assert.True(card.InReach);
        Assert.False(card.shortText.SceneObject.ActiveSelf);
        Assert.Equal(card.buyColor, card.buyImage.Color);
    }

    [Fact]
    public void BuyingAsksFirstAndCelebratesTheNewCar()
    {
        using var g = new GarageRig(() => { GarageRig.SmallCatalogue(); PrefStore.SetInt("Currency", 2000); });
        var purchase = Purchase(g);
        g.Handler.PositiveCarIndex();

        g.Button("Buy").Press();
        Assert.True(purchase.Asking);
        Assert.Equal("BUY MID?", purchase.question!.Value);
        Assert.Contains("500 left", purchase.detail!.Value);
        Assert.Equal(2000, Orvo_API.GetCurrency()); // nothing spent yet

        g.Button("No").Press();
        Assert.False(purchase.Asking);
        Assert.False(Orvo_API.OwnedVehicle(1));

        g.Button("Buy").Press();
        g.Button("Yes").Press();
        Assert.True(Orvo_API.OwnedVehicle(1));
        Assert.Equal(500, Orvo_API.GetCurrency());
        Assert.True(purchase.Celebrating);
        Assert.Equal("MID", purchase.celebrationName!.Value);
        g.Host.RunSeconds(purchase.celebrationSeconds + 0.2f);
        Assert.False(purchase.Celebrating);
        Assert.False(purchase.celebration!.ActiveSelf);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void OnNarrowWindowsTheViewOpensSoTheCarKeepsItsWidth(int w, int h)
    {
        using var g = new GarageRig();
        var cam = Camera.Main!;
        // Turns the vertical angle into the horizontal one: fov x pi / 360 is half the angle in
        // radians, its tangent is scaled by the aspect, and the result is doubled and put back
        // into degrees.
        static float Horizontal(float fov, float aspect) => 2f * MathF.Atan(MathF.Tan(fov * MathF.PI / 360f) * aspect) * 180f / MathF.PI;
        UiSystem.ScreenSize = new Vector2(1920, 1080);
        g.Host.Frames(2);
        float designed = Horizontal(cam.FieldOfView, 16f / 9f);
        UiSystem.ScreenSize = new Vector2(w, h);
        g.Host.Frames(2);
        // Equal to within half a degree. At 1024 x 768 the aspect falls from 16/9 to 4/3, so the
        // tangent of the half angle has to grow by a third; 1280 x 720 is 16/9 again and needs no
        // change.
        Assert.Equal(designed, Horizontal(cam.FieldOfView, w / (float)h), 0.5f);
    }
}
