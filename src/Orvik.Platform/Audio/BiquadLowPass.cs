// Stereo two-pole low-pass (12 dB per octave) for the listener chain. Cutoff moves are spread over short
// segments so a sweeping cutoff does not step audibly.

namespace Orvik.Platform.Audio;

internal sealed class BiquadLowPass
{
    const int Segment = 64;

    float b0, b1, b2, a1, a2;
    float z1L, z2L, z1R, z2R;
    float cutoff = -1f, q = -1f;

    public void Reset()
    {
        z1L = z2L = z1R = z2R = 0f;
        cutoff = -1f;
    }

    /// <summary>Filters the stereo frames in place, gliding from the last cutoff to the new one.</summary>
    public void Process(Span<float> stereo, int sampleRate, float targetCutoff, float targetQ)
    {
        float nyquistGuard = sampleRate * 0.45f;
        targetCutoff = Math.Clamp(targetCutoff, 10f, nyquistGuard);
        int frames = stereo.Length / 2;
        if (cutoff < 0f || (cutoff == targetCutoff && q == targetQ))
        {
            if (cutoff != targetCutoff || q != targetQ)
                Design(sampleRate, targetCutoff, targetQ);
            Run(stereo);
            return;
        }

        // Glide geometrically: equal steps in pitch, which is how a cutoff sweep is heard.
        float from = cutoff, fromQ = q;
        int segments = Math.Max(1, (frames + Segment - 1) / Segment);
        for (int s = 0; s < segments; s++)
        {
            float k = (s + 1f) / segments;
            Design(sampleRate, from * MathF.Pow(targetCutoff / from, k), fromQ + (targetQ - fromQ) * k);
            int start = s * Segment;
            int count = Math.Min(Segment, frames - start);
            Run(stereo.Slice(start * 2, count * 2));
        }
    }

    void Design(int sampleRate, float fc, float quality)
    {
        cutoff = fc;
        q = quality;
        double w0 = 2 * Math.PI * fc / sampleRate;
        double cos = Math.Cos(w0);
        double alpha = Math.Sin(w0) / (2 * quality);
        double a0 = 1 + alpha;
        b0 = (float)((1 - cos) / 2 / a0);
        b1 = (float)((1 - cos) / a0);
        b2 = b0;
        a1 = (float)(-2 * cos / a0);
        a2 = (float)((1 - alpha) / a0);
    }

    // Transposed direct form II: few state variables and well behaved under coefficient changes.
    void Run(Span<float> stereo)
    {
        float l1 = z1L, l2 = z2L, r1 = z1R, r2 = z2R;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float x = stereo[i];
            float y = b0 * x + l1;
            l1 = b1 * x - a1 * y + l2;
            l2 = b2 * x - a2 * y;
            stereo[i] = y;

            x = stereo[i + 1];
            y = b0 * x + r1;
            r1 = b1 * x - a1 * y + r2;
            r2 = b2 * x - a2 * y;
            stereo[i + 1] = y;
        }
        // Denormals would slow the loop to a crawl in silence.
        z1L = Flush(l1); z2L = Flush(l2); z1R = Flush(r1); z2R = Flush(r2);
    }

    static float Flush(float v) => MathF.Abs(v) < 1e-20f ? 0f : v;
}
