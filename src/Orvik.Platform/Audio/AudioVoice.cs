// One sound source in the mixer: a clip with its volume, pitch, loop and 3D settings, plus any one-shots
// played through it. Made by AudioMixer.CreateVoice; like the whole mixer it is used from the game thread only.

using System.Numerics;

namespace Orvik.Platform.Audio;

public sealed class AudioVoice
{
    // A voice that fires one-shots faster than they end (wheel bumps on a rough road) steals its oldest.
    internal const int MaxPlaybacks = 16;

    readonly AudioMixer mixer;
    internal readonly Playback[] Playbacks = new Playback[MaxPlaybacks];
    internal int PlaybackCount;

    AudioClip? clip;
    SoundSettings settings = new();
    double startTime;

    internal AudioVoice(AudioMixer mixer) => this.mixer = mixer;

    public AudioMixer Mixer => mixer;

    /// <summary>False once the voice was removed from its mixer.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the clip that is playing (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
                return;
            clip = value;
            if (FindMain() is { } main)
                Release(main);
            startTime = 0;
        }
    }

    /// <summary>Every setting at once, as a source hands them over each frame.</summary>
    public SoundSettings Settings
    {
        get => settings;
        set => settings = value;
    }

    /// <inheritdoc cref="SoundSettings.Volume"/>
    public float Volume { get => settings.Volume; set => settings.Volume = value; }

    /// <inheritdoc cref="SoundSettings.Pitch"/>
    public float Pitch { get => settings.Pitch; set => settings.Pitch = value; }

    public bool Loop { get => settings.Loop; set => settings.Loop = value; }

    /// <inheritdoc cref="SoundSettings.Mute"/>
    public bool Mute { get => settings.Mute; set => settings.Mute = value; }

    /// <inheritdoc cref="SoundSettings.SpatialBlend"/>
    public float SpatialBlend { get => settings.SpatialBlend; set => settings.SpatialBlend = value; }

    /// <inheritdoc cref="SoundSettings.DopplerLevel"/>
    public float DopplerLevel { get => settings.DopplerLevel; set => settings.DopplerLevel = value; }

    public AudioRolloffMode RolloffMode { get => settings.RolloffMode; set => settings.RolloffMode = value; }

    /// <inheritdoc cref="SoundSettings.MinDistance"/>
    public float MinDistance { get => settings.MinDistance; set => settings.MinDistance = value; }

    /// <inheritdoc cref="SoundSettings.MaxDistance"/>
    public float MaxDistance { get => settings.MaxDistance; set => settings.MaxDistance = value; }

    public Vector3 Position { get; set; }

    /// <summary>Used for Doppler; the audio system derives it from the source's movement each frame.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>True while the clip or any one-shot sounds and the voice is not paused.</summary>
    public bool IsPlaying
    {
        get
        {
            if (IsPaused)
                return false;
            for (int i = 0; i < PlaybackCount; i++)
                if (!Playbacks[i].Releasing)
                    return true;
            return false;
        }
    }

    public bool IsPaused { get; private set; }

    /// <summary>Position of the main clip in seconds; set while stopped, it is where the next Play starts.</summary>
    public float Time
    {
        get
        {
            if (FindMain() is { } main)
                return (float)(main.Position / main.Clip.SampleRate);
            return clip is null ? 0f : (float)(startTime / clip.SampleRate);
        }
        set
        {
            if (clip is null || !float.IsFinite(value))
                return;
            Seek(value * (double)clip.SampleRate);
        }
    }

    /// <summary>Position of the main clip in sample frames.</summary>
    public int TimeSamples
    {
        get => FindMain() is { } main ? (int)main.Position : (int)startTime;
        set
        {
            if (clip is not null)
                Seek(value);
        }
    }

    /// <summary>Starts the clip from the beginning (or from a time set while stopped); restarts it if it plays.</summary>
    public void Play()
    {
        IsPaused = false;
        if (FindMain() is { } old)
            Release(old);
        double start = startTime;
        startTime = 0;
        if (clip is null || clip.Frames == 0)
            return;
        Playback p = Add(clip, true, 1f);
        p.Position = Math.Clamp(start, 0, clip.Frames - 1);
    }

    /// <summary>Plays a clip once through this voice's settings, on top of whatever it already plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || oneShot.Frames == 0)
            return;
        IsPaused = false;
        Add(oneShot, false, float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale));
    }

    /// <summary>Stops the clip and every one-shot, with a few milliseconds of fade so nothing clicks.</summary>
    public void Stop()
    {
        IsPaused = false;
        startTime = 0;
        for (int i = 0; i < PlaybackCount; i++)
            Release(Playbacks[i]);
    }

    /// <summary>Holds everything where it is until <see cref="UnPause"/> or <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (IsPlaying)
            IsPaused = true;
    }

    public void UnPause() => IsPaused = false;

    /// <summary>Takes the voice out of its mixer; it is silent from then on.</summary>
    public void Remove() => mixer.RemoveVoice(this);

    void Seek(double frames)
    {
        if (clip is null)
            return;
        double f = Math.Clamp(frames, 0, Math.Max(0, clip.Frames - 1));
        if (FindMain() is { } main)
            main.Position = f;
        else
            startTime = f;
    }

    Playback? FindMain()
    {
        for (int i = 0; i < PlaybackCount; i++)
            if (Playbacks[i].IsMain && !Playbacks[i].Releasing)
                return Playbacks[i];
        return null;
    }

    Playback Add(AudioClip c, bool isMain, float scale)
    {
        if (!IsAlive)
            throw new InvalidOperationException("This audio voice was removed from its mixer.");
        if (PlaybackCount == MaxPlaybacks)
        {
            // Full: drop a fading instance if there is one, else the oldest.
            int victim = 0;
            for (int i = 0; i < PlaybackCount; i++)
                if (Playbacks[i].Releasing) { victim = i; break; }
            RemoveAt(victim);
        }
        Playback p = mixer.RentPlayback();
        p.Reset(c, isMain, scale, 0);
        Playbacks[PlaybackCount++] = p;
        return p;
    }

    static void Release(Playback p)
    {
        if (p.Releasing)
            return;
        p.Releasing = true;
        p.ReleaseLeft = p.Started ? AudioMixer.ReleaseFrames : 0;
    }

    internal void RemoveAt(int index)
    {
        mixer.ReturnPlayback(Playbacks[index]);
        // Keep the order: the oldest one-shot is the first to be stolen.
        for (int i = index + 1; i < PlaybackCount; i++)
            Playbacks[i - 1] = Playbacks[i];
        Playbacks[--PlaybackCount] = null!;
    }

    internal void Clear()
    {
        while (PlaybackCount > 0)
            RemoveAt(PlaybackCount - 1);
    }
}
