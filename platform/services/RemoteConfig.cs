using System.Globalization;

namespace NearMiss.Platform.Services;

public enum ConfigRequestStatus { None, Pending, Success, Failed }

/// <summary>Where the values of a fetch came from: the file (Remote) or nothing usable (Default).</summary>
public enum ConfigOrigin { Default, Cached, Remote }

/// <summary>The outcome of a fetch, as the fetch-completed event reports it.</summary>
public sealed record ConfigResponse(ConfigRequestStatus RequestStatus, ConfigOrigin RequestOrigin, string? Error = null);

/// <summary>A failed start-up, sign-in or fetch.</summary>
public sealed class RemoteConfigException(string message) : Exception(message);

/// <summary>Typed reads of fetched values; a missing key or a value of another type gives the default.</summary>
public sealed class RuntimeConfig
{
    private readonly IReadOnlyDictionary<string, string> values;

    internal RuntimeConfig(IReadOnlyDictionary<string, string> values) { this.values = values; }

    public static readonly RuntimeConfig Empty = new(new Dictionary<string, string>());

    public bool HasKey(string key) => key != null && values.ContainsKey(key);
    public IEnumerable<string> GetKeys() => values.Keys;

    public bool GetBool(string key, bool defaultValue = false)
        => key != null && values.TryGetValue(key, out var v) && RemoteConfigFile.TryBool(v, out var b) ? b : defaultValue;

    public int GetInt(string key, int defaultValue = 0)
        => key != null && values.TryGetValue(key, out var v) && int.TryParse(v.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public long GetLong(string key, long defaultValue = 0)
        => key != null && values.TryGetValue(key, out var v) && long.TryParse(v.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0)
        => key != null && values.TryGetValue(key, out var v) && RemoteConfigFile.TryDouble(v, out var d) && float.IsFinite((float)d) ? (float)d : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => key != null && values.TryGetValue(key, out var v) ? v : defaultValue;
}

/// <summary>
/// The remote-configuration service with its services core and anonymous sign-in, served from
/// "remote-config.json" in the config folder. Each operation is an awaitable task that completes inside the
/// frame loop after <see cref="RemoteServiceSettings.DelaySeconds"/> of real time, so awaits resume on the main
/// thread. A failure faults the task (never throws at the call); a failed fetch also raises
/// <see cref="FetchCompleted"/> with <see cref="ConfigRequestStatus.Failed"/>. Failures are injected through the
/// settings file or <see cref="Options"/>.
/// </summary>
public static class RemoteConfig
{
    private static bool servicesReady, signedIn;
    private static Task? startup, signIn;
    private static RemoteServiceSettings? options;
    private static string? playerId;
    private static int fetchCount;

    static RemoteConfig() => Engine.RegisterResetHook(ResetState);

    private static void ResetState()
    {
        servicesReady = signedIn = false;
        startup = signIn = null;
        options = null;
        playerId = null;
        fetchCount = 0;
        AppConfig = RuntimeConfig.Empty;
        LastUserAttributes = LastAppAttributes = null;
        FetchCompleted = null;
    }

    /// <summary>Delay and failure injection of this launch (from the settings file; tests may change them).</summary>
    public static RemoteServiceSettings Options
    {
        get
        {
            if (options == null)
            {
                var s = ServiceSettings.Current.RemoteConfig;
                options = new RemoteServiceSettings { DelaySeconds = s.DelaySeconds, FailStartup = s.FailStartup, FailSignIn = s.FailSignIn, FailFetch = s.FailFetch };
            }
            return options;
        }
    }

    public static bool ServicesInitialized => servicesReady;
    public static bool IsSignedIn => signedIn;
    public static string? PlayerId => playerId;
    public static int FetchCount => fetchCount;
    /// <summary>The values of the last successful fetch.</summary>
    public static RuntimeConfig AppConfig { get; private set; } = RuntimeConfig.Empty;
    /// <summary>The attributes passed with the last fetch, as JSON.</summary>
    public static string? LastUserAttributes { get; private set; }
    public static string? LastAppAttributes { get; private set; }

    public static event Action<ConfigResponse>? FetchCompleted;

    private static Task Later(Func<Exception?> step)
    {
        var tcs = new TaskCompletionSource();
        ServiceClock.After(Options.DelaySeconds, () =>
        {
            var failure = step();
            if (failure != null) tcs.TrySetException(failure); else tcs.TrySetResult();
        });
        return tcs.Task;
    }

    /// <summary>Starts the services core. A second call returns the same start-up (or at once when it succeeded).</summary>
    public static Task InitializeServicesAsync()
    {
        if (servicesReady) return Task.CompletedTask;
        if (startup is { IsCompleted: false }) return startup;
        Log.Info("remote config: starting the services core");
        return startup = Later(() =>
        {
            if (Options.FailStartup)
            {
                Log.Warning("remote config: services start-up failed (injected failure)");
                return new RemoteConfigException("services start-up failed");
            }
            servicesReady = true;
            return null;
        });
    }

    /// <summary>Signs in anonymously; fails while the services core has not started.</summary>
    public static Task SignInAnonymouslyAsync()
    {
        if (signedIn) return Task.CompletedTask;
        if (signIn is { IsCompleted: false }) return signIn;
        return signIn = Later(() =>
        {
            if (!servicesReady)
            {
                Log.Warning("remote config: sign-in failed: the services core has not started");
                return new RemoteConfigException("the services core has not started");
            }
            if (Options.FailSignIn)
            {
                Log.Warning("remote config: anonymous sign-in failed (injected failure)");
                return new RemoteConfigException("anonymous sign-in failed");
            }
            signedIn = true;
            playerId = "anon-" + Guid.NewGuid().ToString("N")[..12];
            Log.Info("remote config: signed in anonymously");
            return null;
        });
    }

    /// <summary>Fetches the configuration with the user and app attributes; on success <see cref="AppConfig"/> holds the
    /// values. Raises <see cref="FetchCompleted"/> either way, before the task completes.</summary>
    public static Task FetchConfigsAsync<TUser, TApp>(TUser userAttributes, TApp appAttributes)
    {
        LastUserAttributes = Describe(userAttributes);
        LastAppAttributes = Describe(appAttributes);
        fetchCount++;
        return Later(() =>
        {
            string? error = !servicesReady ? "the services core has not started"
                : !signedIn ? "not signed in"
                : Options.FailFetch ? "fetch failed (injected failure)"
                : null;
            if (error != null)
            {
                Log.Warning($"remote config: fetch failed: {error}");
                ServiceEvents.Raise(FetchCompleted, new ConfigResponse(ConfigRequestStatus.Failed, ConfigOrigin.Default, error), nameof(FetchCompleted));
                return new RemoteConfigException(error);
            }
            var values = RemoteConfigFile.Read(out bool fromFile);
            AppConfig = new RuntimeConfig(values);
            Log.Info($"remote config: fetched {values.Count} value(s)");
            ServiceEvents.Raise(FetchCompleted, new ConfigResponse(ConfigRequestStatus.Success, fromFile ? ConfigOrigin.Remote : ConfigOrigin.Default), nameof(FetchCompleted));
            return null;
        });
    }

    private static string Describe<T>(T value)
    {
        if (value == null) return "null";
        try { return Json.ToJson(value); }
        catch (NotSupportedException) { return value.ToString() ?? ""; }
    }
}
