namespace NearMiss.Game.Content;

/// <summary>The race's options canvas: the shared options screen, opened from the pause menu.</summary>
public static partial class RaceScenes
{
    public const string OptionsCanvasName = "Orvo_OptionsCanvas";
    public const int OptionsSortingOrder = 60;

    /// <summary>The options screen, hidden until the pause menu opens it; built with the in-race display.</summary>
    private static void BuildOptionsCanvas(RaceSceneContext ctx)
    {
        var optionsCanvas = Ui.Canvas(OptionsCanvasName, OptionsSortingOrder);
        var options = OptionsScreen.Build(optionsCanvas.Transform);
        ctx.Shared["OptionsPanel"] = options;
        var back = OptionsScreen.BackButton(options);
        if (back != null) ctx.Shared["OptionsBackButton"] = back;
    }
}
