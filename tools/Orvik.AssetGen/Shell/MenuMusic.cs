// The menu music "sound648": 16 s that loop without a seam (eight bars at 120 beats a minute over A minor, F, C, G):
// a soft pad, a plucked bass on the beats, an arpeggio in sixteenths, a kick on one and three and closed hats.
// Everything that rings past the end is folded back onto the start, so the loop point is silent of clicks.
using Orvik.AssetGen.Core;
using Orvik.AssetGen.Sounds;

namespace Orvik.AssetGen.Shell;

public static class MenuMusic
{
    public const int Rate = 22050;
    public const float Seconds = 16f;

    public static void Generate(Context ctx)
    {
        Wav.Write(ctx.Path("sounds/sound648.wav"), Render(ctx.Rng("sound648")), Rate);
        Console.WriteLine($"    music: sound648 {Seconds:0} s loop");
    }

    static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public static float[] Render(Rng rng)
    {
        int n = (int)(Seconds * Rate);
        var mix = new float[n];
        const float beat = 0.5f;
        // A minor, F major, C major, G major: two bars each.
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar / 2];
            float t0 = bar * 4 * beat;
            if (bar % 2 == 0)
                foreach (int note in chord) Pad(mix, t0, 8 * beat, Midi(note), 0.06f);
            for (int b = 0; b < 4; b++)
            {
                float tb = t0 + b * beat;
                Pluck(mix, tb, 0.45f, Midi(chord[0] - 12), 0.22f, 6f);
                if (b % 2 == 0) Kick(mix, tb, 0.5f);
                Hat(mix, tb + beat / 2, 0.05f, rng);
                for (int s = 0; s < 4; s++)
                {
                    int k = (b * 4 + s) % 4;
                    int note = k == 3 ? chord[1] + 12 : chord[k % 3] + 12;
                    Pluck(mix, tb + s * beat / 4, 0.2f, Midi(note), 0.07f, 14f);
                }
            }
        }
        float peak = 0;
        foreach (var v in mix) peak = MathF.Max(peak, MathF.Abs(v));
        float g = peak > 0 ? 0.8f / peak : 1f;
        for (int i = 0; i < n; i++) mix[i] *= g;
        return mix;
    }

    // Every voice writes modulo the loop length: a tail past the end sounds at the start of the next round.
    static void Add(float[] mix, int i, float v) => mix[((i % mix.Length) + mix.Length) % mix.Length] += v;

    static void Pad(float[] mix, float start, float length, float f, float amp)
    {
        int i0 = (int)(start * Rate), len = (int)((length + 1.5f) * Rate);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.8f) * (t < length ? 1f : MathF.Exp(-(t - length) * 3f));
            // Two voices a little apart in pitch give the pad its slow movement.
            float v = MathF.Sin(2 * MathF.PI * f * t) + 0.6f * MathF.Sin(2 * MathF.PI * f * 1.004f * t) + 0.25f * MathF.Sin(2 * MathF.PI * f * 2.002f * t);
            Add(mix, i0 + i, v * env * amp);
        }
    }

    static void Pluck(float[] mix, float start, float length, float f, float amp, float decay)
    {
        int i0 = (int)(start * Rate), len = (int)(length * Rate);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * decay);
            float ph = f * t % 1f;
            float v = 0.7f * MathF.Sin(2 * MathF.PI * f * t) + 0.3f * (2f * ph - 1f) * MathF.Exp(-t * decay * 2);
            Add(mix, i0 + i, v * env * amp);
        }
    }

    static void Kick(float[] mix, float start, float amp)
    {
        int i0 = (int)(start * Rate), len = (int)(0.35f * Rate);
        float phase = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float f = 45f + 110f * MathF.Exp(-t * 30f);
            phase += 2 * MathF.PI * f / Rate;
            Add(mix, i0 + i, MathF.Sin(phase) * MathF.Exp(-t * 9f) * amp);
        }
    }

    static void Hat(float[] mix, float start, float amp, Rng rng)
    {
        int i0 = (int)(start * Rate), len = (int)(0.05f * Rate);
        float prev = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float noise = rng.Range(-1f, 1f);
            float hp = noise - prev; // a first difference keeps only the hiss
            prev = noise;
            Add(mix, i0 + i, hp * MathF.Exp(-t * 70f) * amp);
        }
    }
}
