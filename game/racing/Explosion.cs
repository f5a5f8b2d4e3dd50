using System.Numerics;

namespace NearMiss.Game.Racing;

/// <summary>
/// The bomb going off: a fireball that swells and burns out, a burst of sparks and debris, a column of smoke, a
/// flash over the screen and a shake of the race camera. The light on the same object fades with the fire.
/// </summary>
public sealed class Explosion : Behaviour
{
    public float fireSeconds = 2.4f;
    /// <summary>Seconds the solid fireball stands before it has burnt down, and fire particles a second it feeds.</summary>
    public float ballSeconds = 1.5f, burnRate = 40f;
    public float shake = 0.9f;
    public int fireParticles = 36, sparks = 70, debris = 30, smoke = 14;

    private Light? glow;
    private float startIntensity;
    private MeshRenderer? fireball;
    private float age, burnDue;
    private Vector3 centre;
    /// <summary>
    /// Must not be readonly: drawing a number changes the struct, and a readonly field would hand
    /// out a copy and repeat the same value. The seed is fixed, so each explosion starts the same
    /// sequence.
    /// </summary>
    private EffectRandom random = new(0x2545F491u);

    protected override void Start()
    {
        glow = GetComponent<Light>();
        startIntensity = glow?.Intensity ?? 0f;
        fireball = GetComponent<MeshRenderer>();
        var at = Transform.Position + new Vector3(0f, 1.4f, 0f);
        centre = at;
        for (int i = 0; i < fireParticles; i++)
        {
            var dir = Vector3.Normalize(new Vector3(Next() * 2f - 1f, Next() * 1.4f - 0.2f, Next() * 2f - 1f) + new Vector3(0f, 0.001f, 0f));
            float hot = Next();
            Particles.Emit(new Particle
            {
                Position = at + dir * 0.4f, Velocity = dir * (3f + 7f * Next()),
                Color = new Color(1f, 0.35f + 0.45f * hot, 0.08f + 0.2f * hot, 1f),
                StartSize = 0.7f + 0.5f * Next(), EndSize = 1.5f + 0.6f * Next(), Life = 0.6f + 0.5f * Next(), Gravity = -0.15f, Drag = 0.15f,
                Blend = ParticleBlend.Glow,
            });
        }
        var fx = FindFirstObjectByType<RaceEffects>();
        fx?.Burst(at, sparks, debris, 1.6f);
        for (int i = 0; i < smoke; i++)
        {
            float grey = 0.06f + 0.08f * Next();
            Particles.Emit(new Particle
            {
                Position = at + new Vector3(Next() - 0.5f, Next(), Next() - 0.5f) * 2f,
                Velocity = new Vector3((Next() - 0.5f) * 3f, 2f + 3f * Next(), (Next() - 0.5f) * 3f),
                Color = new Color(grey, grey, grey, 0.7f),
                StartSize = 1f, EndSize = 2.4f + Next(), Life = 2.2f + Next(), Gravity = -0.05f, Drag = 0.5f, Blend = ParticleBlend.Cover,
            });
        }
        FindFirstObjectByType<Orvo_CarCamera>()?.Shake(shake);
        ScreenFlash.Instance?.Flash(new Color(1f, 0.75f, 0.4f, 0.85f));
        VibrationManager.Vibrate(1f, 0.6f);
    }

    protected override void Update()
    {
        if (age > fireSeconds) return;
        age += Time.DeltaTime;
        float t = Mathx.Clamp01(age / fireSeconds);
        if (glow != null) glow.Intensity = startIntensity * (1f - t) * (1f - t);
        if (fireball != null && fireball.Enabled)
        {
            // The ball swells fast, holds while it boils, then burns down into the smoke.
            float b = age / ballSeconds;
            float s = b < 0.2f ? 0.4f + b * 4.5f : b < 0.6f ? 1.3f + MathF.Sin(age * 23f) * 0.04f : 1.3f * (1f - (b - 0.6f) / 0.4f);
            if (b >= 1f || s <= 0.02f) fireball.Enabled = false;
            else Transform.LocalScale = new Vector3(s, s, s);
        }
        if (age < ballSeconds) Burn(Time.DeltaTime, 1f - age / ballSeconds);
    }

    /// <summary>Flames licking up out of the fireball while it lasts, fewer as it dies down.</summary>
    private void Burn(float dt, float strength)
    {
        burnDue += burnRate * strength * dt;
        while (burnDue >= 1f)
        {
            burnDue -= 1f;
            var off = new Vector3(Next() * 2f - 1f, Next() * 1.2f, Next() * 2f - 1f) * 1.2f;
            float hot = Next();
            Particles.Emit(new Particle
            {
                Position = centre + off, Velocity = new Vector3(off.X, 2.5f + 2f * Next(), off.Z),
                Color = new Color(1f, 0.3f + 0.5f * hot, 0.06f + 0.15f * hot, 1f),
                StartSize = 0.6f + 0.5f * Next(), EndSize = 0.2f, Life = 0.5f + 0.4f * Next(), Gravity = -0.2f, Drag = 0.3f,
                Blend = ParticleBlend.Glow,
            });
        }
    }

    private float Next() => random.Next01();
}

/// <summary>A full-screen flash that fades out in real time (the bomb).</summary>
public sealed class ScreenFlash : Behaviour
{
    public Image? image;
    public float fadeSeconds = 0.7f;
    /// <summary>
    /// Seconds of fade remaining; zero or less means no flash is showing.
    /// </summary>
    private float left;
    private Color color;

    private static ScreenFlash? _instance;
    static ScreenFlash() => Engine.RegisterResetHook(() => _instance = null);
    public static ScreenFlash? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = FindFirstObjectByType<ScreenFlash>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        _instance = this;
        if (image != null) image.Enabled = false;
    }

    /// <summary>
    /// A call during a running flash replaces its colour and restarts the full fade.
    /// </summary>
    public void Flash(Color c)
    {
        if (image == null) return;
        color = c;
        left = fadeSeconds;
        image.Color = c;
        image.Enabled = true;
    }

    protected override void Update()
    {
        if (image == null || left <= 0f) return;
        // Unscaled time lets the flash finish even while the game's time scale is zero.
        left -= Time.UnscaledDeltaTime;
        float k = Mathx.Clamp01(left / fadeSeconds);
        // Alpha follows the square of the time left: the bomb's 0.85 is down to about 0.21 at half
        // time.
        image.Color = new Color(color.R, color.G, color.B, color.A * k * k);
        if (left <= 0f) image.Enabled = false;
    }
}

/// <summary>The tail lights of the player's car: dim by day, lit at night, bright while braking.</summary>
public sealed class TailLights : Behaviour
{
    public Color off = new(0.3f, 0.02f, 0.02f, 1f);
    public Color lit = new(0.9f, 0.06f, 0.04f, 1f);
    public Color braking = new(1.8f, 0.14f, 0.08f, 1f);

    private CarController? car;
    private Material? glass;
    private Color shown;

    protected override void Start()
    {
        car = GetComponentInParent<CarController>();
        glass = GetComponent<MeshRenderer>()?.Material; // this car's own copy
    }

    protected override void LateUpdate()
    {
        if (glass == null || !car.Exists()) return;
        var c = car!;
        // Braking wins over the headlights, but only with the engine running; pedal input up to
        // 0.05 doesn't count.
        bool brake = c.EngineRunning && (c.BrakeInput > 0.05f || c.HandbrakeInput);
        var want = brake ? braking : c.LowBeamHeadlightsOn ? lit : off;
        if (want == shown) return;
        shown = want;
        glass.EnableEmission(want);
    }
}
