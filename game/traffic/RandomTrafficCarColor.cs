namespace NearMiss.Game.Traffic;

/// <summary>Paints a traffic car in a colour drawn from its list when it first runs.</summary>
/// <remarks>
/// A renderer here holds one material, so the car's material slots are the renderers on this object in order:
/// the first takes the base material (trim, glass, tyres), the second the painted copy. With a single renderer
/// that renderer is the paint.
/// </remarks>
public sealed class RandomTrafficCarColor : Behaviour
{
    public Color[] carColors = Array.Empty<Color>();
    public Material? paintMaterial;
    public Material? baseMaterial;

    [NotCopied] private Material? painted;
    [NotCopied] private List<MeshRenderer>? renderers;

    // The painted copy and the renderers are set up with the car, while the pool is built; the colour is drawn
    // when the car first runs, in the race.
    protected override void Awake()
    {
        if (paintMaterial == null || baseMaterial == null) return;
        painted = new Material(paintMaterial);
        renderers = GetComponents<MeshRenderer>();
    }

    protected override void Start()
    {
        if (paintMaterial == null || baseMaterial == null)
        {
            Log.Error("Paint and/or Base material is not assigned.");
            return;
        }
        var painted = this.painted ??= new Material(paintMaterial);
        if (carColors.Length > 0) painted.Color = carColors[Rand.Range(0, carColors.Length)];
        else Log.Warning("No car colors defined.");

        var renderers = this.renderers ??= GetComponents<MeshRenderer>();
        if (renderers.Count >= 2)
        {
            renderers[0].SharedMaterial = baseMaterial;
            renderers[1].Material = painted;
        }
        else if (renderers.Count == 1) renderers[0].Material = painted;
    }
}
