// Muffles the whole mix when it sits, enabled, on the object of the listener that hears (a closed cabin).

namespace Orvik.Platform.Audio;

public sealed class AudioLowPassFilter : Component
{
    float cutoff = 5000f;
    float resonance = 1f;

    /// <summary>Hz; 10 up to just under half the mixer's rate.</summary>
    public float CutoffFrequency
    {
        get => cutoff;
        set => cutoff = float.IsFinite(value) ? Math.Max(10f, value) : cutoff;
    }

    /// <summary>1..10; 1 is a gentle knee, higher values ring at the cutoff.</summary>
    public float ResonanceQ
    {
        get => resonance;
        set => resonance = float.IsFinite(value) ? Math.Clamp(value, 1f, 10f) : resonance;
    }
}
