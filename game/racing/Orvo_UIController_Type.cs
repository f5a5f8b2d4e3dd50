/*
 * Keeps the stored scheme, the vehicle kit and the button colours in step: a click writes the
 * first two, then has the buttons found in the scene repaint themselves from the stored value.
 */
namespace NearMiss.Game.Racing;

/// <summary>A control-scheme button: stores its scheme when clicked; the chosen one is highlighted.</summary>
public sealed class Orvo_UIController_Type : Behaviour
{
    public enum ControllerType { keypad = 0, accelerometer = 1 }

    public const string ControllerTypeKey = RacingKeys.ControllerType;
    public static readonly Color HighlightColor = new(0.667f, 1f, 0f, 1f);

    public ControllerType _controllerType = ControllerType.keypad;
    private Button? sprite;
    private Color defCol = Color.White;

    protected override void Start()
    {
        sprite = SceneObject.GetComponent<Button>();
        // The normal colour must be read before Check paints the highlight, or the button could
        // never return to it.
        if (sprite?.TargetGraphic != null) defCol = sprite.TargetGraphic.Color;
        if (!RacingKeys.HasControllerType) RacingKeys.ControllerTypeIndex = 0;
        Check();
    }

    public void OnClick()
    {
        int type = (int)_controllerType;
        RacingKeys.ControllerTypeIndex = type;
        VehicleKit.ControlScheme = type;
        foreach (var b in FindObjectsByType<Orvo_UIController_Type>()) b.Check();
    }

    public void Check()
    {
        // A button whose Start has not run yet has no graphic here and paints itself later.
        var graphic = sprite?.TargetGraphic;
        if (graphic == null) return;
        graphic.Color = RacingKeys.ControllerTypeIndex == (int)_controllerType ? HighlightColor : defCol;
    }
}
