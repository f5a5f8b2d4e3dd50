namespace NearMiss.Game.Rewards;

/// <summary>
/// Developer keys (lend the shown car without a video, end a test drive at once). Every desktop player has a
/// keyboard, so these keys work only in a launch started with --dev.
/// </summary>
public static class DevShortcuts
{
    static DevShortcuts() => Engine.RegisterResetHook(() => Enabled = false);

    /// <summary>True for a launch started with --dev; false at every other launch.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The key went down this frame and developer keys are on.</summary>
    public static bool KeyDown(KeyCode key) => Enabled && Input.GetKeyDown(key);
}
