// The distortion on the listener's chain (a soft saturation, rattly at high levels): owned by the mixer and handed
// over whole by the listener's AudioDistortionFilter each frame.

namespace Orvik.Platform.Audio;

public struct DistortionSettings
{
    float level = 0.5f;

    public DistortionSettings() { }

    public bool Enabled { readonly get; set; }

    /// <summary>0 leaves the sound clean, 1 drives it into heavy saturation; NaN keeps the current value.</summary>
    public float Level
    {
        readonly get => level;
        set => level = float.IsNaN(value) ? level : Math.Clamp(value, 0f, 1f);
    }
}
