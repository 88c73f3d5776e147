// Muffles the whole mix when it sits, enabled, on the object of the listener that hears (a closed cabin).

namespace Orvik.Platform.Audio;

public sealed class AudioLowPassFilter : Component
{
    LowPassSettings settings = new();

    /// <inheritdoc cref="LowPassSettings.CutoffFrequency"/>
    public float CutoffFrequency { get => settings.CutoffFrequency; set => settings.CutoffFrequency = value; }

    /// <inheritdoc cref="LowPassSettings.Resonance"/>
    public float ResonanceQ { get => settings.Resonance; set => settings.Resonance = value; }

    /// <summary>What the mixer is handed: these values, on while the filter is active and enabled.</summary>
    internal LowPassSettings Settings => settings with { Enabled = IsActiveAndEnabled };
}
