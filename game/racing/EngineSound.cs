using NearMiss.Game.Common;

namespace NearMiss.Game.Racing;

/// <summary>
/// The player's engine: one loop whose pitch follows the engine's speed (so every gear change is heard as the
/// note drops) and whose loudness follows the throttle. Silent once the engine is off.
/// </summary>
public sealed class EngineSound : Behaviour
{
    public AudioClip? clip;
    /// <summary>The engine speed the loop was recorded at, in revolutions per minute.</summary>
    public float recordedRpm = 1000f;
    /// <summary>Pitch at idle, and how much a recorded loop's worth of rpm adds to it.</summary>
    public float idlePitch = 0.75f, pitchPerLoop = 0.42f;
    public float idleVolume = 0.22f, fullVolume = 0.5f;
    public float response = 12f;

    private CarController? car;
    private AudioSource? source;

    /// <summary>The pitch the loop plays at now.</summary>
    public float Pitch => source?.Pitch ?? 0f;

    protected override void Start()
    {
        car = GetComponent<CarController>();
        if (clip == null) return;
        source = Orvo_CreateAudioSource.NewAudioSource(SceneObject, "Engine", 4f, 120f, idleVolume, clip, true, true, false);
        source.DopplerLevel = 0f; // the ear rides with the car
        source.Pitch = idlePitch;
    }

    protected override void Update()
    {
        if (source == null || !car.Exists()) return;
        if (!car!.EngineRunning)
        {
            if (source.IsPlaying) source.Stop();
            return;
        }
        if (!source.IsPlaying) source.Play();
        float rpm = float.IsFinite(car.EngineRpm) ? MathF.Max(0f, car.EngineRpm) : 0f;
        float pitch = Math.Clamp(idlePitch + pitchPerLoop * rpm / recordedRpm, 0.5f, 3.8f);
        float throttle = Mathx.Clamp01(MathF.Abs(car.Throttle));
        float volume = idleVolume + (fullVolume - idleVolume) * MathF.Max(throttle, car.NitroActive ? 1f : 0f);
        float k = Mathx.Clamp01(Time.DeltaTime * response);
        source.Pitch += (pitch - source.Pitch) * k;
        source.Volume += (volume - source.Volume) * k;
    }
}
