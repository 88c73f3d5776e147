// One sounding instance of a clip inside a voice: the voice's main clip or one of its one-shots.
// It holds the read position and the gains and step it is ramping from, and renders itself into the mix.

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvik.Platform.Audio;

internal sealed class Playback
{
    public AudioClip Clip = null!;
    const double FixedOne = 4294967296.0;
    const float FixedFraction = 1f / 16777216f; // applied to the top 24 bits of the fraction

    // Read position in clip frames as 32.32 fixed point: integer stepping is exact and much faster
    // in the inner loop than converting a double every sample.
    long position;

    public double Position
    {
        get => position / FixedOne;
        set => position = (long)(value * FixedOne);
    }

    public float Step;          // clip frames per output frame, as last rendered
    public float GainLL, GainRL, GainLR, GainRR; // clip channel -> output channel, as last rendered
    public float Scale;
    public bool IsMain;
    public bool Loop;
    public bool Started;
    public bool Releasing;
    public int ReleaseLeft;

    /// <summary>True when every gain it last rendered with is zero.</summary>
    public bool IsSilent => GainLL == 0f && GainRL == 0f && GainLR == 0f && GainRR == 0f;

    public void Reset(AudioClip clip, bool isMain, float scale, double startPosition)
    {
        Clip = clip;
        IsMain = isMain;
        Scale = scale;
        Position = startPosition;
        Loop = false;
        Started = false;
        Releasing = false;
        ReleaseLeft = 0;
        Step = 0f;
        GainLL = GainRL = GainLR = GainRR = 0f;
    }

    /// <summary>
    /// Adds <paramref name="count"/> frames into the stereo output from frame <paramref name="offset"/>, moving gains
    /// and step by the given increments per frame. Returns false when a clip that does not loop has ended.
    /// </summary>
    public bool Render(Span<float> output, int offset, int count, float dLL, float dRL, float dLR, float dRR, float dStep)
    {
        int frames = Clip.Frames;
        if (frames == 0)
            return false;
        if ((uint)(offset + count) > (uint)(output.Length / 2))
            throw new ArgumentOutOfRangeException(nameof(count));

        var k = new Kernel
        {
            Data = Clip.Data,
            Frames = frames,
            Out = output,
            O = offset * 2,
            Pos = position,
            Step = (long)(Step * FixedOne),
            // The step glides in fixed point too; its increment is rounded far below audibility.
            DStep = (long)(dStep * FixedOne),
            LL = GainLL, RL = GainRL, LR = GainLR, RR = GainRR,
            DLL = dLL, DRL = dRL, DLR = dLR, DRR = dRR,
        };
        // Rounding must never let the glide dip below zero: the interior loops never read before the start.
        if (k.Step < 0)
            k.Step = 0;
        if (k.Step + k.DStep * count < 0)
            k.DStep = -k.Step / count;
        bool stereo = Clip.Channels == 2;
        long safeEnd = (long)(frames - 2) << 32; // below this, idx + 2 is inside the clip
        bool alive = true;

        int left = count;
        while (left > 0)
        {
            int idx = (int)(k.Pos >> 32);
            if (idx >= 1 && k.Pos < safeEnd)
            {
                // Run as far as the slowest case allows without touching the ends: no edge tests inside.
                long fastest = Math.Max(k.Step, k.Step + k.DStep * left);
                int n = fastest <= 0 ? left : (int)Math.Min(left, Math.Max(1, (safeEnd - 1 - k.Pos) / fastest + 1));
                if (stereo)
                    k.StereoInterior(n);
                else
                    k.MonoInterior(n);
                left -= n;
            }
            else
            {
                k.EdgeFrame(stereo, Loop);
                left--;
            }

            long end = (long)frames << 32;
            if (k.Pos >= end)
            {
                if (!Loop) { alive = false; break; }
                k.Pos %= end;
            }
        }

        position = k.Pos;
        Step = (float)(k.Step / FixedOne);
        GainLL = k.LL; GainRL = k.RL; GainLR = k.LR; GainRR = k.RR;
        return alive;
    }

    /// <summary>
    /// Moves on by <paramref name="count"/> frames as Render would, without reading or mixing anything: for a
    /// playback that is silent now and was silent before. Returns false when a clip that does not loop has ended.
    /// </summary>
    public bool Skip(int count, float dStep)
    {
        int frames = Clip.Frames;
        if (frames == 0)
            return false;
        double step = Math.Max(0.0, Step);
        double endStep = Math.Max(0.0, step + (double)dStep * count);
        // The glide is linear, so the distance covered is the mean step times the count.
        long advance = (long)((step + endStep) * 0.5 * count * FixedOne);
        long end = (long)frames << 32;
        long pos = position + advance;
        Step = (float)endStep;
        if (pos >= end)
        {
            if (!Loop) { position = end; return false; }
            pos %= end;
        }
        position = pos;
        return true;
    }

