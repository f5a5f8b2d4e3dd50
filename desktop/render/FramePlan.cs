using System.Numerics;

namespace NearMiss.Desktop.Render;

/// <summary>What one frame draws beyond the lit scene, decided from the quality switches.</summary>
internal readonly record struct FramePlan(bool Shadows, bool Halos, bool PostEffects, bool OffscreenView, bool LensFlare = false)
{
    /// <summary>
    /// Only a view drawn below the window's resolution goes through an offscreen target: shadows keep their mask in
    /// the alpha of whatever the view is drawn into, and the vignette is laid over it where it is. Anti-aliasing
    /// smooths the view as the composite reads it back, so with post effects it sends the view offscreen too.
    /// </summary>
    public static FramePlan Decide(bool shadows, bool lampGlow, bool postEffects, float scale, bool noFx, bool antiAliasing = false,
        bool lensFlare = false)
    {
        bool sh = shadows && !noFx, glow = lampGlow && !noFx, post = postEffects && !noFx;
        return new FramePlan(sh, glow, post, scale < 0.999f || (post && antiAliasing), glow && lensFlare);
    }
}

/// <summary>
/// A soft shadow on the ground under a car: a rounded rectangle along the car's own axes, stretched away from the
/// sun by day and straight below at night, when only a faint contact shadow stays.
/// </summary>
internal readonly record struct ShadowBlob(Vector3 Centre, Vector3 AxisLength, Vector3 AxisWidth, float Strength)
{
    /// <summary>How dark the middle of a shadow gets by day and by night (the share of light taken away).</summary>
    public const float DayStrength = 0.55f, NightStrength = 0.32f, ContactStrength = 0.45f;
    /// <summary>Lifted above the ground it lies on, clear of the road's markings.</summary>
    public const float Lift = 0.04f;
    /// <summary>The soft edge reaches this far beyond the footprint, in metres.</summary>
    public const float Margin = 0.35f;

    /// <summary>
    /// The shadow of a body whose bounds in its root's frame are <paramref name="localMin"/>..<paramref name="localMax"/>,
    /// placed by <paramref name="rootWorld"/>, lying on the ground at <paramref name="groundY"/>. Null when the root's
    /// placement is degenerate (no heading on the ground plane).
    /// </summary>
    public static ShadowBlob? From(Vector3 localMin, Vector3 localMax, in Matrix4x4 rootWorld, float groundY, Vector3 sunDir, bool night,
        bool sunShadows = true)
    {
        var fwd = new Vector3(rootWorld.M31, 0f, rootWorld.M33);
        var side = new Vector3(rootWorld.M11, 0f, rootWorld.M13);
        float fl = fwd.Length(), sl = side.Length();
        if (!(fl > 1e-4f) || !(sl > 1e-4f)) return null; // also catches NaN
        fwd /= fl;
        // A tilted car still lies on the ground as a rectangle: keep the axes square to each other there.
        side = new Vector3(fwd.Z, 0f, -fwd.X);

        var lc = (localMin + localMax) * 0.5f;
        var he = (localMax - localMin) * 0.5f;
        var centre = Vector3.Transform(lc, rootWorld);
        float halfLen = he.Z * fl, halfWid = he.X * sl;
        float height = MathF.Max(0f, centre.Y + he.Y - groundY);
        centre.Y = groundY + Lift;

        // By day the roof's shadow falls beside the body: reach toward where the sunlight goes, about as far as the
        // sun's slant throws the upper body (the cabin is narrower than the footprint, hence the 0.6).
        if (!night && sunShadows && sunDir.Y < -0.05f)
        {
            var throwDir = new Vector3(sunDir.X, 0f, sunDir.Z) / -sunDir.Y;
            var shift = throwDir * (height * 0.6f);
            float alongLen = Vector3.Dot(shift, fwd), alongWid = Vector3.Dot(shift, side);
            centre += shift * 0.5f;
            halfLen += MathF.Abs(alongLen) * 0.5f;
            halfWid += MathF.Abs(alongWid) * 0.5f;
        }
        halfLen += Margin; halfWid += Margin;
        // Without the sun's shadow a car still sits on a soft contact shadow of its own footprint.
        float strength = night ? NightStrength : sunShadows ? DayStrength : ContactStrength;
        return new ShadowBlob(centre, fwd * halfLen, side * halfWid, strength);
    }
}
