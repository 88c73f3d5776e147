// A sound on a scene object: the component face of one mixer voice. Settings are copied to the voice on
// Play and once per frame in the audio phase, when the voice also takes the object's world position.

using System.Numerics;

namespace Orvik.Platform.Audio;

public sealed class AudioSource : Component
{
    AudioVoice? voice;
    AudioSystem? system;
    Vector3 lastPosition;

    float volume = 1f;
    float pitch = 1f;
    float spatialBlend;
    float dopplerLevel = 1f;
    float minDistance = 1f;
    float maxDistance = 500f;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = AudioLimits.Unit(value);
    }

    /// <summary>Playback speed and pitch together; 2 is an octave up. Not below 0.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = AudioLimits.Pitch(value);
    }

    public bool Loop { get; set; }

    /// <summary>Plays on, silently.</summary>
    public bool Mute { get; set; }

    /// <summary>Starts the clip whenever the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 plays as is (2D), 1 places the sound at the object (3D).</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = AudioLimits.Unit(value);
    }

    /// <summary>0 switches the Doppler pitch shift off; 1 is natural.</summary>
    public float DopplerLevel
    {
        get => dopplerLevel;
        set => dopplerLevel = AudioLimits.Doppler(value);
    }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    public float MinDistance
    {
        get => minDistance;
        set => minDistance = AudioLimits.Distance(value, minDistance);
    }

    /// <summary>At and past this distance from the listener the source is silent.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = AudioLimits.Distance(value, maxDistance);
    }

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
    }

    /// <summary>Plays a clip once on top of whatever this source plays, at its volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        AudioVoice? v = Playable(nameof(PlayOneShot));
        if (v is null) return;
        Sync(v);
        v.PlayOneShot(clip, volumeScale);
    }

    public void Stop() => voice?.Stop();

    public void Pause() => voice?.Pause();

    public void UnPause() => voice?.UnPause();

    protected internal override void OnEnable()
    {
        system = AudioSystem.Of(Scene);
        system.Add(this);
        lastPosition = Transform.Position;
        if (PlayOnAwake && Clip is not null)
            Play();
    }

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

    /// <summary>Called by the audio system each frame: follow the object and take the current settings.</summary>
    internal void Follow(float dt)
    {
        Vector3 position = Transform.Position;
        Vector3 moved = position - lastPosition;
        lastPosition = position;
        if (voice is null || !voice.IsAlive) return;
        // Frozen time (a paused game) has no motion, so no Doppler.
        voice.Velocity = dt > 0f ? moved / dt : Vector3.Zero;
        Sync(voice);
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
        v.Volume = volume;
        v.Pitch = pitch;
        v.Loop = Loop;
        v.Mute = Mute;
        v.SpatialBlend = spatialBlend;
        v.DopplerLevel = dopplerLevel;
        v.RolloffMode = RolloffMode;
        v.MinDistance = minDistance;
        v.MaxDistance = maxDistance;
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
