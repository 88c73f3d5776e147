// The low-pass filter on the listener's chain (the muffled sound inside a cabin): one set of values, kept in their
// ranges, owned by the mixer and handed over whole by the listener's AudioLowPassFilter each frame.

namespace Orvik.Platform.Audio;

public struct LowPassSettings
{
    float cutoff = 5000f;
    float resonance = 1f;

    public LowPassSettings() { }

    public bool Enabled { readonly get; set; }

    /// <summary>Cutoff in Hz, not below 10; kept under half the mixer's rate when applied. A value that is not finite keeps the current one.</summary>
    public float CutoffFrequency
    {
        readonly get => cutoff;
        set => cutoff = float.IsFinite(value) ? Math.Max(10f, value) : cutoff;
    }

    /// <summary>Resonance as the filter's Q, 1..10; 1 is a gentle knee with no audible peak, higher values ring at the cutoff.</summary>
    public float Resonance
    {
        readonly get => resonance;
        set => resonance = float.IsFinite(value) ? Math.Clamp(value, 1f, 10f) : resonance;
    }
}
