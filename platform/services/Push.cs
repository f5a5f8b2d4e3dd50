namespace NearMiss.Platform.Services;

/// <summary>
/// The push-notification facade: initialisation with an app identifier and the notification permission request,
/// both recorded in the log (the identifier itself never is). The answer to the request comes from the settings
/// file; the task completes inside the frame loop.
/// </summary>
public static class Push
{
    private static bool initialized;
    private static bool? permission;
    private static bool fallbackUsed;

    static Push() => Engine.RegisterResetHook(() => { initialized = false; permission = null; fallbackUsed = false; });

    public static bool IsInitialized => initialized;
    /// <summary>The answer to the last permission request, or null when none was answered.</summary>
    public static bool? PermissionGranted => permission;
    /// <summary>Whether a refused request sent the player to the notification settings.</summary>
    public static bool OpenedSettings => fallbackUsed;

    public static void Initialize(string appId)
    {
        if (initialized) { Log.Info("push: already initialised"); return; }
        if (string.IsNullOrWhiteSpace(appId)) { Log.Error("push: initialisation failed: no app identifier was given"); return; }
        if (!string.Equals(appId, ServiceSettings.Current.PushAppId, StringComparison.Ordinal))
            Log.Warning($"push: the app identifier differs from the one in {ServiceSettings.FileName}");
        initialized = true;
        Log.Info("push: initialised");
    }

    /// <summary>Asks to show notifications; when refused and <paramref name="fallbackToSettings"/>, the settings screen opens.
    /// Before initialisation the answer is false.</summary>
    public static Task<bool> RequestPermissionAsync(bool fallbackToSettings)
    {
        var tcs = new TaskCompletionSource<bool>();
        Log.Info($"push: notification permission requested (fall back to settings: {(fallbackToSettings ? "yes" : "no")})");
        ServiceClock.After(0, () =>
        {
            if (!initialized)
            {
                Log.Warning("push: permission request before initialisation; refused");
                tcs.TrySetResult(false);
                return;
            }
            bool granted = ServiceSettings.Current.PushPermissionGranted;
            permission = granted;
            Log.Info($"push: notification permission {(granted ? "granted" : "refused")}");
            if (!granted && fallbackToSettings)
            {
                fallbackUsed = true;
                Log.Info("push: opening the notification settings screen");
            }
            tcs.TrySetResult(granted);
        });
        return tcs.Task;
    }
}
