using System.Numerics;

namespace NearMiss.Game.Content;

/// <summary>The shaping that makes a body read as made: arches, pillars, door seams, the belt line and lamp housings.</summary>
public static partial class Cars
{
    /// <summary>Adds the shaping of <paramref name="d"/> to its paint and trim (both in ground space, like the body).</summary>
    private static void ShapeBody(MeshBuilder paint, MeshBuilder trim, Design d)
    {
        var white = Color.White;
        float halfW = d.Width * 0.5f, halfL = d.Length * 0.5f;
        float lowerH = d.BeltHeight - d.RideHeight;

        BodyShapes.Arches(paint, trim, white, Grille, halfW - 0.005f, new[] { d.WheelBase * 0.5f, -d.WheelBase * 0.5f },
            d.WheelRadius, d.WheelRadius, d.RideHeight + 0.02f, 6, 0.04f + d.WheelOutset);

        // Window pillars in the paint split the glasshouse into windscreen, side windows and rear window.
        float cabinLen = d.CabinFront - d.CabinBack, roofLen = d.RoofFront - d.RoofBack;
        float cabinH = d.RoofHeight - d.BeltHeight;
        float bottomW = d.Width - d.CabinInset + 0.025f, topW = d.Width - d.RoofInset + 0.025f;
        void Pillar(float f, float thick)
        {
            float zb = d.CabinFront - f * cabinLen, zt = d.RoofFront - f * roofLen;
            paint.TaperedBox(new Vector3(0f, d.BeltHeight + cabinH * 0.5f, zb), new Vector2(bottomW, thick), new Vector2(topW, thick),
                cabinH - 0.01f, zt - zb, white);
        }
        if (!d.Bed) Pillar(0.48f, 0.1f);
        // A chrome line under the side windows.
        foreach (float s in new[] { -1f, 1f })
            trim.Box(new Vector3(s * (halfW - 0.02f - d.CabinInset * 0.5f + 0.005f), d.BeltHeight + 0.015f, (d.CabinFront + d.CabinBack) * 0.5f),
                new Vector3(0.02f, 0.03f, cabinLen * 0.92f), Chrome);

        // Door seams: the front door's leading edge and the line between the doors (or the cab's back edge).
        float doorFront = MathF.Min(d.CabinFront, d.WheelBase * 0.5f - d.WheelRadius - 0.1f);
        float doorBack = d.Bed ? d.CabinBack + 0.05f : d.CabinFront - 0.48f * cabinLen;
        foreach (float s in new[] { -1f, 1f })
            foreach (float z in new[] { doorFront, doorBack })
                trim.Box(new Vector3(s * (halfW + 0.002f), d.RideHeight + lowerH * 0.5f + 0.03f, z), new Vector3(0.012f, lowerH * 0.8f, 0.016f), Grille);

        // Lamp housings: the lamps sit in dark recesses of the nose and tail instead of on them.
        float headY = d.RideHeight + lowerH * 0.72f, lampX = halfW - 0.26f;
        float headZ = halfL - d.NoseSlope * 0.5f, headDepth = MathF.Max(0.1f, d.NoseSlope * 0.6f);
        float tailY = d.RideHeight + lowerH * 0.7f, tailX = halfW - 0.22f, tailZ = -halfL + d.TailSlope * 0.4f;
        foreach (float s in new[] { -1f, 1f })
        {
            trim.Box(new Vector3(s * lampX, headY, headZ - 0.015f), new Vector3(0.42f, 0.16f, headDepth), Grille);
            trim.Box(new Vector3(s * tailX, tailY, tailZ + 0.015f), new Vector3(0.44f, 0.18f, 0.08f), Grille);
        }
    }
}
