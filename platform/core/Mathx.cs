/*
 * Scalar, vector and rotation arithmetic for per-frame motion, built on System.Numerics and
 * holding no state. Angles go in and come out in degrees and are turned into radians only at the
 * calls that need them. The vector and rotation helpers lean on the scalar ones for clamping and
 * on a normalisation that yields zero for tiny vectors, which the rotation code tests for. The
 * damped springs keep their velocity in a ref argument, so the caller must store it and pass the
 * same variable again on the next step.
 */
using System.Numerics;

namespace NearMiss.Platform.Core;

/// <summary>Scalar helpers the game's components use.</summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// An empty range gives 0 instead of a division by zero. A reversed range works: a = 10, b = 0,
    /// v = 2 gives 0.8.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>
    /// Landing on the target itself once it is within one step prevents overshoot and jitter around
    /// it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>
    /// Floor, unlike the % operator, wraps negative input upward: -30 with length 360 gives 330.
    /// The clamp absorbs rounding error, so the result can equal length itself.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Folds a sawtooth of twice the length: t = 7 with length 5 gives 5 - |7 - 5| = 3.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    /// <summary>
    /// Signed shortest turn, in (-180, 180] apart from rounding: from 350 to 10 gives 20, from 10
    /// to 350 gives 340 - 360 = -20.
    /// </summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = DeltaAngle(current, target);
        if (-maxDelta < d && d < maxDelta) return target;
        // Steps toward current + d, not target, so the turn goes the short way. The result is not
        // wrapped: 350 toward 10 by 15 gives 365.
        return MoveTowards(current, current + d, maxDelta);
    }
    /// <summary>
    /// The tolerance is relative for magnitudes above 1 and a fixed 1e-6 below, so values near zero
    /// can still match.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);
    public static float SmoothStep(float from, float to, float t) { t = Clamp01(t); t = -2f * t * t * t + 3f * t * t; return to * t + from * (1f - t); }

    /// <summary>Critically damped spring toward a target.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e^-x by a quotient that stays between 0 and 1 for any x >= 0, so a long
        // frame cannot make the spring blow up.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float original = target;
        float maxChange = maxSpeed * smoothTime;
        // Capping the distance the spring sees is what limits its speed; the default infinite
        // maxSpeed leaves it unchanged. The target is then shifted to match, which is why the real
        // one is kept in original.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step went past the real target, seen from the side it started on; the
        // output then stops exactly there.
        if (original - current > 0f == output > original) { output = original; velocity = (output - original) / deltaTime; }
        return output;
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
}

/// <summary>Vector helpers.</summary>
public static class Vec
{
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        // The zero test still matters when maxDelta is negative, since the division below would
        // otherwise be by zero.
        if (len <= maxDelta || len == 0f) return target;
        return current + d / len * maxDelta;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathx.Clamp01(t));

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float l = v.Length();
        return l > max && l > 0 ? v / l * max : v;
    }

    /// <summary>
    /// Each axis is its own spring, so the overshoot stop also acts per axis.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            Mathx.SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            Mathx.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            Mathx.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    public static Vector3 Normalized(Vector3 v) { float l = v.Length(); return l > 1e-6f ? v / l : Vector3.Zero; }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        // Dividing by the squared length lets the normal have any length; one close to zero leaves
        // v as it is.
        return sq < 1e-12f ? v : v - normal * (Vector3.Dot(v, normal) / sq);
    }

    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        // Rounding can push the cosine slightly past 1, where Acos returns NaN, hence the clamp.
        return MathF.Acos(Mathx.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Mathx.Rad2Deg;
    }
}

/// <summary>Rotation helpers with the engine's Euler convention: degrees, roll (z), then pitch (x), then yaw (y).</summary>
public static class Quat
{
    /// <summary>
    /// CreateFromYawPitchRoll takes yaw first, so y and x swap places here.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
        => Quaternion.CreateFromYawPitchRoll(y * Mathx.Deg2Rad, x * Mathx.Deg2Rad, z * Mathx.Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // The rotated axes hold the angles: ez is (cos x sin y, -sin x, cos x cos y), while ex.Y
        // and ey.Y are cos x times the sine and cosine of z. Near cos x = 0 these ratios lose
        // meaning, which the branch below handles.
        var ex = Vector3.Transform(Vector3.UnitX, q);
        var ey = Vector3.Transform(Vector3.UnitY, q);
        var ez = Vector3.Transform(Vector3.UnitZ, q);
        float sx = Mathx.Clamp(-ez.Y, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(ez.X, ez.Z);
            z = MathF.Atan2(ex.Y, ey.Y);
        }
        else
        {
            // Gimbal lock: fold roll into yaw.
            z = 0f;
            y = MathF.Atan2(-ex.Z, ex.X);
        }
        return new Vector3(Wrap(x * Mathx.Rad2Deg), Wrap(y * Mathx.Rad2Deg), Wrap(z * Mathx.Rad2Deg));
    }

    private static float Wrap(float d)
    {
        d %= 360f;
        if (d < 0f) d += 360f;
        // Rounding just below a full turn reads as 0, so a tiny negative angle does not come out
        // as 359.9999.
        if (d >= 360f - 1e-4f) d = 0f;
        return d;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
        => Quaternion.CreateFromAxisAngle(Vec.Normalized(axis), degrees * Mathx.Deg2Rad);

    /// <summary>Rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vec.Normalized(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        // With up parallel to forward the cross product vanishes, so another axis that is surely
        // not parallel to forward takes its place.
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // System.Numerics multiplies row vectors, so the rows are the images of the x, y and z
        // axes.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The normalised linear blend: component-wise lerp toward the nearer sign of the target, then normalise.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathx.Clamp01(t);
        // q and -q are the same rotation; flipping the sign makes the blend take the shorter way.
        if (Quaternion.Dot(a, b) < 0f) b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        var r = new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        return Quaternion.Normalize(r);
    }

    /// <summary>The spherical blend.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, Mathx.Clamp01(t)));

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // Angles under about 0.16 degrees come out as exactly 0, which RotateTowards relies on
        // before it divides.
        return d > 1f - 1e-6f ? 0f : 2f * MathF.Acos(d) * Mathx.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        // The share of the whole turn allowed in this step: 30 of 90 degrees blends by a third.
        return Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vec.Normalized(from); var b = Vec.Normalized(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // Opposite directions have no unique axis, so any one perpendicular to a serves for
            // the half turn; the second try covers a lying along x.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // The cross product with 1 + cosine is a multiple of the half-angle quaternion, so
        // normalising is enough and no trigonometry is needed. A zero input vector ends up here as
        // the identity.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }
}
