using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace NearMiss.Desktop;

/// <summary>
/// The window library's own messages go to the game's log instead of the terminal; only its errors are also shown
/// on the terminal (no sound device, for one, is a warning: the game runs silent).
/// </summary>
internal static unsafe class LibraryLog
{
    private static bool installed;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = "window library: " + Logging.GetLogMessage((nint)text, (nint)args);
            Route((TraceLogLevel)level, message);
        }
        catch (Exception e)
        {
            // Nothing may escape into the library's native code.
            try { Log.Warning($"a window library message could not be read: {e.Message}"); } catch (IOException) { }
        }
    }

    internal static void Route(TraceLogLevel level, string message)
    {
        switch (level)
        {
            case >= TraceLogLevel.Error:
                Log.Error(message);
                Console.Error.WriteLine("NearMiss: " + message);
                break;
            case TraceLogLevel.Warning: Log.Warning(message); break;
            default: Log.Info(message); break;
        }
    }
}
