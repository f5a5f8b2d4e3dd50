namespace NearMiss.Game.Garage;

/// <summary>One selectable spoiler; with a material slot set, it can take the body colour.</summary>
public sealed class Orvo_VehicleUpgrade_Spoiler : Behaviour
{
    public MeshRenderer? bodyRenderer;
    /// <summary>The material slot that takes the body colour; -1 for a spoiler that is never painted.</summary>
    public int index = -1;
    public Color color = Orvo_VehicleUpgrade_Paint.DefaultColor;

    protected override void OnEnable()
    {
        if (index == -1) return;
        color = VehicleKit.GetColor(GarageKeys.BodyColorOf(CosmeticShop.CarName(this)), Orvo_VehicleUpgrade_Paint.DefaultColor);
    }

    public void UpdatePaint(Color c)
    {
        if (index == -1) return;
        var material = bodyRenderer.Exists() ? bodyRenderer!.GetMaterial(index) : null;
        if (material != null) material.Color = c;
        VehicleKit.SetColor(GarageKeys.BodyColorOf(CosmeticShop.CarName(this)), c);
    }
}
