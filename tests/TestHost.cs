using NearMiss.Game;

namespace NearMiss.Tests;

/// <summary>Starts headless launches for tests.</summary>
public static class TestHost
{
    /// <summary>A bare engine launch with no game content.</summary>
    public static HeadlessHost Bare(HostOptions? o = null) => new(o ?? new HostOptions());

    /// <summary>A launch with the game's content registered; optionally starting in a scene.</summary>
    public static HeadlessHost Game(string? scene = null, Action? before = null, IPrefBackend? store = null, int seed = 1)
        => new(new HostOptions
        {
            Seed = seed,
            Store = store,
            Install = () => { GameBoot.Install(); before?.Invoke(); },
            StartScene = scene,
        });
}
