using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Traffic;

/// <summary>
/// Watches the player's car for the contact that ends its run and makes the traffic car it hit react: shoved on
/// along the player's line, spun round, sparks where the two touched. Lives on the race's traffic object; it
/// puts a <see cref="WreckContact"/> on each player car as it spawns.
/// </summary>
public sealed class TrafficWreck : Behaviour
{
    /// <summary>Share of the player's speed the hit car takes with it.</summary>
    public float shoveShare = 0.55f;
    /// <summary>
    /// Most speed (metres per second) a hit car slides off with. The contact itself may have flung it much faster,
    /// out of sight in a moment; the wreck is meant to be seen, so it slides off at this at most.
    /// </summary>
    public float maxShove = 11f;
    /// <summary>Spin (radians per second) of a car hit on its corner; a square hit spins it less.</summary>
    public float spin = 4.5f;

    protected override void OnEnable() => Orvo_GamePlayHandler.OnPlayerSpawned += OnPlayerSpawned;
    protected override void OnDisable() => Orvo_GamePlayHandler.OnPlayerSpawned -= OnPlayerSpawned;

    private void OnPlayerSpawned(Orvo_PlayerHandler handler)
    {
        var contact = handler.GetComponent<WreckContact>() ?? handler.SceneObject.AddComponent<WreckContact>();
        contact.wreck = this;
    }

    /// <summary>Sends <paramref name="car"/> off after the player's car hit it at <paramref name="at"/>.</summary>
    public void React(Orvo_TrafficCar car, Orvo_PlayerHandler player, Vector3 at)
    {
        var pt = player.Transform;
        // The player's own speed was taken away with its control: the last measured road speed stands for it.
        float playerSpeed = MathF.Max(0f, player.speed) / 3.6f;
        var forward = pt.Forward;
        var away = car.Transform.Position - pt.Position;
        away.Y = 0f;
        float side = away.X == 0f ? 1f : MathF.Sign(away.X);
        float shove = MathF.Min(maxShove, playerSpeed * shoveShare);
        var push = forward * shove + new Vector3(side * (1.5f + shove * 0.25f), 0f, 0f);
        // A hit well off the car's centre line turns it more.
        float offCentre = Mathx.Clamp01(MathF.Abs(at.X - car.Transform.Position.X) / 1.1f);
        float turn = side * spin * (0.45f + 0.55f * offCentre) * Mathx.Clamp01(shove / 8f + 0.3f);
        car.Knock(push, turn);

        var fx = FindFirstObjectByType<RaceEffects>();
        fx?.Burst(at, 60, 18, 1.1f);
    }
}

/// <summary>
/// On the player's car: remembers the last traffic car it touched hard, and once the run has ended on that
/// contact hands it to <see cref="TrafficWreck"/>. Reacts once per run.
/// </summary>
public sealed class WreckContact : Behaviour
{
    [NotCopied] public TrafficWreck? wreck;
    private Orvo_PlayerHandler? player;
    private Orvo_TrafficCar? lastHit;
    private Vector3 lastPoint;
    private float lastTime = float.NegativeInfinity;
    private bool reacted;

    protected override void Awake() => player = GetComponent<Orvo_PlayerHandler>();

    protected override void OnEnable() => Orvo_GamePlayHandler.OnPlayerDied += OnPlayerDied;
    protected override void OnDisable() => Orvo_GamePlayHandler.OnPlayerDied -= OnPlayerDied;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (reacted) return;
        var car = collision.SceneObject.GetComponentInParent<Orvo_TrafficCar>();
        if (car == null) return;
        var p = collision.ContactPoint;
        lastHit = car;
        lastPoint = float.IsFinite(p.X + p.Y + p.Z) && p != Vector3.Zero ? p : (Transform.Position + car.Transform.Position) * 0.5f;
        lastTime = Time.FixedTime;
        // The run may have ended on this very contact before this component heard of it.
        if (player.Exists() && player!.crashed) ReactOnce();
    }

    private void OnPlayerDied(Orvo_PlayerHandler handler, int[] scores)
    {
        if (handler != player) return;
        // Only a contact of this moment ended the run; the clock or the bomb leave the traffic alone.
        if (Time.FixedTime - lastTime <= 0.05f) ReactOnce();
    }

    private void ReactOnce()
    {
        if (reacted || !lastHit.Exists() || !wreck.Exists() || !player.Exists()) return;
        reacted = true;
        wreck!.React(lastHit!, player!, lastPoint);
    }
}
