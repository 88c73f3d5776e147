// Roughens the whole mix when it sits, enabled, on the object of the listener that hears.

namespace Orvik.Platform.Audio;

public sealed class AudioDistortionFilter : Component
{
    float level = 0.5f;

    /// <summary>0 is clean, 1 heavily saturated.</summary>
    public float DistortionLevel
    {
        get => level;
        set => level = float.IsNaN(value) ? level : Math.Clamp(value, 0f, 1f);
    }
}
