// How a sound plays: volume, pitch, loop and mute, and where it sits in the world. One set of values, kept in
// their ranges, owned by the mixer voice and copied whole from the source component that feeds it, so the two
// never disagree about what a value means.
namespace Orvik.Platform.Audio;

public struct SoundSettings
{
    float volume = 1f;
    float pitch = 1f;
    float spatialBlend;
    float dopplerLevel = 1f;
    float minDistance = 1f;
    float maxDistance = 500f;

    public SoundSettings() { }

    /// <summary>0..1; NaN counts as 0.</summary>
    public float Volume
    {
        readonly get => volume;
        set => volume = Unit(value);
    }

    /// <summary>Playback speed and pitch together: 2 sounds an octave higher and twice as fast. Kept between 0 and the mixer's highest pitch; NaN counts as 0.</summary>
    public float Pitch
    {
        readonly get => pitch;
        set => pitch = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, AudioMixer.MaxPitch);
    }

    public bool Loop { readonly get; set; }

    /// <summary>A muted sound keeps playing, silently.</summary>
    public bool Mute { readonly get; set; }

    /// <summary>0 plays the clip as it is (2D); 1 places it in the world (3D); values between blend the two.</summary>
    public float SpatialBlend
    {
        readonly get => spatialBlend;
        set => spatialBlend = Unit(value);
    }

    /// <summary>How strongly movement shifts the pitch: 0 turns Doppler off, 1 is natural, 5 at most; NaN counts as 0.</summary>
    public float DopplerLevel
    {
        readonly get => dopplerLevel;
        set => dopplerLevel = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 5f);
    }

    public AudioRolloffMode RolloffMode { readonly get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Within this distance a 3D sound plays at full volume. Not below 0; a value that is not finite keeps the current one.</summary>
    public float MinDistance
    {
        readonly get => minDistance;
        set => minDistance = Distance(value, minDistance);
    }

    /// <summary>At and past this distance from the listener a 3D sound is silent (both roll-off modes). Not below 0; a value that is not finite keeps the current one.</summary>
    public float MaxDistance
    {
        readonly get => maxDistance;
        set => maxDistance = Distance(value, maxDistance);
    }

    static float Unit(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    static float Distance(float value, float current) => float.IsFinite(value) ? Math.Max(0f, value) : current;
}
