// Settings of the low-pass filter on the listener's chain (the muffled sound inside a cabin).

namespace Orvik.Platform.Audio;

public sealed class LowPassSettings
{
    float cutoff = 5000f;
    float resonance = 1f;

    public bool Enabled { get; set; }

    /// <summary>Cutoff in Hz; kept between 10 Hz and just under half the mixer's rate when applied.</summary>
    public float CutoffFrequency
    {
        get => cutoff;
        set => cutoff = float.IsFinite(value) ? Math.Max(10f, value) : cutoff;
    }

    /// <summary>Resonance as the filter's Q, 1..10; 1 is a gentle knee with no audible peak.</summary>
    public float Resonance
    {
        get => resonance;
        set => resonance = float.IsFinite(value) ? Math.Clamp(value, 1f, 10f) : resonance;
    }
}
