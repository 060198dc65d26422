namespace KartGame.Presentation.Audio;

/// <summary>
/// Small xorshift generator for the synthesizer. Its own type (not System.Random) so the same seed gives
/// the same samples on every runtime, and a struct so voices carry their own stream without allocating.
/// </summary>
public struct SynthRandom
{
    uint state;

    public SynthRandom(uint seed) => state = Scramble(seed);

    /// <summary>A stream for one named sound under a bank seed: every clip gets its own noise.</summary>
    public static SynthRandom For(int seed, string name) => new(Scramble((uint)seed) ^ Hash(name));

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return state = x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [−1, 1).</summary>
    public float NextSigned() => NextFloat() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>FNV-1a: stable across processes, unlike string.GetHashCode.</summary>
    public static uint Hash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) { h ^= c; h *= 16777619; }
        return h;
    }

    static uint Scramble(uint x)
    {
        // splitmix-style finaliser; xorshift must never hold 0
        x += 0x9E3779B9u;
        x = (x ^ (x >> 16)) * 0x85EBCA6Bu;
        x = (x ^ (x >> 13)) * 0xC2B2AE35u;
        x ^= x >> 16;
        return x == 0 ? 0x6D2B79F5u : x;
    }
}