    // The running state of one Render call, so the tight loops and the edge path share it.
    ref struct Kernel
    {
        public float[] Data;
        public int Frames;
        public Span<float> Out;
        public int O;
        public long Pos, Step, DStep;
        public float LL, RL, LR, RR, DLL, DRL, DLR, DRR;

        // The inner loops index without bounds checks: Render checked the output range and only calls them
        // while idx - 1 .. idx + 2 lie inside the clip.
        public void MonoInterior(int n)
        {
            ref float data = ref MemoryMarshal.GetArrayDataReference(Data);
            ref float o = ref Unsafe.Add(ref MemoryMarshal.GetReference(Out), O);
            long pos = Pos, step = Step, dStep = DStep;
            float gl = LL, gr = LR, dl = DLL, dr = DLR;
            for (int i = 0; i < n; i++)
            {
                ref float d = ref Unsafe.Add(ref data, (int)(pos >> 32));
                float t = (int)((uint)pos >> 8) * FixedFraction;
                float y = Hermite(Unsafe.Add(ref d, -1), d, Unsafe.Add(ref d, 1), Unsafe.Add(ref d, 2), t);
                o += y * gl;
                Unsafe.Add(ref o, 1) += y * gr;
                o = ref Unsafe.Add(ref o, 2);
                gl += dl; gr += dr;
                pos += step; step += dStep;
            }
            Pos = pos; Step = step; LL = gl; LR = gr; O += n * 2;
        }

        public void StereoInterior(int n)
        {
            ref float data = ref MemoryMarshal.GetArrayDataReference(Data);
            ref float o = ref Unsafe.Add(ref MemoryMarshal.GetReference(Out), O);
            long pos = Pos, step = Step, dStep = DStep;
            float ll = LL, rl = RL, lr = LR, rr = RR;
            for (int i = 0; i < n; i++)
            {
                ref float d = ref Unsafe.Add(ref data, (int)(pos >> 32) * 2);
                float t = (int)((uint)pos >> 8) * FixedFraction;
                float l = Hermite(Unsafe.Add(ref d, -2), d, Unsafe.Add(ref d, 2), Unsafe.Add(ref d, 4), t);
                float r = Hermite(Unsafe.Add(ref d, -1), Unsafe.Add(ref d, 1), Unsafe.Add(ref d, 3), Unsafe.Add(ref d, 5), t);
                o += l * ll + r * rl;
                Unsafe.Add(ref o, 1) += l * lr + r * rr;
                o = ref Unsafe.Add(ref o, 2);
                ll += DLL; rl += DRL; lr += DLR; rr += DRR;
                pos += step; step += dStep;
            }
            Pos = pos; Step = step; LL = ll; RL = rl; LR = lr; RR = rr; O += n * 2;
        }

        public void EdgeFrame(bool stereo, bool loop)
        {
            int idx = (int)(Pos >> 32);
            float t = (int)((uint)Pos >> 8) * FixedFraction;
            int channels = stereo ? 2 : 1;
            float l = AtEdge(Data, Frames, channels, 0, idx, loop, t);
            if (stereo)
            {
                float r = AtEdge(Data, Frames, 2, 1, idx, loop, t);
                Out[O] += l * LL + r * RL;
                Out[O + 1] += l * LR + r * RR;
            }
            else
            {
                Out[O] += l * LL;
                Out[O + 1] += l * LR;
            }
            O += 2;
            LL += DLL; RL += DRL; LR += DLR; RR += DRR;
            Pos += Step; Step += DStep;
        }
    }

    // Kept out of line so the inner loops stay small; runs for three frames per pass over the clip.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static float AtEdge(float[] data, int frames, int channels, int channel, int idx, bool loop, float t) =>
        Hermite(Edge(data, frames, channels, channel, idx - 1, loop), Edge(data, frames, channels, channel, idx, loop),
                Edge(data, frames, channels, channel, idx + 1, loop), Edge(data, frames, channels, channel, idx + 2, loop), t);

    // Around the ends: a loop wraps so its last sample leads smoothly into its first; a one-time clip holds its
    // first sample before the start and falls to silence after the end.
    static float Edge(float[] data, int frames, int channels, int channel, int index, bool loop)
    {
        if ((uint)index < (uint)frames)
            return data[index * channels + channel];
        if (loop)
        {
            index %= frames;
            if (index < 0)
                index += frames;
            return data[index * channels + channel];
        }
        return index < 0 ? data[channel] : 0f;
    }

    // Four-point cubic Hermite (Catmull-Rom) between s1 and s2.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Hermite(float s0, float s1, float s2, float s3, float t)
    {
        float c1 = 0.5f * (s2 - s0);
        float c2 = s0 - 2.5f * s1 + 2f * s2 - 0.5f * s3;
        float c3 = 0.5f * (s3 - s0) + 1.5f * (s1 - s2);
        return ((c3 * t + c2) * t + c1) * t + s1;
    }
}
