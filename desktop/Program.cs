namespace NearMiss.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        if (!options.Headless) StartJitProfile(options);
        else if (Environment.GetEnvironmentVariable("NEARMISS_NO_WARMUP") == null) JitWarmup.Start();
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
    /// scene compiles them on spare cores while the window opens, instead of one by one as the scene first builds.
    /// A launch without one compiles the game's methods wholesale on spare cores instead (<see cref="JitWarmup"/>).
    /// The profiles sit in the cache folder (one per first scene), never beside the program, whose folder an
    /// installed game may not write to; where the cache folder cannot be made the launch simply compiles as it goes.
    /// </summary>
    private static void StartJitProfile(CommandLine options)
    {
        string first = options.TestScene != null ? "test-" + options.TestScene : options.Replay != null ? "replay" : options.Scene ?? "start";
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
        bool recorded = File.Exists(Path.Combine(root, file));
        System.Runtime.ProfileOptimization.SetProfileRoot(root);
        System.Runtime.ProfileOptimization.StartProfile(file);
        if (!recorded) JitWarmup.Start();
    }
}
