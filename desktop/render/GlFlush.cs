using System.Runtime.InteropServices;

namespace NearMiss.Desktop.Render;

/// <summary>
/// glFlush, for handing finished work to the driver mid-frame: a software renderer then rasterises the first
/// draws on its worker threads while this thread is still preparing the next ones.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> flush = Find();

    private static delegate* unmanaged<void> Find()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, "glFlush", out var f)) return (delegate* unmanaged<void>)f;
        return null;
    }

    public static void Now()
    {
        if (flush != null) flush();
    }
}
