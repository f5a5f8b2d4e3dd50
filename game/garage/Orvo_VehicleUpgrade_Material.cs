namespace NearMiss.Game.Garage;

/// <summary>The finish of a car's body (gloss, matte, metallic...): one of <see cref="materials"/>, stored per car.</summary>
public sealed class Orvo_VehicleUpgrade_Material : Behaviour
{
    public const string BodyMaterialKey = GarageKeys.BodyMaterial;

    public List<Material> materials = new();
    public MeshRenderer? bodyRenderer;

    protected override void OnEnable()
    {
        int i = GarageKeys.Choice(CosmeticShop.CarName(this), BodyMaterialKey);
        if (i != -1) Apply(i);
    }

    /// <summary>Gives the body material <paramref name="i"/> and stores the choice.</summary>
    public void UpdatePaint(int i)
    {
        if (bodyRenderer.Exists()) Apply(i);
        GarageKeys.SetChoice(CosmeticShop.CarName(this), BodyMaterialKey, i);
    }

    private void Apply(int i)
    {
        if (!bodyRenderer.Exists()) return;
        if (i < 0 || i >= materials.Count || materials[i] == null)
        {
            Log.Warning($"no body material at index {i}; the body keeps its material");
            return;
        }
        // The renderer gets its own copy, so painting it never changes the shared material.
        bodyRenderer!.Material = new Material(materials[i]);
    }
}
