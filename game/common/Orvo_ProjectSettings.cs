namespace NearMiss.Game.Common;

/// <summary>
/// Kit-wide settings: scoring thresholds, coin rates, sounds and the traffic layer. One data asset,
/// loaded by name from the resources on first use.
/// </summary>
public sealed class Orvo_ProjectSettings
{
    public const string ResourceName = "Orvo_ProjectSettings";

    private static Orvo_ProjectSettings? _instance;

    /// <summary>The asset; a default one (with an error in the log) when none is registered.</summary>
    public static Orvo_ProjectSettings Instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = Resources.Load<Orvo_ProjectSettings>(ResourceName) ?? new Orvo_ProjectSettings();
            return _instance;
        }
    }

    // ---- race rules ----
    public int _minimumSpeedForGainScore = 80;
    public int _minimumSpeedForHighSpeed = 100;
    public int _minimumCollisionForGameOver = 4;
    public int totalDistanceMoneyMP = 360;
    public int totalNearMissMoneyMP = 30;
    public int totalOverspeedMoneyMP = 20;
    public int totalOppositeDirectionMP = 30;
    /// <summary>The physics layer mask of traffic cars.</summary>
    public LayerMask trafficCarsLayer = Layers.GetMask("TrafficCar");
    /// <summary>Whether the race camera tilts with the car.</summary>
    public bool _tiltCamera = true;

    // ---- effects and sounds ----
    public SceneObject? explosionEffect;
    public AudioClip[] gameplayClips = Array.Empty<AudioClip>();
    public AudioClip[] mainMenuClips = Array.Empty<AudioClip>();
    public AudioClip? hornClip;
    public AudioClip? sirenAudioClip;
    public AudioClip? bombTimerAudioClip;
    public AudioClip? nearMissAudioClip;
    public AudioClip? buttonClickAudioClip;
    public AudioClip? labelSlideAudioClip;
    public AudioClip? countingPointsAudioClip;

    /// <summary>Forgets the cached asset at each launch.</summary>
    internal static void ResetStatics() => _instance = null;
}
