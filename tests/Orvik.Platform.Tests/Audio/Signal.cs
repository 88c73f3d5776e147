// Makes test tones and measures rendered stereo buffers: frequency, level, largest step between samples.

using Orvik.Platform.Audio;

namespace Orvik.Platform.Tests.Audio;

/// <summary>
/// Supplies the audio tests with known input clips and with measurements of what a mixer makes of
/// them. A test plays a clip from one of the tone makers, renders the mixer into one interleaved
/// left/right buffer, splits out a channel, and hands that mono array to a measuring method. The
/// measuring methods expect mono data, since interleaved samples would mix two signals. Nothing is
/// kept between calls.
/// </summary>
internal static class Signal
{
    public static AudioClip Sine(double hz, double seconds = 1, int rate = 44100, float amplitude = 0.5f, string name = "sine") =>
        AudioClip.FromFunction(name, rate, (float)seconds, t => amplitude * (float)Math.Sin(2 * Math.PI * hz * t));

    /// <summary>A clip holding exactly <paramref name="cycles"/> periods, so it loops seamlessly.</summary>
    public static AudioClip LoopableSine(int samplesPerCycle, int cycles, float amplitude = 0.5f)
    {
        // The array ends one sample short of the next period's start, so wrapping repeats no
        // value: 4 samples per cycle give 0, a, 0, -a, and the loop goes on at 0.
        var data = new float[samplesPerCycle * cycles];
        for (int i = 0; i < data.Length; i++)
            data[i] = amplitude * (float)Math.Sin(2 * Math.PI * i / samplesPerCycle);
        return new AudioClip("loop", data, 1, 44100);
    }

    public static float[] Render(AudioMixer mixer, double seconds)
    {
        var buffer = new float[(int)(seconds * mixer.SampleRate) * 2];
        mixer.Render(buffer);
        return buffer;
    }

    public static float[] Channel(float[] stereo, int channel, int skipFrames = 0)
    {
        var mono = new float[stereo.Length / 2 - skipFrames];
        for (int i = 0; i < mono.Length; i++)
            mono[i] = stereo[(i + skipFrames) * 2 + channel];
        return mono;
    }

    /// <summary>Frequency from rising zero crossings, each placed by linear interpolation.</summary>
    public static double Frequency(float[] x, int rate)
    {
        double first = -1, last = -1;
        int count = 0;
        for (int i = 1; i < x.Length; i++)
        {
            if (x[i - 1] < 0 && x[i] >= 0)
            {
                // Places the crossing between the two samples: -1 followed by 3 gives -1 / -4 =
                // 0.25 of a sample after i - 1.
                double t = i - 1 + x[i - 1] / (x[i - 1] - x[i]);
                if (first < 0) first = t;
                last = t;
                count++;
            }
        }
        Assert.True(count >= 3, $"only {count} rising zero crossings; no tone to measure");
        // Three crossings enclose only two periods, hence count - 1.
        return (count - 1) * rate / (last - first);
    }

    public static double Rms(float[] x)
    {
        double sum = 0;
        foreach (float v in x) sum += (double)v * v;
        return Math.Sqrt(sum / x.Length);
    }

    public static double Peak(float[] x)
    {
        double peak = 0;
        foreach (float v in x) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    public static (double Jump, int At) LargestStep(float[] x)
    {
        double jump = 0;
        // Stays -1 when no two neighbours differ; otherwise it is the index of the later sample of
        // the first largest step.
        int at = -1;
        for (int i = 1; i < x.Length; i++)
        {
            double d = Math.Abs(x[i] - x[i - 1]);
            if (d > jump) { jump = d; at = i; }
        }
        return (jump, at);
    }

    public static double Decibels(double ratio) => 20 * Math.Log10(ratio);
}
