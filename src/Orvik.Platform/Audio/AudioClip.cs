// A decoded sound: interleaved float samples in -1..1 plus the format they were recorded in.
// Clips are immutable once made, so any number of voices may play one at once.

namespace Orvik.Platform.Audio;

public sealed class AudioClip : IAsset
{
    readonly float[] samples;

    public AudioClip(string name, float[] interleavedSamples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Audio clip '{name}': only mono or stereo clips are supported.");
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Audio clip '{name}': sample rate must be positive.");
        if (interleavedSamples.Length % channels != 0)
            throw new ArgumentException($"Audio clip '{name}': {interleavedSamples.Length} samples do not divide into {channels} channels.", nameof(interleavedSamples));

        Name = name;
        samples = interleavedSamples;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = interleavedSamples.Length / channels;
        AssetPath = name;
    }

    public string Name { get; }

    /// <summary>Path under assets/ for clips loaded as assets; the file path or the name otherwise.</summary>
    public string AssetPath { get; internal set; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    public ReadOnlySpan<float> Samples => samples;

    // The mixer reads the array directly in its inner loop.
    internal float[] Data => samples;

    /// <summary>Makes a mono clip from a function of time in seconds; handy for tools and tests.</summary>
    public static AudioClip FromFunction(string name, int sampleRate, float seconds, Func<double, float> signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        int frames = (int)Math.Round(seconds * sampleRate);
        var data = new float[frames];
        for (int i = 0; i < frames; i++)
            data[i] = signal((double)i / sampleRate);
        return new AudioClip(name, data, 1, sampleRate);
    }

    public override string ToString() => $"{Name} ({Channels} ch, {SampleRate} Hz, {Length:0.###} s)";
}
