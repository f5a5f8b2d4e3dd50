namespace NearMiss.Game.Garage;

/// <summary>One painted part of a car: colours one material slot of a renderer with the car's stored body colour.</summary>
public sealed class Orvo_VehicleUpgrade_Paint : Behaviour
{
    public const string BodyColorKey = GarageKeys.BodyColor;
    public static readonly Color DefaultColor = new(0.5f, 0.5f, 0.5f, 1f);

    public MeshRenderer? bodyRenderer;
    /// <summary>The material slot of <see cref="bodyRenderer"/> that takes the body colour.</summary>
    public int index;
    public Color color = DefaultColor;

    private Color stockColor = DefaultColor;

    /// <summary>The colour the part came with, before any stored body colour.</summary>
    public Color StockColor => stockColor;

    protected override void Awake() => stockColor = color;

    protected override void OnEnable()
    {
        color = VehicleKit.GetColor(GarageKeys.BodyColorOf(CosmeticShop.CarName(this)), color);
        Apply(color);
    }

    /// <summary>Paints the part, stores the colour as the car's body colour and marks that colour owned for the car.</summary>
    public void UpdatePaint(Color c)
    {
        Apply(c);
        string car = CosmeticShop.CarName(this);
        VehicleKit.SetColor(GarageKeys.BodyColorOf(car), c);
        GarageKeys.MarkOwned(GarageKeys.OwnedColor(car, c));
    }

    /// <summary>Shows a colour on the part without storing anything (a colour tried on before it is bought).</summary>
    public void PreviewPaint(Color c) => Apply(c);

    private void Apply(Color c)
    {
        if (!bodyRenderer.Exists()) return;
        var material = bodyRenderer!.GetMaterial(index);
        if (material == null)
        {
            Log.Warning($"'{bodyRenderer.Name}' has no material slot {index} to paint");
            return;
        }
        material.Color = c;
    }
}
