using System.Runtime.InteropServices;

namespace NearMiss.Desktop.Render;

/// <summary>
/// glFlush, for handing finished work to the driver mid-frame: a software renderer then rasterises the first
/// draws on its worker threads while this thread is still preparing the next ones.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> flush = Export("glFlush");

    /// <summary>An OpenGL 1.1 entry point without arguments from the system's OpenGL library, or null.</summary>
    internal static delegate* unmanaged<void> Export(string name)
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, name, out var f)) return (delegate* unmanaged<void>)f;
        return null;
    }

    public static void Now()
    {
        if (flush != null) flush();
    }
}
