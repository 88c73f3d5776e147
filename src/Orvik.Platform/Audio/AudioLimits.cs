// The ranges a sound's settings are kept in, shared by the source component and the mixer voice it feeds, so the
// two never disagree about what a value means.
namespace Orvik.Platform.Audio;

internal static class AudioLimits
{
    /// <summary>0..1; NaN counts as 0.</summary>
    public static float Unit(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    /// <summary>0..the mixer's highest pitch; NaN counts as 0.</summary>
    public static float Pitch(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, AudioMixer.MaxPitch);

    /// <summary>0 (off) to 5; NaN counts as 0.</summary>
    public static float Doppler(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 5f);

    /// <summary>Not below 0; a value that is not finite keeps the current one.</summary>
    public static float Distance(float value, float current) => float.IsFinite(value) ? Math.Max(0f, value) : current;
}
