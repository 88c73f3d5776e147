// A sound on a scene object: the component face of one mixer voice. Settings are copied to the voice on
// Play and once per frame in the audio phase, when the voice also takes the object's world position.

using System.Numerics;

namespace Orvik.Platform.Audio;

public sealed class AudioSource : Component
{
    AudioVoice? voice;
    internal AudioVoice? MixerVoice => voice;
    AudioSystem? system;
    Vector3 lastPosition;
    bool followed;

    SoundSettings settings = new();

    public AudioClip? Clip { get; set; }

    /// <inheritdoc cref="SoundSettings.Volume"/>
    public float Volume { get => settings.Volume; set => settings.Volume = value; }

    /// <inheritdoc cref="SoundSettings.Pitch"/>
    public float Pitch { get => settings.Pitch; set => settings.Pitch = value; }

    public bool Loop { get => settings.Loop; set => settings.Loop = value; }

    /// <inheritdoc cref="SoundSettings.Mute"/>
    public bool Mute { get => settings.Mute; set => settings.Mute = value; }

    /// <summary>Starts the clip whenever the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <inheritdoc cref="SoundSettings.SpatialBlend"/>
    public float SpatialBlend { get => settings.SpatialBlend; set => settings.SpatialBlend = value; }

    /// <inheritdoc cref="SoundSettings.DopplerLevel"/>
    public float DopplerLevel
    {
        get => settings.DopplerLevel;
        set
        {
            settings.DopplerLevel = value;
            if (value > 0f) system?.Wake(this);
        }
    }

    public AudioRolloffMode RolloffMode { get => settings.RolloffMode; set => settings.RolloffMode = value; }

    /// <inheritdoc cref="SoundSettings.MinDistance"/>
    public float MinDistance { get => settings.MinDistance; set => settings.MinDistance = value; }

    /// <inheritdoc cref="SoundSettings.MaxDistance"/>
    public float MaxDistance { get => settings.MaxDistance; set => settings.MaxDistance = value; }

    /// <summary>True while the clip or a one-shot sounds (a paused source is not playing).</summary>
    public bool IsPlaying => voice is not null && IsActiveAndEnabled && voice.IsPlaying;

    public bool IsPaused => voice is not null && voice.IsPaused;

    /// <summary>Position in the clip in seconds; set while stopped, it is where the next Play starts.</summary>
    [RuntimeOnly]
    public float PlaybackTime
    {
        get => voice?.Time ?? 0f;
        set
        {
            AudioVoice? v = Voice();
            if (v is null) return;
            v.Clip = Clip;
            v.Time = value;
        }
    }

    public void Play()
    {
        AudioVoice? v = Playable(nameof(Play));
        if (v is null) return;
        Sync(v);
        v.Play();
        system?.Wake(this);
    }

    /// <summary>Plays a clip once on top of whatever this source plays, at its volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        AudioVoice? v = Playable(nameof(PlayOneShot));
        if (v is null) return;
        Sync(v);
        v.PlayOneShot(clip, volumeScale);
        system?.Wake(this);
    }

    public void Stop() => voice?.Stop();

    public void Pause() => voice?.Pause();

    public void UnPause() => voice?.UnPause();

    protected internal override void OnEnable()
    {
        system = AudioSystem.Of(Scene);
        system.Add(this);
        lastPosition = Transform.Position;
        followed = true;
        // Made now rather than at the first sound: a car's first bump or crash in the middle of a drive allocates nothing.
        Voice();
        if (PlayOnAwake && Clip is not null)
            Play();
    }

    /// <summary>Where the audio system keeps this source; -1 while it is not there.</summary>
    internal int SystemSlot = -1;

    /// <summary>Where the audio system keeps this source among those it follows each frame; -1 while it sleeps.</summary>
    internal int AwakeSlot = -1;

    /// <summary>Set by a follow run across threads: the source fell silent and leaves the followed ones after the run.</summary>
    internal bool FellSilent;

    protected internal override void OnDisable()
    {
        voice?.Stop();
        system?.Remove(this);
    }

    protected internal override void OnDestroy()
    {
        voice?.Remove();
        voice = null;
    }

    /// <summary>
    /// Called by the audio system each frame: follow the object and take the current settings. False when the source
    /// has fallen silent without Doppler: then nothing of the voice is heard or needed, and Play and PlayOneShot hand
    /// it the place and settings as they start it (and wake it). Thousands of cars' sources wait like this.
    /// </summary>
    internal bool Follow(float dt)
    {
        if (voice is { IsAlive: true, PlaybackCount: 0 } && !(settings.DopplerLevel > 0f))
        {
            followed = false;
            return false;
        }
        Vector3 position = Transform.Position;
        // Not followed last frame: no motion is known yet.
        Vector3 moved = followed ? position - lastPosition : Vector3.Zero;
        lastPosition = position;
        followed = true;
        if (voice is null || !voice.IsAlive) return true;
        // Frozen time (a paused game) has no motion, so no Doppler.
        voice.Velocity = dt > 0f ? moved / dt : Vector3.Zero;
        Sync(voice);
        return true;
    }

    internal void Release()
    {
        voice?.Remove();
        voice = null;
    }

    void Sync(AudioVoice v)
    {
        v.Position = Transform.Position;
        v.Clip = Clip;
        v.Settings = settings;
    }

    AudioVoice? Playable(string what)
    {
        if (!IsActiveAndEnabled)
        {
            if (GameObject is not null && !IsDestroyed)
                Log.Warning($"{Transform.Path} (AudioSource).{what}: the source is disabled or its object is inactive; nothing plays.");
            return null;
        }
        return Voice();
    }

    AudioVoice? Voice()
    {
        if (voice is { IsAlive: true }) return voice;
        if (GameObject is null || IsDestroyed) return null;
        voice = AudioSystem.MixerOf(Runtime).CreateVoice();
        return voice;
    }
}
