// The platform's software mixer: voices resampled by pitch, placed in 3D around one listener, summed, run
// through the listener's low-pass and distortion filters, scaled by the master volume and written as
// interleaved stereo float. The desktop program pulls blocks from it for the audio device; tests pull them
// into arrays and measure them.
//
// Threading: none. The mixer is pulled on the game thread once per frame (the desktop program feeds the
// device's stream from its frame loop, there is no audio-thread callback), and every voice, listener and
// filter setting is changed on that same thread. Nothing here locks; do not call it from two threads.
//
// Smoothing: settings are read once per rendered block of at most RampFrames frames. Gains and pitch glide
// linearly across that block from the values last used, so volume, pan and pitch may change every frame
// without zipper noise or clicks.
//
// Voice limit: at most VoiceLimit voices are mixed in a block, the loudest as the listener hears them now (ties
// to the voice made first). The others fade out over the block like a voice leaving earshot and then only keep
// time, so a street of a thousand cars costs what the nearest few cost, and a car that comes close again is
// heard from where its clip would be.

using System.Numerics;

namespace Orvik.Platform.Audio;

public sealed class AudioMixer
{
    public const int DefaultSampleRate = 44100;
    internal const int RampFrames = 1024;
    internal const int ReleaseFrames = 128; // ~3 ms fade when a voice is stopped or restarted
    internal const float MaxPitch = 16f;

    /// <summary>Speed of sound in metres (scene units) per second, for Doppler.</summary>
    public const float SpeedOfSound = 343f;

    // How far a source fully to one side pulls the opposite ear down: 1 would silence it, which sounds
    // unnatural on headphones.
    const float PanDepth = 0.8f;

    readonly List<AudioVoice> voices = new();
    readonly Stack<Playback> pool = new();
    readonly BiquadLowPass lowPass = new();
    readonly float[] dry = new float[RampFrames * 2];
    // Per block, by voice index: what each voice's settings give now, and whether it is among the mixed ones.
    VoiceTargets[] targets = new VoiceTargets[64];
    bool[] mixed = new bool[64];
    (float Loudness, int Voice)[] loudest = new (float, int)[DefaultVoiceLimit];
    int voiceLimit = DefaultVoiceLimit;

    float masterGain;
    float lowPassWet, distortionWet, distortionDrive;

