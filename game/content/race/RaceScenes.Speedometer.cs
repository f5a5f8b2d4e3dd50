/*
 * Builds the rev counter: a half ring with a red zone, the figures 0 to 8, a needle and a hub, all
 * placed around one centre 52 units above the panel's lower edge. HalfRing turns engine speeds
 * into arcs, and the Speedometer component added last receives the needle and the same maximum, so
 * needle and dial share one scale.
 */
using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>The dashboard gauge in the bottom right corner of the race: engine speed on a half dial.</summary>
public static partial class RaceScenes
{
    /// <summary>
    /// The arcs and the needle scale with the maximum, but the tick loop is fixed at 0 to 8
    /// thousand; change the maximum and the loop must follow.
    /// </summary>
    private const float GaugeMaxRpm = 8000f, GaugeRedline = 6500f;

    private static void BuildGauge(RaceSceneContext ctx)
    {
        // Inside the in-race display the gauge hides with it at the crash; without a display it
        // gets its own canvas.
        var parent = HudContent(ctx) ?? Ui.Canvas("Gauge Canvas", GaugeSortingOrder).Transform;
        var dash = Ui.Panel(parent, "Speedometer", UiPlace.At(Anchor.BottomRight, -28, 28, 400, 250), new Color(0.05f, 0.06f, 0.1f, 0.8f), 36);
        dash.OutlineColor = new Color(1, 1, 1, 0.1f); dash.OutlineWidth = 2;
        dash.ShadowColor = new Color(0, 0, 0, 0.4f); dash.ShadowOffset = new Vector2(0, -6);
        dash.RaycastTarget = false;

        const float radius = 150f, centreY = 52f;
        var dial = dash.Transform;

        // Half ring from the left (0 rpm) over the top to the right (max rpm), with the red zone at the end.
        var ring = HalfRing(dial, "Dial", radius, centreY, 0f, GaugeMaxRpm, new Color(1, 1, 1, 0.16f), 16);
        ring.RaycastTarget = false;
        HalfRing(dial, "Redline", radius, centreY, GaugeRedline, GaugeMaxRpm, Ui.Palette.Danger, 16);

        for (int k = 0; k <= 8; k++)
        {
            // Degrees clockwise from the top, hence sine for x and cosine for y. Tick 0 is at -90,
            // giving (-106, 0) on the left; tick 4 is at 0, giving (0, 106) at the top.
            float clockwise = -90f + 180f * k / 8f;
            var dir = new Vector2(MathF.Sin(clockwise * MathF.PI / 180f), MathF.Cos(clockwise * MathF.PI / 180f));
            var at = dir * (radius - 44f);
            // Subtracting 17, half the label's height, centres the bottom-anchored label on its
            // point. Figures 7 and 8 turn red, as 6000 is still below the 6500 redline.
            var label = Ui.Label(dial, $"Tick {k}", UiPlace.At(Anchor.Bottom, at.X, centreY + at.Y - 17f, 48, 34), k.ToString(), 28, bold: true,
                color: k * 1000 >= GaugeRedline ? Ui.Palette.Danger : Ui.Palette.TextDim);
            label.OutlineWidth = 0;
        }
        // Under the hub, where the needle never sweeps.
        Ui.Label(dial, "Unit", UiPlace.At(Anchor.Bottom, 0, 6f, 200, 24), "RPM x1000", 20, bold: true, color: Ui.Palette.TextDim).OutlineWidth = 0;

        // The pivot lies 8% up the 142-unit needle, so it turns about the dial's centre with a
        // short tail of about 11 units and a tip about 131 units out.
        var needle = Ui.Panel(dial, "Needle", new UiPlace(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.08f),
            new Vector2(0, centreY), new Vector2(12, radius - 8f)), Ui.Palette.Danger);
        needle.Shape = ImageShape.Pill;
        needle.Gradient = GradientDirection.Vertical;
        needle.GradientColor = new Color(1f, 0.55f, 0.45f, 1f);
        needle.ShadowColor = new Color(0, 0, 0, 0.45f); needle.ShadowOffset = new Vector2(3, -3);
        needle.RaycastTarget = false;
        // A quarter turn rests the needle on the 0 mark at the left.
        needle.Transform.Rotation = Quat.Euler(0, 0, 90f);

        var hub = Ui.Panel(dial, "Hub", UiPlace.At(Anchor.Bottom, 0, centreY - 20f, 40, 40), Steel);
        hub.Shape = ImageShape.Circle;
        hub.OutlineColor = Ui.Palette.Danger; hub.OutlineWidth = 4;
        hub.RaycastTarget = false;

        var gauge = dash.SceneObject.AddComponent<Speedometer>();
        gauge.needle = needle.RectTransform;
        gauge.maxRPM = GaugeMaxRpm;
    }

    /// <summary>The part of the dial's upper half between two engine speeds.</summary>
    private static Image HalfRing(Transform parent, string name, float radius, float centreY, float fromRpm, float toRpm, Color color, float thickness)
    {
        // The square holds a full circle centred on centreY; the fill below shows only an arc of
        // its upper half.
        var ring = Ui.Panel(parent, name, UiPlace.At(Anchor.Bottom, 0, centreY - radius, radius * 2, radius * 2), color);
        ring.Shape = ImageShape.Ring;
        ring.RingThickness = thickness;
        ring.FillMethod = FillMethod.Radial;
        // 270 degrees is the left end and the whole range spans 180. The red zone starts at 270 +
        // 146.25 = 416.25, which is 56.25 past the top, and fills 0.5 * 1500 / 8000 = 0.09375 of
        // the circle, or 33.75 degrees, ending at the right.
        ring.FillStartAngle = 270f + 180f * fromRpm / GaugeMaxRpm;
        ring.FillAmount = 0.5f * (toRpm - fromRpm) / GaugeMaxRpm;
        ring.RaycastTarget = false;
        return ring;
    }
}
