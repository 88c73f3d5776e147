// The ears of the mix: where they are, which way they face, how fast they move, and the master volume.

using System.Numerics;

namespace Orvik.Platform.Audio;

public sealed class MixerListener
{
    float volume = 1f;

    public Vector3 Position { get; set; }

    /// <summary>Used for Doppler; the audio system derives it from the listener's movement each frame.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Facing direction; with <see cref="Up"/> it decides which ear a source is on.</summary>
    public Vector3 Forward { get; set; } = Vector3.UnitZ;

    public Vector3 Up { get; set; } = Vector3.UnitY;

    /// <summary>Master volume 0..1, applied after the listener filters.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While paused the mix fades out and every voice holds its position.</summary>
    public bool Paused { get; set; }
}
