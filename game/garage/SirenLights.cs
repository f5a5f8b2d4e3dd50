namespace NearMiss.Game.Garage;

/// <summary>Flashes a siren set's two lamps in turn (material slots of one renderer, each with a light) while it is shown.</summary>
public sealed class SirenLights : Behaviour
{
    public MeshRenderer? lamps;
    /// <summary>The material slots of the two lamps.</summary>
    public int slotA = 1, slotB = 2;
    public Light? lightA, lightB;
    public Color colorA = new(1f, 0.08f, 0.06f, 1f), colorB = new(0.1f, 0.3f, 1f, 1f);
    /// <summary>Flashes per second of each lamp.</summary>
    public float rate = 2.5f;
    public float lightIntensity = 1.5f;

    private Material? a, b;
    private float phase;

    protected override void OnEnable()
    {
        if (lamps.Exists()) { a = lamps!.GetMaterial(slotA); b = lamps.GetMaterial(slotB); }
        phase = 0f;
    }

    protected override void Update()
    {
        phase = (phase + Time.DeltaTime * rate) % 1f;
        // Two quick pulses of one lamp, then of the other.
        bool firstHalf = phase < 0.5f;
        float p = (phase % 0.5f) * 2f;
        bool lit = p < 0.3f || (p > 0.45f && p < 0.75f);
        Set(a, lightA, colorA, firstHalf && lit);
        Set(b, lightB, colorB, !firstHalf && lit);
    }

    private void Set(Material? m, Light? l, Color c, bool on)
    {
        if (m != null)
        {
            m.Color = on ? c : c * 0.35f;
            if (on) m.EnableEmission(c * 1.6f); else m.DisableEmission();
        }
        if (l.Exists()) l!.Intensity = on ? lightIntensity : 0f;
    }
}
