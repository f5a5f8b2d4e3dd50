using System.Numerics;

namespace NearMiss.Platform.Render;

/// <summary>How a particle is drawn: glowing ones add light (sparks, flames, fire), the others cover (smoke, debris).</summary>
public enum ParticleBlend { Glow, Cover }

/// <summary>One short-lived sprite in the world.</summary>
public struct Particle
{
    public Vector3 Position, Velocity;
    public Color Color;
    /// <summary>Radius in metres at birth and at death (it grows or shrinks between).</summary>
    public float StartSize, EndSize;
    public float Age, Life;
    /// <summary>Share of gravity it feels (sparks and debris fall, smoke rises with a negative share).</summary>
    public float Gravity;
    /// <summary>Share of its speed it keeps each second.</summary>
    public float Drag;
    public ParticleBlend Blend;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float T => Life > 0f ? Math.Clamp(Age / Life, 0f, 1f) : 1f;
    public readonly float Size => StartSize + (EndSize - StartSize) * T;
}

/// <summary>
/// The world's particles: a fixed ring that effects emit into and step, and that the renderer draws as
/// camera-facing sprites. A full ring overwrites its oldest particle; nothing allocates after start.
/// </summary>
public static class Particles
{
    public const int Capacity = 1024;
    private static readonly Particle[] items = new Particle[Capacity];
    private static int count, next;

    static Particles() => Engine.RegisterResetHook(Clear);

    /// <summary>Particles alive, in no particular order (0..<see cref="Count"/>).</summary>
    public static int Count => count;
    public static ref readonly Particle At(int i) => ref items[i];

    public static void Emit(in Particle p)
    {
        if (!float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z) || !(p.Life > 0f)) return;
        if (count < Capacity) { items[count++] = p; return; }
        items[next] = p;
        next = (next + 1) % Capacity;
    }

    /// <summary>Ages and moves every particle by <paramref name="dt"/> seconds; the dead ones leave.</summary>
    public static void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        var g = new Vector3(0f, -9.81f, 0f);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref items[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                items[i--] = items[--count];
                continue;
            }
            p.Velocity += g * (p.Gravity * dt);
            p.Velocity *= MathF.Pow(Math.Clamp(p.Drag, 0f, 1f), dt);
            p.Position += p.Velocity * dt;
        }
        if (next >= count) next = 0;
    }

    /// <summary>Moves every particle by an offset (the world's origin moved).</summary>
    public static void Shift(Vector3 offset)
    {
        for (int i = 0; i < count; i++) items[i].Position += offset;
    }

    public static void Clear() { count = 0; next = 0; }
}
