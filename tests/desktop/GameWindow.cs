using System.Diagnostics;
using System.Runtime.InteropServices;
using NearMiss.Desktop;

namespace NearMiss.Tests.Desktop;

/// <summary>Real key presses and pointer moves on the X display, through the X test extension.</summary>
internal static class XKeys
{
    [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr d);
    [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(IntPtr d, UIntPtr keysym);
    [DllImport("libX11.so.6")] public static extern int XSetInputFocus(IntPtr d, IntPtr window, int revertTo, UIntPtr time);
    [DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, int press, UIntPtr delay);
    [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, UIntPtr delay);
    [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr d, uint button, int press, UIntPtr delay);

    public const uint Tab = 0xff09, Return = 0xff0d, Escape = 0xff1b, Down = 0xff54, F11 = 0xffc8, F12 = 0xffc9, AltL = 0xffe9;

    /// <summary>Presses the keys of <paramref name="chord"/> in order, holds them over a few frames, releases them in reverse.</summary>
    public static void Key(IntPtr d, params uint[] chord)
    {
        foreach (var k in chord) { XTestFakeKeyEvent(d, XKeysymToKeycode(d, (UIntPtr)k), 1, UIntPtr.Zero); XFlush(d); Thread.Sleep(60); }
        Thread.Sleep(120);
        foreach (var k in chord.Reverse()) { XTestFakeKeyEvent(d, XKeysymToKeycode(d, (UIntPtr)k), 0, UIntPtr.Zero); XFlush(d); Thread.Sleep(60); }
        Thread.Sleep(200);
    }
}

/// <summary>The game running in its window in another process, with its log read as it grows.</summary>
internal sealed class GameWindow : IDisposable
{
    private readonly Process process;
    private readonly string log;
    private int mark;

    public GameWindow(string dir, IEnumerable<string> args, IEnumerable<(string name, string value)>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in env ?? Array.Empty<(string, string)>()) psi.Environment[name] = value;
        process = Process.Start(psi)!;
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        log = Path.Combine(dir, "nearmiss.log");
    }

    public string Log()
    {
        try { using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); return new StreamReader(f).ReadToEnd(); }
        catch (IOException) { return ""; }
    }

    /// <summary>Waits for <paramref name="text"/> in the log after the last line waited for.</summary>
    public bool WaitFor(string text, double seconds = 30)
    {
        for (var t = Stopwatch.StartNew(); t.Elapsed.TotalSeconds < seconds; Thread.Sleep(50))
        {
            int at = Log().IndexOf(text, mark, StringComparison.Ordinal);
            if (at >= 0) { mark = at + text.Length; return true; }
            if (process.HasExited) break;
        }
        return false;
    }

    /// <summary>Stops the game; its log stays readable.</summary>
    public void Stop()
    {
        if (!process.HasExited) process.Kill(true);
        process.WaitForExit(10_000);
        // A killed program leaves its scratch folder behind.
        foreach (var d in Directory.GetDirectories(Path.GetTempPath(), $"nearmiss-{process.Id}-*")) Directory.Delete(d, true);
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
    }
}
