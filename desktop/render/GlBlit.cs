using System.Runtime.InteropServices;

namespace NearMiss.Desktop.Render;

/// <summary>
/// glBlitFramebuffer with linear filtering, for reading the window's own picture back at a smaller size (the bloom's
/// source) without drawing the whole view offscreen first. Where the system library does not export it, the
/// renderer draws the view into a texture instead.
/// </summary>
internal static unsafe class GlBlit
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Linear = 0x2601;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blit = Find();

    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> Find()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (NativeLibrary.TryLoad("libGL.so.1", out var h) && NativeLibrary.TryGetExport(h, "glBlitFramebuffer", out var f))
            return (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)f;
        return null;
    }

    public static bool Available => blit != null;

    /// <summary>Copies the window's colour (<paramref name="w"/> x <paramref name="h"/>) into framebuffer <paramref name="target"/>, scaled to its size.</summary>
    public static void FromWindow(int w, int h, uint target, int tw, int th)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, target);
        blit(0, 0, w, h, 0, 0, tw, th, ColorBufferBit, Linear);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, 0);
    }
}
