namespace Engine;

/// <summary>
/// A particle system's own random sequence (xorshift), a plain value so a system copies with its state and a seed
/// replays the same particles.
/// </summary>
internal struct ParticleRandom
{
    private uint state;

    public ParticleRandom(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A float in 0..1, 1 excluded.</summary>
    public float Next()
    {
        if (state == 0)
            state = 0x9E3779B9u;
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (1f / (1 << 24));
    }

    public uint NextSeed()
    {
        Next();
        return state;
    }

    /// <summary>The fraction that a particle's own seed gives for choice number <paramref name="salt"/>.</summary>
    public static float Fraction(uint seed, uint salt)
    {
        uint h = (seed ^ (salt * 0x85EBCA6Bu)) * 0xC2B2AE35u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        return (h >> 8) * (1f / (1 << 24));
    }
}
