using NearMiss.Platform;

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
        try
        {
            return options.Headless ? Headless.Run(options) : new DesktopHost(options).Run();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"NearMiss stopped on an error: {e.Message}");
            Log.Error($"stopped on an error: {e}");
            Log.CloseFile();
            return 1;
        }
    }
}
