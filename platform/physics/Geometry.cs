/*
 * Decides whether two posed shapes touch or intersect, choosing the test by which of them are
 * spheres. Sphere pairs compare centre distances, a sphere and a box are compared in the box's
 * frame, and two boxes go through a separating-axis search. Shapes that just touch count as
 * overlapping in each case.
 */
using System.Numerics;

namespace NearMiss.Platform.Dynamics;

/// <summary>Exact overlap tests of boxes and spheres in world space.</summary>
internal static class Geometry
{
    /// <summary>
    /// A sphere carries its radius in the X of its half extents, and its rotation is ignored.
    /// </summary>
    public static bool Overlap(bool sphereA, Vector3 ca, Quaternion ra, Vector3 ha, bool sphereB, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        if (sphereA && sphereB)
        {
            float r = ha.X + hb.X;
            return Vector3.DistanceSquared(ca, cb) <= r * r;
        }
        if (sphereA) return SphereBox(ca, ha.X, cb, rb, hb);
        if (sphereB) return SphereBox(cb, hb.X, ca, ra, ha);
        return BoxBox(ca, ra, ha, cb, rb, hb);
    }

    private static bool SphereBox(Vector3 sc, float r, Vector3 bc, Quaternion br, Vector3 bh)
    {
        // The conjugate undoes the rotation only for a unit quaternion.
        var local = Vector3.Transform(sc - bc, Quaternion.Conjugate(br));
        // With half extents of 1, a centre at (3, 0, 0) clamps to (1, 0, 0), so a radius of 2 just
        // touches.
        var closest = Vector3.Clamp(local, -bh, bh);
        return Vector3.DistanceSquared(local, closest) <= r * r;
    }

    private static bool BoxBox(Vector3 ca, Quaternion ra, Vector3 ha, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        Span<Vector3> a = stackalloc Vector3[3];
        Span<Vector3> b = stackalloc Vector3[3];
        a[0] = Vector3.Transform(Vector3.UnitX, ra); a[1] = Vector3.Transform(Vector3.UnitY, ra); a[2] = Vector3.Transform(Vector3.UnitZ, ra);
        b[0] = Vector3.Transform(Vector3.UnitX, rb); b[1] = Vector3.Transform(Vector3.UnitY, rb); b[2] = Vector3.Transform(Vector3.UnitZ, rb);
        var d = cb - ca;
        for (int i = 0; i < 3; i++) if (Separated(a[i], d, a, ha, b, hb)) return false;
        for (int i = 0; i < 3; i++) if (Separated(b[i], d, a, ha, b, hb)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a[i], b[j]);
                // Nearly parallel edges give a cross product near zero, which has no usable
                // direction; the face axes already cover that case.
                if (axis.LengthSquared() < 1e-8f) continue;
                if (Separated(axis, d, a, ha, b, hb)) return false;
            }
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 d, Span<Vector3> a, Vector3 ha, Span<Vector3> b, Vector3 hb)
    {
        float ra = ha.X * MathF.Abs(Vector3.Dot(a[0], axis)) + ha.Y * MathF.Abs(Vector3.Dot(a[1], axis)) + ha.Z * MathF.Abs(Vector3.Dot(a[2], axis));
        float rb = hb.X * MathF.Abs(Vector3.Dot(b[0], axis)) + hb.Y * MathF.Abs(Vector3.Dot(b[1], axis)) + hb.Z * MathF.Abs(Vector3.Dot(b[2], axis));
        // The axis needs no normalizing, since its length scales both sides equally.
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb;
    }
}
