using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>One short device vibration, for the exhaust flames. Only phones vibrate.</summary>
public static class VibrationManager
{
    /// <summary>Vibrates once with the platform's default pattern on Android; does nothing elsewhere.</summary>
    /// <param name="intensity">Accepted for the callers' sake; the default vibration has no strength setting.</param>
    public static void Vibrate(float intensity)
    {
        if (OperatingSystem.IsAndroid()) Application.Vibrate();
    }
}
