namespace NearMiss.Game.Garage;

/// <summary>A garage paint swatch: tries the colour on the car on show, sells it, and paints with it once owned.</summary>
public sealed class Orvo_UI_Color : CosmeticSeller<Orvo_VehicleUpgrade_PaintManager>
{
    public Color color = Color.White;

    protected override string ShortBefore => "You need ";
    protected override string ShortAfter => " more coins to purchase this paint";

    /// <summary>Owned for the car on show when its body colour is stored and this colour was applied to it before.</summary>
    protected override bool IsOwned(Orvo_VehicleUpgrade_PaintManager manager)
    {
        string car = CosmeticShop.CarName(manager);
        return GarageKeys.IsOwned(GarageKeys.BodyColorOf(car)) && GarageKeys.IsOwned(GarageKeys.OwnedColor(car, color));
    }

    /// <summary>Paints the car on show with the colour when it is owned; an unowned colour is only tried on, never stored.</summary>
    protected override void Apply(Orvo_VehicleUpgrade_PaintManager manager)
    {
        CheckPurchase();
        if (purchased) manager.Paint(color);
        else manager.Preview(color);
    }

    public void Upgrade() => Select();

    protected override void AfterPaying()
    {
        Manager()?.Paint(color);
        CheckPurchase();
    }
}
