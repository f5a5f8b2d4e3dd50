using System.Numerics;

namespace NearMiss.Game.Content;

/// <summary>Shaping shared by the player cars and the traffic: wheel arches that stand proud of the body.</summary>
internal static class BodyShapes
{
    /// <summary>A quad whose lit side faces <paramref name="outward"/>, whatever order its corners come in.</summary>
    public static void Face(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) < 0f) b.Quad(p3, p2, p1, p0, color);
        else b.Quad(p0, p1, p2, p3, color);
    }

    /// <summary>
    /// The four wheel arches of a body whose sides stand at ±<paramref name="sideX"/>: a painted flare over each wheel
    /// (face, rim and lip, <paramref name="segments"/> pieces from the sill round to the sill) in
    /// <paramref name="paint"/>, and a dark liner between the tyre and the flare in <paramref name="dark"/>, so the
    /// wheel sits in an opening instead of against a flat side. Axles at <paramref name="axleZs"/>, centres at
    /// <paramref name="axleY"/> over the ground.
    /// </summary>
    public static void Arches(MeshBuilder paint, MeshBuilder dark, Color paintColor, Color darkColor, float sideX,
        float[] axleZs, float axleY, float wheelRadius, float sillY, int segments, float proud = 0.05f)
    {
        float r = wheelRadius + 0.06f, lip = 0.07f;
        // From where the flare meets the sill at the front round to the same height at the back.
        float start = MathF.Asin(Math.Clamp((sillY - axleY) / r, -0.6f, 0.6f));
        foreach (float z in axleZs)
            foreach (float s in new[] { -1f, 1f })
            {
                float xi = s * sideX, xo = s * (sideX + proud), xl = s * (sideX + 0.004f);
                var side = new Vector3(s, 0f, 0f);
                Vector3 P(float radius, float a, float x) => new(x, axleY + radius * MathF.Sin(a), z + radius * MathF.Cos(a));
                for (int i = 0; i < segments; i++)
                {
                    float a0 = start + (MathF.PI - 2f * start) * i / segments;
                    float a1 = start + (MathF.PI - 2f * start) * (i + 1) / segments;
                    float am = (a0 + a1) * 0.5f;
                    var radial = new Vector3(0f, MathF.Sin(am), MathF.Cos(am));
                    Face(paint, P(r, a0, xo), P(r, a1, xo), P(r + lip, a1, xo), P(r + lip, a0, xo), side, paintColor);
                    Face(paint, P(r + lip, a0, xi), P(r + lip, a1, xi), P(r + lip, a1, xo), P(r + lip, a0, xo), radial, paintColor);
                    Face(paint, P(r, a0, xi), P(r, a1, xi), P(r, a1, xo), P(r, a0, xo), -radial, paintColor);
                    Face(dark, P(wheelRadius * 0.9f, a0, xl), P(wheelRadius * 0.9f, a1, xl), P(r, a1, xl), P(r, a0, xl), side, darkColor);
                }
            }
    }
}
