namespace NearMiss.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupStages.Mark("main");
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"NearMiss: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"NearMiss {BuildInfo.Version}");
            return 0;
        }
        JitWarmup.StartCaches();
        StartJitProfile(options);
        try
        {
            if (options.Headless) return Headless.Run(options);
            using var host = new DesktopHost(options);
            return host.Run();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"NearMiss stopped on an error: {e.Message}");
            Log.Error($"stopped on an error: {e}");
            Log.CloseFile();
            return 1;
        }
    }

    /// <summary>
    /// Multi-core JIT: a launch records which methods it compiled, and the next launch that opens the same first
    /// scene (a headless run keeps its own) compiles them on spare cores in the order they were first needed, while
    /// the game's methods are also compiled wholesale on the other spare cores (<see cref="JitWarmup"/>): the profile
    /// alone loaded the race slower than the wholesale warm-up alone (126 against 82 ms), both together fastest (55 ms).
    /// The profiles sit in the cache folder (one per first scene), never beside the program, whose folder an
    /// installed game may not write to; where the cache folder cannot be made the launch only warms up.
    /// </summary>
    private static void StartJitProfile(CommandLine options)
    {
        string first = (options.Headless ? "headless-" : "") + (options.TestScene != null ? "test-" + options.TestScene : options.Replay != null ? "replay" : options.Scene ?? "start");
        foreach (var c in Path.GetInvalidFileNameChars()) first = first.Replace(c, '_');
        string file = $"nearmiss-{first}.jitprofile";
        string root;
        try
        {
            root = Application.CachePath(options.ProfileDir);
            Directory.CreateDirectory(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            JitWarmup.Start();
            return;
        }
        System.Runtime.ProfileOptimization.SetProfileRoot(root);
        System.Runtime.ProfileOptimization.StartProfile(file);
        JitWarmup.Start();
    }
}
