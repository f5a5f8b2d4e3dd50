namespace NearMiss.Game.Content;

/// <summary>The screen shown for a moment on the way back to the game, just before a return ad.</summary>
public static class ResumeOverlay
{
    public const string TemplateName = "Resume Overlay";

    private static SceneObject? template;

    static ResumeOverlay() => Engine.RegisterResetHook(() => template = null);

    /// <summary>The template of this launch (built on first use).</summary>
    public static SceneObject Template()
    {
        if (template.Exists()) return template!;
        var root = SceneObject.CreateTemplate(TemplateName, rect: true);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasGroup>();
        var bg = Ui.Panel(root.Transform, "Background", UiPlace.Fill(), new Color(0.04f, 0.05f, 0.1f, 1f));
        bg.Gradient = GradientDirection.Vertical; bg.GradientColor = new Color(0.01f, 0.01f, 0.03f, 1f);
        ConsentScene.Logo(bg.Transform, 150);
        Ui.Label(bg.Transform, "Welcome", UiPlace.Centered(0, -60, 1400, 90), "WELCOME BACK", 72, bold: true).OutlineWidth = 4;
        Ui.Label(bg.Transform, "Line", UiPlace.Centered(0, -150, 1400, 60), "A short ad, then straight back to the game", 36,
            bold: true, color: Ui.Palette.TextDim).OutlineWidth = 0;
        template = root;
        return root;
    }
}
