namespace NearMiss.Game.Racing;

/// <summary>
/// A small private random source for effects (particles, shakes), so they draw nothing from the game's shared,
/// seeded random numbers and runs play out as seeded.
/// </summary>
public struct EffectRandom
{
    private uint state;

    public EffectRandom(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; }

    /// <summary>A value in [0, 1).</summary>
    public float Next01()
    {
        if (state == 0) state = 0x9E3779B9u;
        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
        return (state & 0xFFFFFF) / 16777216f;
    }

    /// <summary>A value in [-1, 1).</summary>
    public float NextSigned() => Next01() * 2f - 1f;
}
