namespace NearMiss.Game.Racing;

/// <summary>Makes a lamp's glass glow with the colour and strength of the light on the same object.</summary>
public sealed class Orvo_LightBox : Behaviour
{
    private Light? _light;
    private MeshRenderer? boxRenderer;

    protected override void Awake()
    {
        _light = GetComponent<Light>();
        boxRenderer = GetComponentInChildren<MeshRenderer>();
    }

    protected override void Update()
    {
        if (!_light.Exists() || !boxRenderer.Exists()) return;
        var material = boxRenderer!.Material;
        if (material == null) return;

        var c = _light!.Color;
        // A switched-off lamp sheds nothing, so its glass goes dark with it.
        float k = _light.IsLit ? _light.Intensity : 0f;
        var glow = new Color(c.R * k, c.G * k, c.B * k, c.A * k);
        material.Color = glow;
        material.EnableEmission(glow);
    }
}
