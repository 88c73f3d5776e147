// Seeds for the game's random draws that are the same in every run of the same scene: from the run's seed and a name
// (an object's path), hashed with a fixed function (string hash codes differ from process to process).
namespace Orvik.Platform;

public static class StableSeed
{
    /// <summary>A seed for the named user of randomness under the run's seed.</summary>
    public static int Of(int runSeed, string name, int salt = 0)
    {
        uint h = 2166136261u ^ (uint)runSeed;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619u;
            h = (h ^ (uint)(c >> 8)) * 16777619u;
        }
        h = (h ^ (uint)salt) * 16777619u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (int)(h & 0x7FFFFFFF);
    }
}
