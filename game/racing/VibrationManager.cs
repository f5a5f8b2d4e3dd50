namespace NearMiss.Game.Racing;

/// <summary>
/// One short vibration, for the exhaust flames and the crash. A phone vibrates; on the desktop a connected
/// gamepad rumbles briefly instead, while the "Rumble" switch is on and the game is not paused.
/// </summary>
public static class VibrationManager
{
    public const string RumbleKey = RacingKeys.Rumble;
    /// <summary>How long one rumble lasts, in seconds.</summary>
    public const float RumbleSeconds = 0.12f;

    /// <summary>Whether the player lets the gamepad rumble (on when never chosen).</summary>
    public static bool RumbleOn => RacingKeys.Switch(RumbleKey, 1);

    /// <param name="intensity">The rumble's strength on the desktop (0..1); a phone's default vibration has none.</param>
    public static void Vibrate(float intensity) => Vibrate(intensity, RumbleSeconds);

    public static void Vibrate(float intensity, float seconds)
    {
        if (OperatingSystem.IsAndroid()) { Application.Vibrate(); return; }
        if (!RumbleOn || Paused) return;
        Application.RumbleGamepad(intensity, seconds);
    }

    /// <summary>Stops a rumble at once (the game paused).</summary>
    public static void Stop()
    {
        if (!OperatingSystem.IsAndroid()) Application.RumbleGamepad(0f, 0f);
    }

    private static bool Paused => Time.TimeScale <= 0f || (Orvo_GamePlayHandler.Instance?.IsPaused ?? false);
}
