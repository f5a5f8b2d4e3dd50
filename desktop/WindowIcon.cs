using Raylib_cs;

namespace NearMiss.Desktop;

/// <summary>The window's icon, from the shipped icon files (a missing file leaves the desktop's default icon).</summary>
internal static class WindowIcon
{
    public const string FileName = "nearmiss-256.png";

    public static string File => Path.Combine(Assets.Folder, "icons", FileName);

    public static void Apply()
    {
        var file = File;
        if (!System.IO.File.Exists(file)) { Log.Warning($"no window icon: {file} is missing"); return; }
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image)) { Log.Warning($"no window icon: {file} does not load"); return; }
        try
        {
            // The window library takes 8-bit RGBA only.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
