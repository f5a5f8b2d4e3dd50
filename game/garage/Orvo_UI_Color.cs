namespace NearMiss.Game.Garage;

/// <summary>A garage paint swatch: tries the colour on the car on show, sells it, and paints with it once owned. The
/// stock swatch (<see cref="stock"/>) takes the colour the car on show came with, free.</summary>
public sealed class Orvo_UI_Color : CosmeticSeller<Orvo_VehicleUpgrade_PaintManager>
{
    public Color color = Color.White;
    /// <summary>This swatch is the car's own colour, whichever car is on show; it costs nothing.</summary>
    public bool stock;
    /// <summary>The swatch's colour chip, which shows the car's own colour on the stock swatch.</summary>
    public Image? chip;

    protected override string ShortBefore => "You need ";
    protected override string ShortAfter => " more coins to purchase this paint";

    /// <summary>Owned for the car on show when its body colour is stored and this colour was applied to it before; a
    /// free colour (the stock one) is always owned.</summary>
    protected override bool IsOwned(Orvo_VehicleUpgrade_PaintManager manager)
    {
        if (stock && manager.StockColor() is { } own)
        {
            color = own;
            if (chip.Exists() && chip!.Color != own) chip.Color = own;
        }
        if (price <= 0) return true;
        string car = CosmeticShop.CarName(manager);
        return GarageKeys.IsOwned(GarageKeys.BodyColorOf(car)) && GarageKeys.IsOwned(GarageKeys.OwnedColor(car, color));
    }

    protected override bool IsWorn(Orvo_VehicleUpgrade_PaintManager manager)
    {
        string car = CosmeticShop.CarName(manager);
        if (!GarageKeys.IsOwned(GarageKeys.BodyColorOf(car))) return stock;
        return VehicleKit.GetColor(GarageKeys.BodyColorOf(car), Color.Clear).ToString() == color.ToString();
    }

    protected override void Apply(Orvo_VehicleUpgrade_PaintManager manager) => manager.Paint(color);

    protected override void Preview(Orvo_VehicleUpgrade_PaintManager manager) => manager.Preview(color);

    protected override void Restore(Orvo_VehicleUpgrade_PaintManager manager) => manager.Reapply();

    // Painting marks the colour owned for the car.
    protected override void MarkOwned(Orvo_VehicleUpgrade_PaintManager manager) { }

    public void Upgrade() => Select();
}
