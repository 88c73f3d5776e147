// Roughens the whole mix when it sits, enabled, on the object of the listener that hears.

namespace Orvik.Platform.Audio;

public sealed class AudioDistortionFilter : Component
{
    DistortionSettings settings = new();

    /// <inheritdoc cref="DistortionSettings.Level"/>
    public float DistortionLevel { get => settings.Level; set => settings.Level = value; }

    /// <summary>What the mixer is handed: this level, on while the filter is active and enabled.</summary>
    internal DistortionSettings Settings => settings with { Enabled = IsActiveAndEnabled };
}
