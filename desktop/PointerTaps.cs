using System.Runtime.InteropServices;

namespace NearMiss.Desktop;

/// <summary>
/// Counts mouse button presses as they happen, from the X server's raw input events on a connection of its own.
/// The window library only keeps whether a button is down when the frame polls, so a press and release that both
/// fall between two polls (a touchpad tap, a quick click on a slow frame) would leave no trace. Linux with X only;
/// elsewhere, or when the X input extension is missing, it counts nothing and the polled state is all there is.
/// </summary>
internal sealed unsafe class PointerTaps : IDisposable
{
    private const int GenericEvent = 35, XIRawButtonPress = 15, XIAllMasterDevices = 1;
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] private static extern UIntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr d, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr d);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr d, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr d, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr d, byte* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr d);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr d, UIntPtr window, XIEventMask* masks, int count);

    private IntPtr display;
    private readonly int opcode;

    private PointerTaps(IntPtr display, int opcode) { this.display = display; this.opcode = opcode; }

    /// <summary>A reader on the X display named by DISPLAY, or null where there is none to read.</summary>
    public static PointerTaps? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad(Xi, out _) || !NativeLibrary.TryLoad(X11, out _)) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0 || major < 2)
            {
                _ = XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            if (XISelectEvents(d, XDefaultRootWindow(d), &mask, 1) != 0) { _ = XCloseDisplay(d); return null; }
            _ = XFlush(d);
            return new PointerTaps(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Adds the presses since the last call to <paramref name="presses"/> (left, right, middle) when <paramref name="count"/>.</summary>
    public void Drain(int[] presses, bool count)
    {
        if (display == IntPtr.Zero) return;
        byte* ev = stackalloc byte[192]; // an XEvent
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode) continue;
            if (XGetEventData(display, ev) == 0) continue;
            try
            {
                var data = *(byte**)(ev + 48);
                if (*(int*)(ev + 36) != XIRawButtonPress || data == null || !count) continue;
                int button = *(int*)(data + 56); // X: 1 left, 2 middle, 3 right
                int index = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (index >= 0) presses[index]++;
            }
            finally { XFreeEventData(display, ev); }
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        _ = XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
