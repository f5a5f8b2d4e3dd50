namespace NearMiss.Desktop;

/// <summary>Files the program ships beside itself.</summary>
internal static class Assets
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets");
    public static string Fonts => Path.Combine(Folder, "fonts");

    /// <summary>False, with a message for the player, when a file the window needs is missing.</summary>
    public static bool Check(out string message)
    {
        message = "";
#if HAVE_UI
        if (!Directory.Exists(Fonts) || Directory.GetFiles(Fonts, "*.ttf").Length == 0)
        {
            message = $"the interface font is missing (no .ttf file in {Fonts}); reinstall the game";
            return false;
        }
#endif
        return true;
    }
}
