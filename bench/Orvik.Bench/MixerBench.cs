// Quick figure for the audio mixer: 32 looping 3D voices whose pitch, volume and position change every
// block, as a scene full of vehicles does. Reports time and bytes allocated per 1024-frame block.

using System.Diagnostics;
using System.Numerics;
using Orvik.Platform.Audio;

namespace Orvik.Bench;

/// <summary>
/// Quick sets up the mixer, its clips and its voices once, then runs Step for a warm-up and again
/// for the measured blocks; everything is created before measuring, so the figures cover only Step.
/// </summary>
public static class MixerBench
{
    public const string FigurePrefix = "audio.";

    const int Voices = 32;
    const int BlockFrames = 1024;
    const double Seconds = 5;

    public static void Quick(Action<string, double, string> report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var mixer = new AudioMixer();
        // Both effects are switched on so that their processing is part of the measured block.
        mixer.LowPass.Enabled = true;
        mixer.LowPass.CutoffFrequency = 3800f;
        mixer.Distortion.Enabled = true;
        mixer.Distortion.Level = 0.1f;

        var clips = new[]
        {
            Tone("mono", 1, 44100, 110),
            Tone("stereo", 2, 44100, 220),
            Tone("low rate", 1, 22050, 330),
        };
        var voices = new AudioVoice[Voices];
        for (int i = 0; i < Voices; i++)
        {
            AudioVoice v = mixer.CreateVoice();
            // Clips are dealt out in turn, so 11 voices play the mono one, 11 the stereo one and
            // 10 the low-rate one.
            v.Clip = clips[i % clips.Length];
            v.Loop = true;
            v.Volume = 0.5f;
            v.SpatialBlend = 1f;
            v.MinDistance = 4.5f;
            v.MaxDistance = 500f;
            v.Play();
            voices[i] = v;
        }

        var block = new float[BlockFrames * 2];
        // Whole blocks only, the remainder dropped: at 48000 Hz, 5 s would be 234 blocks.
        int blocks = (int)(Seconds * mixer.SampleRate / BlockFrames);

        // Warm up long enough for tiered compilation to replace the first code with optimised code.
        long warm = Stopwatch.GetTimestamp();
        // Goes on until both limits are met: at least 100 blocks and at least 0.6 s.
        for (int b = 0; b < 100 || Stopwatch.GetElapsedTime(warm).TotalSeconds < 0.6; b++)
            Step(mixer, voices, block, b);

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int b = 0; b < blocks; b++)
            Step(mixer, voices, block, b);
        TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
        // Until here the variable held the starting count; now it becomes the difference.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        report("audio.mix_us_per_block", elapsed.TotalMicroseconds / blocks, "us");
        report("audio.alloc_bytes_per_block", (double)allocated / blocks, "B");
    }

    static void Step(AudioMixer mixer, AudioVoice[] voices, float[] block, int b)
    {
        for (int i = 0; i < voices.Length; i++)
        {
            AudioVoice v = voices[i];
            // A full cycle takes about 126 blocks, and voices sit one radian apart, so they differ
            // within a block. Pitch stays within 0.5 to 1.5 and volume within 0.1 to 0.7.
            float phase = b * 0.05f + i;
            v.Pitch = 1f + 0.5f * MathF.Sin(phase);
            v.Volume = 0.4f + 0.3f * MathF.Cos(phase);
            v.Position = new Vector3(20f * MathF.Cos(phase), 0f, 20f * MathF.Sin(phase));
            // Tangent to the 20-unit circle, in the direction the position moves, with a constant
            // length of 10.
            v.Velocity = new Vector3(-MathF.Sin(phase), 0f, MathF.Cos(phase)) * 10f;
        }
        mixer.Render(block);
    }

    static AudioClip Tone(string name, int channels, int rate, double hz)
    {
        // Two seconds hold a whole number of cycles for a whole-number pitch, so the loop joins
        // without a jump. The second channel sounds at twice the first's frequency.
        int frames = rate * 2;
        var data = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                data[i * channels + c] = 0.3f * (float)Math.Sin(2 * Math.PI * hz * (c + 1) * i / rate);
        return new AudioClip(name, data, channels, rate);
    }
}
