using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>The on-screen horn button.</summary>
public static partial class RaceScenes
{
    /// <summary>The on-screen horn for touch play, above the gauge; it hides itself without mobile controls.</summary>
    private static void BuildHornButton()
    {
        var canvas = Ui.Canvas("Horn Canvas", PauseButtonSortingOrder);
        var horn = Ui.Panel(canvas.Transform, "Horn", UiPlace.At(Anchor.BottomRight, -150, 300, 150, 150), Steel);
        horn.Shape = ImageShape.Circle;
        horn.Gradient = GradientDirection.Vertical; horn.GradientColor = SteelDark;
        horn.OutlineColor = new Color(1, 1, 1, 0.35f); horn.OutlineWidth = 4;
        Ui.Label(horn.Transform, "Text", UiPlace.Fill(), "HORN", 34, bold: true);
        horn.SceneObject.AddComponent<Orvo_UIHorn>();
    }
}
