namespace NearMiss.Platform.Core;

/// <summary>The engine's clocks: scaled game time, real time and frame counters.</summary>
public static class Time
{
    internal static double gameTime, unscaledTime, realtime, levelLoadTime, fixedTime;
    internal static float deltaTime, unscaledDeltaTime;
    internal static bool inFixedStep;
    private static float timeScale = 1f;
    internal static long frameCount;

    /// <summary>Game seconds of this frame (the fixed step inside physics steps).</summary>
    public static float DeltaTime => inFixedStep ? FixedDeltaTime : deltaTime;
    public static float UnscaledDeltaTime => unscaledDeltaTime;
    public static float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Largest amount of game time one frame may advance.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"ignored time scale {value}"); return; }
            timeScale = value;
        }
    }

    /// <summary>Game time since launch.</summary>
    public static float GameTime => (float)gameTime;
    internal static double GameTimeD => gameTime;
    public static float UnscaledTime => (float)unscaledTime;
    public static float FixedTime => (float)fixedTime;
    /// <summary>Real seconds since the application started; keeps running while the app is away.</summary>
    public static float RealtimeSinceStartup => (float)realtime;
    internal static double RealtimeD => realtime;
    public static float TimeSinceLevelLoad => (float)(gameTime - levelLoadTime);
    public static long FrameCount => frameCount;
    public static bool InFixedStep => inFixedStep;
    /// <summary>Frames per second the host aims for; -1 for as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    internal static void Reset()
    {
        gameTime = unscaledTime = realtime = levelLoadTime = fixedTime = 0;
        deltaTime = unscaledDeltaTime = 0;
        timeScale = 1f;
        frameCount = 0;
        inFixedStep = false;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        TargetFrameRate = 60;
    }
}
