using System.Numerics;

namespace NearMiss.Platform.Core;

/// <summary>The shared pseudo-random generator (xoshiro128**), seedable for repeatable runs.</summary>
public static class Rand
{
    private static uint s0, s1, s2, s3;

    static Rand() { Seed(Environment.TickCount); }

    public static void Seed(int seed)
    {
        // splitmix32 expands the seed.
        uint z = (uint)seed;
        s0 = Mix(ref z); s1 = Mix(ref z); s2 = Mix(ref z); s3 = Mix(ref z);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static uint Mix(ref uint z)
    {
        z += 0x9E3779B9u;
        uint r = z;
        r = (r ^ (r >> 16)) * 0x85EBCA6Bu;
        r = (r ^ (r >> 13)) * 0xC2B2AE35u;
        return r ^ (r >> 16);
    }

    /// <summary>The generator's whole state, to start a run again from where it stood.</summary>
    public static (uint, uint, uint, uint) State
    {
        get => (s0, s1, s2, s3);
        set
        {
            (s0, s1, s2, s3) = value;
            if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
        }
    }

    public static uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public static float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>Integer in [min, max); min when max is not above min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(NextUInt() % (uint)(max - min));
    }

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>The device's local clock and calendar; tests set a fixed time.</summary>
public static class LocalClock
{
    private static DateTime? fixedNow;
    private static TimeSpan offset;

    public static DateTime Now => fixedNow.HasValue ? fixedNow.Value + offset : DateTime.Now;
    public static DateTime Today => Now.Date;

    /// <summary>Freezes the clock at a time (tests); null returns to the system clock.</summary>
    public static void Set(DateTime? now) { fixedNow = now; offset = TimeSpan.Zero; }

    /// <summary>Moves a fixed clock forward.</summary>
    public static void Advance(TimeSpan by) { if (fixedNow.HasValue) offset += by; }

    internal static void Reset() { fixedNow = null; offset = TimeSpan.Zero; }
}
