// How a 3D voice fades with distance between its minimum and maximum distance.

namespace Orvik.Platform.Audio;

public enum AudioRolloffMode
{
    /// <summary>Inverse distance (minDistance / d), shifted so it reaches silence exactly at the maximum distance.</summary>
    Logarithmic = 0,

    /// <summary>Straight line from full volume at the minimum distance to silence at the maximum distance.</summary>
    Linear = 1,
}
