using System.Runtime.InteropServices;

namespace NearMiss.Desktop;

/// <summary>
/// Checks, before the window is asked for, that a display can be reached. On Linux the window library gives
/// up on a missing X display without saying so to its caller and then crashes setting up OpenGL, so the
/// program looks for itself: the X client library, a display it can open, and an OpenGL library.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>True when a window can be tried; otherwise <paramref name="why"/> says what is missing.</summary>
    public static bool CanOpenWindow(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
                ? "no X display (DISPLAY is not set; on Wayland the game needs XWayland)"
                : "no display (DISPLAY is not set)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            why = "the X client library (libX11.so.6) is not installed";
            return false;
        }
        // The libraries stay loaded: the window library opens them again straight after.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            why = "the X client library (libX11.so.6) is unusable";
            return false;
        }
        IntPtr d;
        unsafe { d = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero); }
        if (d == IntPtr.Zero)
        {
            why = $"the X display '{display}' cannot be opened";
            return false;
        }
        // The connection is held until the window is open (see Release): an X server whose last client leaves
        // resets, and a window asked for during that reset cannot reach the display (a bare virtual display).
        held = d; closeDisplay = close;
        if (!NativeLibrary.TryLoad("libGL.so.1", out _))
        {
            Release();
            why = "no OpenGL library (libGL.so.1); install Mesa (libgl1-mesa-dri, libglx-mesa0)";
            return false;
        }
        return true;
    }

    private static IntPtr held, closeDisplay;

    /// <summary>Closes the probe's own display connection, once the window has its own.</summary>
    public static void Release()
    {
        if (held == IntPtr.Zero) return;
        unsafe { _ = ((delegate* unmanaged<IntPtr, int>)closeDisplay)(held); }
        held = IntPtr.Zero;
    }
}
