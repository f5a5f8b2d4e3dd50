namespace NearMiss.Desktop;

/// <summary>Files the program ships beside itself.</summary>
internal static class Assets
{
    /// <summary>The "assets" folder beside the program; NEARMISS_ASSETS points elsewhere (packaging, tests).</summary>
    public static string Folder => Environment.GetEnvironmentVariable("NEARMISS_ASSETS") is { Length: > 0 } dir
        ? Path.GetFullPath(dir) : Path.Combine(AppContext.BaseDirectory, "assets");
    public static string Fonts => Path.Combine(Folder, "fonts");

    /// <summary>False, with a message for the player, when a file the window needs is missing.</summary>
    public static bool Check(out string message)
    {
        message = "";
        // Loads the shipped fonts now, so a missing or broken file stops the start with a clear message.
        NearMiss.Desktop.Ui.UiFonts.FontDirectory = Fonts;
        NearMiss.Desktop.Ui.CanvasDrawer.PictureDirectory = Path.Combine(Folder, "pictures");
        if (!NearMiss.Desktop.Ui.CanvasDrawer.TryInitialize(out var error))
        {
            message = $"the interface font could not be loaded: {error}";
            return false;
        }
        return true;
    }
}
