// Settings of the distortion on the listener's chain (a soft saturation, rattly at high levels).

namespace Orvik.Platform.Audio;

public sealed class DistortionSettings
{
    float level = 0.5f;

    public bool Enabled { get; set; }

    /// <summary>0 leaves the sound clean, 1 drives it into heavy saturation.</summary>
    public float Level
    {
        get => level;
        set => level = float.IsNaN(value) ? level : Math.Clamp(value, 0f, 1f);
    }
}
