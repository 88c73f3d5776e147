// Seeded random numbers for the generators: our own SplitMix64 so the output never depends on the runtime's Random.
namespace Orvik.AssetGen.Core;

public sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed) => _state = seed;

    /// <summary>A generator whose stream depends only on the seed and a name, so adding an asset never shifts another.</summary>
    public static Rng For(ulong seed, string name) => new(seed ^ Hash(name));

    public static ulong Hash(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in s) { h ^= c; h *= 1099511628211UL; }
        return Mix(h);
    }

    public static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextULong()
    {
        _state += 0x9E3779B97F4A7C15UL;
        return Mix(_state);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    public int Next(int maxExclusive) => (int)((NextULong() >> 33) % (ulong)maxExclusive);
}