    public AudioMixer(int sampleRate = DefaultSampleRate)
    {
        if (sampleRate is < 8000 or > 384000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Mixer sample rate must be 8000..384000 Hz.");
        SampleRate = sampleRate;
        for (int i = 0; i < InitialPlaybacks; i++)
            pool.Push(new Playback());
        masterGain = Listener.Volume;
    }

    public int SampleRate { get; }

    /// <summary>The mixer always renders interleaved stereo: left, right, left, right ...</summary>
    public int Channels => 2;

    public MixerListener Listener { get; } = new();

    LowPassSettings lowPassSettings = new();
    DistortionSettings distortionSettings = new();

    /// <summary>The listener chain's low-pass: change a value in place, or hand over a whole set.</summary>
    public ref LowPassSettings LowPass => ref lowPassSettings;

    /// <summary>The listener chain's distortion: change a value in place, or hand over a whole set.</summary>
    public ref DistortionSettings Distortion => ref distortionSettings;

    public int VoiceCount => voices.Count;

    public const int DefaultVoiceLimit = 32;

    /// <summary>
    /// The most voices mixed at once (1 or more): past it the quietest, as heard now, are faded out and only keep
    /// time until they are among the loudest again.
    /// </summary>
    public int VoiceLimit
    {
        get => voiceLimit;
        set
        {
            if (value < 1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The voice limit must be 1 or more.");
            voiceLimit = value;
            if (loudest.Length < value)
                loudest = new (float, int)[value];
        }
    }

    /// <summary>Voices mixed in the last block (within the limit); the rest of the playing ones only kept time.</summary>
    public int MixedVoiceCount { get; private set; }

    /// <summary>
    /// How loud (the louder ear's gain) the quietest voice mixed in the last block was when the voice limit was
    /// reached; 0 while every playing voice was mixed. A sound quieter than this is not heard.
    /// </summary>
    public float QuietestMixedLoudness { get; private set; }

    public AudioVoice CreateVoice()
    {
        // The voices' order decides ties at the voice limit: never made from threads at once.
        FrameRun.Forbid("Making a mixer voice");
        var voice = new AudioVoice(this);
        voices.Add(voice);
        // Each voice brings the playbacks of its loop and a one-shot on top, so that sounds started in the middle
        // of a drive find them waiting.
        for (int i = 0; i < PlaybacksPerVoice; i++)
            pool.Push(new Playback());
        return voice;
    }

    const int PlaybacksPerVoice = 2;
    const int InitialPlaybacks = 64;

    public void RemoveVoice(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (!voice.IsAlive || !ReferenceEquals(voice.Mixer, this))
            return;
        voice.Clear();
        voice.IsAlive = false;
        voices.Remove(voice);
        // It takes its share back, so scene after scene of voices does not pile playbacks up in the pool.
        for (int i = 0; i < PlaybacksPerVoice && pool.Count > InitialPlaybacks; i++)
            pool.Pop();
    }

    /// <summary>
    /// Renders the next frames of the mix into <paramref name="interleavedStereo"/> (its length must be even),
    /// overwriting what is there. Allocates nothing once the voices' one-shot pool has warmed up.
    /// </summary>
    public void Render(Span<float> interleavedStereo)
    {
        if ((interleavedStereo.Length & 1) != 0)
            throw new ArgumentException($"An interleaved stereo buffer needs an even length; got {interleavedStereo.Length}.", nameof(interleavedStereo));
        while (interleavedStereo.Length > 0)
        {
            int n = Math.Min(interleavedStereo.Length, RampFrames * 2);
            RenderBlock(interleavedStereo[..n]);
            interleavedStereo = interleavedStereo[n..];
        }
    }

    void RenderBlock(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        float masterTarget = Listener.Paused ? 0f : Listener.Volume;

        // Paused and faded out: time stands still for every voice.
        if (Listener.Paused && masterGain == 0f)
            return;

        ChooseVoices();
        for (int v = 0; v < voices.Count; v++)
            RenderVoice(voices[v], output, frames, in targets[v], mixed[v]);

        ApplyLowPass(output, frames);
        ApplyDistortion(output, frames);

        float g = masterGain;
        float dg = (masterTarget - g) / frames;
        for (int i = 0; i < frames; i++)
        {
            int o = i * 2;
            output[o] = Math.Clamp(output[o] * g, -1f, 1f);
            output[o + 1] = Math.Clamp(output[o + 1] * g, -1f, 1f);
            g += dg;
        }
        masterGain = masterTarget;
    }

    /// <summary>
    /// Works out every sounding voice's targets and marks the loudest within the voice limit; the order of the
    /// list decides ties, so the same scene always mixes the same voices.
    /// </summary>
    void ChooseVoices()
    {
        int n = voices.Count;
        if (targets.Length < n)
        {
            int size = Math.Max(n, targets.Length * 2);
            targets = new VoiceTargets[size];
            mixed = new bool[size];
        }
        int limit = voiceLimit, held = 0;
        var heap = loudest;
        for (int v = 0; v < n; v++)
        {
            AudioVoice voice = voices[v];
            mixed[v] = false;
            if (voice.PlaybackCount == 0 || voice.IsPaused)
                continue;
            Targets(voice, out targets[v]);
            float loudness = Loudness(voice, in targets[v]);
            if (!(loudness > 0f))
                continue;
            // A min-heap of the loudest so far: its root is the one to give way, the quietest (the later on a tie).
            if (held < limit)
            {
                heap[held] = (loudness, v);
                SiftUp(heap, held++);
            }
            else if (loudness > heap[0].Loudness)
            {
                heap[0] = (loudness, v);
                SiftDown(heap, held);
            }
        }
        for (int i = 0; i < held; i++)
            mixed[heap[i].Voice] = true;
        MixedVoiceCount = held;
        QuietestMixedLoudness = held == limit ? heap[0].Loudness : 0f;
    }

    // The loudest ear any of its playbacks reaches: what decides which voices are heard.
    static float Loudness(AudioVoice voice, in VoiceTargets t)
    {
        float scale = 0f;
        for (int i = 0; i < voice.PlaybackCount; i++)
            scale = Math.Max(scale, voice.Playbacks[i].Scale);
        float mono = Math.Max(t.MonoLeft, t.MonoRight);
        float stereo = Math.Max(t.LeftToLeft + t.RightToLeft, t.LeftToRight + t.RightToRight);
        return scale * Math.Max(mono, stereo);
    }

    // Ordering of the heap: a comes before (gives way before) b when quieter, or as loud and made later.
    static bool GivesWay((float Loudness, int Voice) a, (float Loudness, int Voice) b)
        => a.Loudness < b.Loudness || (a.Loudness == b.Loudness && a.Voice > b.Voice);

    static void SiftUp((float, int)[] heap, int i)
    {
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!GivesWay(heap[i], heap[parent]))
                break;
            (heap[i], heap[parent]) = (heap[parent], heap[i]);
            i = parent;
        }
    }

