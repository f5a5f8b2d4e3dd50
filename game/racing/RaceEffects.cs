using System.Numerics;

namespace NearMiss.Game.Racing;

/// <summary>
/// The race's particles: the nitro's flame at the exhausts (and the rush of speed lines and blur while it burns),
/// sparks at every hard hit of the player's car, sparks and debris at the wreck and smoke from it afterwards.
/// Steps the world's particles in game time, so they stand still while the game is frozen.
/// </summary>
public sealed class RaceEffects : Behaviour
{
    public float flameRate = 90f;
    public float smokeRate = 7f;
    public int crashSparks = 70, crashDebris = 26;
    public float rushRise = 4f, rushFall = 2f;
    /// <summary>The loop the player's engine plays (pitched by its rpm).</summary>
    public AudioClip? engineClip;

    private Orvo_PlayerHandler? player;
    private CarController? car;
    private Vector3 exhaustLeft, exhaustRight, hood;
    private float flameDue, smokeDue;
    private bool wrecked;
    private Vector3 lastCarPosition;
    private float rush;
    private EffectRandom random = new(0x9E3779B9u);

    protected override void OnEnable()
    {
        Orvo_GamePlayHandler.OnPlayerSpawned += OnPlayerSpawned;
        Orvo_GamePlayHandler.OnPlayerDied += OnPlayerDied;
    }

    protected override void OnDisable()
    {
        Orvo_GamePlayHandler.OnPlayerSpawned -= OnPlayerSpawned;
        Orvo_GamePlayHandler.OnPlayerDied -= OnPlayerDied;
        RenderSettings.SpeedRush = 0f;
    }

    protected override void OnDestroy() => Particles.Clear();

    private void OnPlayerSpawned(Orvo_PlayerHandler handler)
    {
        player = handler;
        car = handler.GetComponent<CarController>();
        wrecked = false;
        lastCarPosition = handler.Transform.Position;
        // The exhausts sit low at the back of the body, the smoke rises from the front of it.
        var body = handler.Transform.Find("Body")?.SceneObject.GetComponent<MeshRenderer>()?.Mesh;
        var min = body?.BoundsMin ?? new Vector3(-0.9f, 0.2f, -2.2f);
        var max = body?.BoundsMax ?? new Vector3(0.9f, 1.4f, 2.2f);
        exhaustLeft = new Vector3(-0.3f, min.Y + 0.12f, min.Z - 0.08f);
        exhaustRight = new Vector3(0.3f, min.Y + 0.12f, min.Z - 0.08f);
        hood = new Vector3(0f, min.Y + (max.Y - min.Y) * 0.55f, max.Z - 0.6f);
        if (handler.GetComponent<CarImpactSparks>() == null) handler.SceneObject.AddComponent<CarImpactSparks>();
        if (handler.GetComponent<WreckTilt>() == null) handler.SceneObject.AddComponent<WreckTilt>();
        if (engineClip != null && handler.GetComponent<EngineSound>() == null) handler.SceneObject.AddComponent<EngineSound>().clip = engineClip;
    }

    private void OnPlayerDied(Orvo_PlayerHandler handler, int[] scores)
    {
        wrecked = true;
        if (!handler.Exists()) return;
        var at = handler.Transform.TransformPoint(hood);
        Burst(at, crashSparks, crashDebris, 1f);
    }

    /// <summary>Sparks (and some debris) flying from a point; <paramref name="force"/> scales their speed.</summary>
    public void Burst(Vector3 at, int sparks, int debris, float force)
    {
        for (int i = 0; i < sparks; i++)
            Particles.Emit(new Particle
            {
                Position = at, Velocity = Spray(4f + 10f * Next01()) * force, Color = new Color(1f, 0.72f + 0.2f * Next01(), 0.3f, 1f),
                StartSize = 0.07f, EndSize = 0.02f, Life = 0.35f + 0.5f * Next01(), Gravity = 1f, Drag = 0.4f, Blend = ParticleBlend.Glow,
            });
        for (int i = 0; i < debris; i++)
            Particles.Emit(new Particle
            {
                Position = at, Velocity = Spray(3f + 6f * Next01()) * force, Color = new Color(0.07f, 0.07f, 0.08f, 1f),
                StartSize = 0.08f + 0.1f * Next01(), EndSize = 0.06f, Life = 1.2f + 0.8f * Next01(), Gravity = 1f, Drag = 0.6f,
                Blend = ParticleBlend.Cover,
            });
    }

