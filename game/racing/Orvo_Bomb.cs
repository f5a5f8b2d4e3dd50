/*
 * Start leaves the object active only in Bomb mode and looks up the handler, light and beep
 * source. Once the handler reports the bomb triggered, FixedUpdate advances one timer that paces
 * both blink and beep.
 */
using NearMiss.Game.Common;

namespace NearMiss.Game.Racing;

/// <summary>The bomb's blinking light and beep: faster as the bomb's health runs out.</summary>
public sealed class Orvo_Bomb : Behaviour
{
    public Orvo_PlayerHandler? handler;
    public Light? bombLight;
    [NotCopied] public float signalTimer;
    [NotCopied] public AudioSource? bombTimerAudioSource;
    public AudioClip? bombTimerAudioClip => Orvo_ProjectSettings.Instance.bombTimerAudioClip;

    protected override void Start()
    {
        var race = Orvo_GamePlayHandler.Instance;
        if (race == null) { SceneObject.SetActive(false); return; }
        SceneObject.SetActive(race.mode == Orvo_GamePlayHandler.Mode.Bomb);
        handler = GetComponentInParent<Orvo_PlayerHandler>(true);
        bombTimerAudioSource = Orvo_CreateAudioSource.NewAudioSource(SceneObject, "Bomb Timer AudioSource", 0f, 0f, 0.25f, bombTimerAudioClip, false, false, false);
        bombLight = GetComponentInChildren<Light>(true);
        if (bombLight != null) { bombLight.Enabled = true; bombLight.Intensity = 0f; }
    }

    protected override void FixedUpdate()
    {
        if (handler == null || !handler.bombTriggered) return;
        float dt = Time.DeltaTime;
        // The timer runs at 1x with health at 100 or above and 5x at zero; health 50 gives 3x, a
        // beep about every third of a second.
        signalTimer += dt * (5f - 4f * Mathx.Clamp01(handler.bombHealth / 100f));
        if (bombLight != null)
        {
            // Lit for the first half of each cycle; a step of 0.02 s or longer reaches the target
            // at once.
            float target = signalTimer < 0.5f ? 0.1f : 0f;
            bombLight.Intensity += (target - bombLight.Intensity) * Mathx.Clamp(dt * 50f, 0f, 1f);
        }
        if (signalTimer >= 1f)
        {
            signalTimer = 0f;
            if (bombTimerAudioSource.Exists()) bombTimerAudioSource!.Play();
        }
    }
}
