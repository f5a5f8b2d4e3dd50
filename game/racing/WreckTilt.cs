using System.Numerics;

namespace NearMiss.Game.Racing;

/// <summary>
/// The player's car taking the hit: when a traffic crash ends the run it slides on a few metres, tilts onto the
/// side away from the hit with its nose dipped, and rocks back part of the way, while debris scatters behind.
/// The clock and the bomb endings leave it standing.
/// </summary>
public sealed class WreckTilt : Behaviour
{
    /// <summary>Roll and pitch (degrees) at the height of the hit.</summary>
    public float roll = 9f, pitch = 4f;
    /// <summary>Seconds to the height of the tilt, and of the whole slide.</summary>
    public float riseSeconds = 0.25f, slideSeconds = 0.7f;
    /// <summary>Most metres the car slides on after the hit.</summary>
    public float maxSlide = 5f;

    private Orvo_PlayerHandler? player;
    private bool running;
    private float age, side, slide, rolled, pitched;
    private Vector3 from, along;
    private Quaternion start;

    protected override void Awake() => player = GetComponent<Orvo_PlayerHandler>();
    protected override void OnEnable() => Orvo_GamePlayHandler.OnPlayerDied += OnPlayerDied;
    protected override void OnDisable() => Orvo_GamePlayHandler.OnPlayerDied -= OnPlayerDied;

    private void OnPlayerDied(Orvo_PlayerHandler handler, int[] scores)
    {
        if (handler != player || running) return;
        var race = Orvo_GamePlayHandler.Instance;
        if (RunEnding.Of(handler, race?.mode ?? Orvo_GamePlayHandler.Mode.OneWay) != RunEnding.Kind.Wrecked) return;
        running = true;
        age = 0f;
        from = Transform.Position;
        start = Transform.Rotation;
        along = Transform.Forward;
        along.Y = 0f;
        along = along.LengthSquared() > 1e-6f ? Vector3.Normalize(along) : Vector3.UnitZ;
        slide = MathF.Min(maxSlide, MathF.Max(0f, handler.speed) / 3.6f * slideSeconds * 0.35f);
        // Thrown away from the lane the hit came from; straight on, it falls to the right.
        side = Transform.Position.X > 0.5f ? -1f : 1f;
        rolled = roll * (0.6f + 0.4f * Mathx.Clamp01(handler.speed / 150f));
        pitched = pitch;
        FindFirstObjectByType<RaceEffects>()?.Burst(Transform.Position + new Vector3(0f, 0.6f, 0f), 20, 30, 0.8f);
    }

    protected override void LateUpdate()
    {
        if (!running) return;
        age += Time.DeltaTime;
        float s = Mathx.Clamp01(age / slideSeconds);
        float eased = 1f - (1f - s) * (1f - s);
        // Up to the full tilt fast, then settle back to a third of it on the springs.
        float k = age < riseSeconds ? age / riseSeconds : 1f - 0.65f * Mathx.Clamp01((age - riseSeconds) / 0.5f);
        k = k * k * (3f - 2f * k);
        var tilt = Quat.Euler(-pitched * k, 0f, side * rolled * k);
        Transform.SetPositionAndRotation(from + along * (slide * eased), start * tilt);
        if (age > riseSeconds + 0.5f && s >= 1f) running = false;
    }
}