    /// <summary>A direction out and mostly up, times a speed.</summary>
    private Vector3 Spray(float speed)
    {
        var d = new Vector3(Next01() * 2f - 1f, 0.3f + Next01(), Next01() * 2f - 1f);
        return Vector3.Normalize(d) * speed;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (player.Exists())
        {
            var now = player!.Transform.Position;
            // The floating origin moved the world back: the particles go with it.
            var jump = now - lastCarPosition;
            if (jump.Z < -Orvo_PlayerHandler.OriginShiftMinimum) Particles.Shift(new Vector3(0f, 0f, jump.Z));
            lastCarPosition = now;
        }
        Particles.Step(dt);
        if (dt <= 0f || !player.Exists()) return;

        bool burning = !wrecked && car.Exists() && car!.NitroActive;
        if (burning) Flame(dt);
        if (wrecked) Smoke(dt);

        rush += ((burning ? 1f : 0f) - rush) * Mathx.Clamp01(dt * (burning ? rushRise : rushFall));
        if (rush < 0.01f) rush = 0f;
        RenderSettings.SpeedRush = rush;
    }

    private void Flame(float dt)
    {
        var t = player!.Transform;
        var v = car!.Rigid?.Velocity ?? Vector3.Zero;
        var back = -t.Forward;
        flameDue += flameRate * dt;
        while (flameDue >= 1f)
        {
            flameDue -= 1f;
            var from = t.TransformPoint(Next01() < 0.5f ? exhaustLeft : exhaustRight);
            bool core = Next01() < 0.4f;
            Particles.Emit(new Particle
            {
                Position = from + back * (0.1f * Next01()),
                Velocity = v + back * (5f + 4f * Next01()) + new Vector3(Next01() - 0.5f, Next01() - 0.5f, 0f) * 0.6f,
                Color = core ? new Color(0.85f, 0.92f, 1f, 1f) : new Color(0.35f, 0.6f, 1f, 1f),
                StartSize = core ? 0.17f : 0.28f, EndSize = 0.05f, Life = 0.12f + 0.08f * Next01(), Drag = 1f, Blend = ParticleBlend.Glow,
            });
        }
    }

    private void Smoke(float dt)
    {
        var at = player!.Transform.TransformPoint(hood);
        smokeDue += smokeRate * dt;
        while (smokeDue >= 1f)
        {
            smokeDue -= 1f;
            float grey = 0.12f + 0.1f * Next01();
            Particles.Emit(new Particle
            {
                Position = at + new Vector3(Next01() - 0.5f, 0f, Next01() - 0.5f) * 0.8f,
                Velocity = new Vector3(Next01() - 0.5f, 1.6f + Next01(), Next01() - 0.5f),
                Color = new Color(grey, grey, grey * 1.1f, 0.55f),
                StartSize = 0.35f, EndSize = 1.3f + 0.6f * Next01(), Life = 2f + Next01(), Gravity = -0.03f, Drag = 0.7f, Blend = ParticleBlend.Cover,
            });
        }
    }

    private float Next01() => random.Next01();
}

/// <summary>Sparks where the player's car hits something hard enough to count.</summary>
public sealed class CarImpactSparks : Behaviour
{
    /// <summary>Impacts (in thousands of newton-seconds) below this make no sparks.</summary>
    public float minimumImpact = 0.6f;

    protected override void OnCollisionEnter(Collision collision)
    {
        float strength = collision.Impulse.Length() / 1000f;
        if (strength < minimumImpact) return;
        var fx = FindFirstObjectByType<RaceEffects>();
        if (fx == null) return;
        var p = collision.ContactPoint;
        var at = float.IsFinite(p.X + p.Y + p.Z) && p != Vector3.Zero ? p : Transform.Position;
        int sparks = (int)Math.Clamp(strength * 10f, 8f, 40f);
        fx.Burst(at, sparks, sparks / 5, Math.Clamp(strength * 0.4f, 0.5f, 1.3f));
    }
}
