/*
 * Applies one quality level on click and repaints the button's graphic on each update from
 * RenderSettings.QualityLevel, so buttons for different levels need no link to one another.
 */
namespace NearMiss.Game.Racing;

/// <summary>A graphics-level button: sets the engine's quality level when clicked; the current level is highlighted.</summary>
public sealed class Orvo_UIGraphicsButton : Behaviour
{
    /// <summary>
    /// The numbers go to GraphicsQuality.SetLevel and are compared with
    /// RenderSettings.QualityLevel, so they must match the engine's levels.
    /// </summary>
    public enum GraphicsLevel { Low = 0, Medium = 1, High = 2 }

    public static readonly Color HighlightColor = new(0.667f, 1f, 0f, 1f);

    public GraphicsLevel _graphicsLevel = GraphicsLevel.High;
    private Button? button;
    private Color defButtonColor = Color.White;

    protected override void Awake()
    {
        button = SceneObject.GetComponent<Button>();
        // Taken before Update first paints over the graphic, or the normal color would be lost.
        if (button?.TargetGraphic != null) defButtonColor = button.TargetGraphic.Color;
    }

    public void OnClick()
    {
        int level = (int)_graphicsLevel;
        if (level > 2) return;
        GraphicsQuality.SetLevel(level);
    }

    protected override void Update()
    {
        var graphic = button?.TargetGraphic;
        if (graphic == null) return;
        graphic.Color = RenderSettings.QualityLevel == (int)_graphicsLevel ? HighlightColor : defButtonColor;
    }
}