    static void SiftDown((float, int)[] heap, int count)
    {
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, first = i;
            if (l < count && GivesWay(heap[l], heap[first]))
                first = l;
            if (r < count && GivesWay(heap[r], heap[first]))
                first = r;
            if (first == i)
                return;
            (heap[i], heap[first]) = (heap[first], heap[i]);
            i = first;
        }
    }

    void RenderVoice(AudioVoice voice, Span<float> output, int frames, in VoiceTargets chosen, bool isMixed)
    {
        if (voice.PlaybackCount == 0 || voice.IsPaused)
            return;

        VoiceTargets t = chosen;
        // Beyond the voice limit (or out of earshot): a voice's targets are silence, so it fades out, then skips.
        if (!isMixed)
            t = t with { MonoLeft = 0f, MonoRight = 0f, LeftToLeft = 0f, RightToLeft = 0f, LeftToRight = 0f, RightToRight = 0f };

        for (int i = 0; i < voice.PlaybackCount;)
        {
            Playback p = voice.Playbacks[i];
            bool alive;
            if (p.Releasing)
            {
                int n = Math.Min(frames, p.ReleaseLeft);
                alive = false;
                // Fading out from silence is silence: nothing to mix.
                if (n > 0 && !p.IsSilent)
                {
                    float k = 1f / p.ReleaseLeft;
                    alive = p.Render(output, 0, n, -p.GainLL * k, -p.GainRL * k, -p.GainLR * k, -p.GainRR * k, 0f);
                    p.ReleaseLeft -= n;
                    alive &= p.ReleaseLeft > 0;
                }
            }
            else
            {
                if (p.IsMain)
                    p.Loop = voice.Loop;
                float s = p.Scale;
                bool stereo = p.Clip.Channels == 2;
                float tLL = s * (stereo ? t.LeftToLeft : t.MonoLeft);
                float tLR = s * (stereo ? t.LeftToRight : t.MonoRight);
                float tRL = stereo ? s * t.RightToLeft : 0f;
                float tRR = stereo ? s * t.RightToRight : 0f;
                float tStep = t.Pitch * p.Clip.SampleRate / SampleRate;
                if (!p.Started)
                {
                    // A new sound starts exactly at its settings; ramping it in would blunt its attack.
                    p.GainLL = tLL; p.GainRL = tRL; p.GainLR = tLR; p.GainRR = tRR;
                    p.Step = tStep;
                    p.Started = true;
                }
                float inv = 1f / frames;
                // Out of earshot now and before (far cars, muted sources): keep time without mixing, so many
                // vehicles' sources cost next to nothing while still ending and looping on time.
                if (tLL == 0f && tLR == 0f && tRL == 0f && tRR == 0f && p.IsSilent)
                {
                    alive = p.Skip(frames, (tStep - p.Step) * inv);
                }
                else
                {
                    alive = p.Render(output, 0, frames,
                        (tLL - p.GainLL) * inv, (tRL - p.GainRL) * inv, (tLR - p.GainLR) * inv, (tRR - p.GainRR) * inv,
                        (tStep - p.Step) * inv);
                }
                // Land exactly on the targets so rounding never drifts.
                p.GainLL = tLL; p.GainRL = tRL; p.GainLR = tLR; p.GainRR = tRR;
                p.Step = tStep;
            }

            if (alive)
                i++;
            else
                voice.RemoveAt(i);
        }
    }

    // Gains from clip channels to output channels, and the pitch with Doppler, for the voice's settings now.
    void Targets(AudioVoice voice, out VoiceTargets targets)
    {
        float volume = voice.Mute ? 0f : voice.Volume;
        float blend = voice.SpatialBlend;
        float pitch = voice.Pitch;

        float left3D = 0f, right3D = 0f;
        if (blend > 0f)
        {
            MixerListener listener = Listener;
            Vector3 toSource = voice.Position - listener.Position;
            float distance = toSource.Length();
            float attenuation = Attenuation(voice.RolloffMode, distance, voice.MinDistance, voice.MaxDistance);

            float pan = 0f;
            if (distance > 1e-4f)
            {
                Vector3 right = Vector3.Cross(listener.Up, listener.Forward);
                float rightLength = right.Length();
                if (rightLength > 1e-6f)
                    pan = Math.Clamp(Vector3.Dot(toSource, right) / (distance * rightLength), -1f, 1f);
            }
            left3D = attenuation * (1f - PanDepth * Math.Max(pan, 0f));
            right3D = attenuation * (1f - PanDepth * Math.Max(-pan, 0f));

            float doppler = voice.DopplerLevel * blend;
            if (doppler > 0f && distance > 1e-4f)
                pitch *= DopplerFactor(toSource / distance, voice.Velocity, listener.Velocity, doppler);
        }
        targets.Pitch = pitch;

        float flat = 1f - blend;
        // Mono clips: one gain per ear.
        targets.MonoLeft = volume * (flat + blend * left3D);
        targets.MonoRight = volume * (flat + blend * right3D);
        // Stereo clips keep their own image in 2D and are folded to mono before being placed in 3D.
        float half = 0.5f * blend;
        targets.LeftToLeft = volume * (flat + half * left3D);
        targets.RightToLeft = volume * half * left3D;
        targets.LeftToRight = volume * half * right3D;
        targets.RightToRight = volume * (flat + half * right3D);
    }

    /// <summary>
    /// Gain of a 3D source at a distance. Both modes give 1 up to the minimum distance and 0 at and past the
    /// maximum. Logarithmic is the inverse-distance law min/d, shifted down by its value at the maximum and
    /// rescaled, so it meets 0 there without a kink; with the usual max far beyond min the shift is tiny.
    /// </summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        float min = Math.Max(minDistance, 1e-3f);
        float max = Math.Max(maxDistance, min);
        if (distance <= min)
            return 1f;
        if (distance >= max)
            return 0f;
        if (mode == AudioRolloffMode.Linear)
            return (max - distance) / (max - min);
        float atMax = min / max;
        return (min / distance - atMax) / (1f - atMax);
    }

    /// <summary>
    /// Pitch factor from the motion of source and listener along the line between them. <paramref name="direction"/>
    /// points from the listener to the source. Speeds are kept below the speed of sound and the factor within
    /// 0.25..4 so a teleporting object cannot produce absurd pitches.
    /// </summary>
    internal static float DopplerFactor(Vector3 direction, Vector3 sourceVelocity, Vector3 listenerVelocity, float level)
    {
        float limit = SpeedOfSound * 0.9f;
        float sourceApproach = Math.Clamp(-Vector3.Dot(sourceVelocity, direction) * level, -limit, limit);
        float listenerApproach = Math.Clamp(Vector3.Dot(listenerVelocity, direction) * level, -limit, limit);
        float factor = (SpeedOfSound + listenerApproach) / (SpeedOfSound - sourceApproach);
        return Math.Clamp(factor, 0.25f, 4f);
    }

    void ApplyLowPass(Span<float> output, int frames)
    {
        LowPassSettings s = LowPass;
        float target = s.Enabled ? 1f : 0f;
        if (lowPassWet == 0f && target == 0f)
            return;
        if (lowPassWet == 0f)
            lowPass.Reset();

        if (lowPassWet == 1f && target == 1f)
        {
            lowPass.Process(output, SampleRate, s.CutoffFrequency, s.Resonance);
            return;
        }

        // Switching on or off: cross-fade between the dry and filtered sound over the block.
        Span<float> d = dry.AsSpan(0, output.Length);
        output.CopyTo(d);
        lowPass.Process(output, SampleRate, s.CutoffFrequency, s.Resonance);
        CrossFade(d, output, frames, lowPassWet, target);
        lowPassWet = target;
    }

    void ApplyDistortion(Span<float> output, int frames)
    {
        DistortionSettings s = Distortion;
        float target = s.Enabled ? 1f : 0f;
        float level = Math.Min(s.Level, 0.99f);
        float driveTarget = 2f * level / (1f - level);
        if (distortionWet == 0f && target == 0f)
        {
            distortionDrive = driveTarget;
            return;
        }

        Span<float> d = dry.AsSpan(0, output.Length);
        bool fading = distortionWet != target;
        if (fading)
            output.CopyTo(d);

        // Soft saturation (1 + k) x / (1 + k |x|): unity at full scale, more bite as k grows.
        float k = distortionDrive;
        float dk = (driveTarget - k) / frames;
        for (int i = 0; i < frames; i++)
        {
            int o = i * 2;
            output[o] = (1f + k) * output[o] / (1f + k * MathF.Abs(output[o]));
            output[o + 1] = (1f + k) * output[o + 1] / (1f + k * MathF.Abs(output[o + 1]));
            k += dk;
        }
        distortionDrive = driveTarget;

        if (fading)
            CrossFade(d, output, frames, distortionWet, target);
        distortionWet = target;
    }

    static void CrossFade(ReadOnlySpan<float> dryIn, Span<float> wetInOut, int frames, float from, float to)
    {
        float w = from;
        float dw = (to - from) / frames;
        for (int i = 0; i < frames; i++)
        {
            int o = i * 2;
            wetInOut[o] = dryIn[o] + (wetInOut[o] - dryIn[o]) * w;
            wetInOut[o + 1] = dryIn[o + 1] + (wetInOut[o + 1] - dryIn[o + 1]) * w;
            w += dw;
        }
    }

    struct VoiceTargets
    {
        public float MonoLeft, MonoRight;
        public float LeftToLeft, RightToLeft, LeftToRight, RightToRight;
        public float Pitch;
    }

    // Locked: sources started and stopped by per-frame calls running across threads share the pool. Which
    // playback a voice gets changes nothing it plays.
    internal Playback RentPlayback()
    {
        lock (pool) return pool.Count > 0 ? pool.Pop() : new Playback();
    }

    internal void ReturnPlayback(Playback p)
    {
        p.Clip = null!;
        lock (pool) pool.Push(p);
    }
}
