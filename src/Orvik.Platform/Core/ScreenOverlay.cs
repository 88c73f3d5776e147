// Pictures that belong to the run rather than to a scene: the full-screen intro movie and the ad views. They are drawn
// over every scene's UI and may hold the player's input while they show.
using Orvik.Platform.UI;

namespace Orvik.Platform;

public interface IScreenOverlay
{
    /// <summary>While true the scene's UI gets no pointer events and menus ignore their keys.</summary>
    bool CapturesInput { get; }

    /// <summary>Each frame after the input is read, before the scene's work, with the frame's unscaled time.</summary>
    void Update(Runtime runtime, float unscaledDeltaTime);

    /// <summary>Adds the overlay's triangles and texts to the frame's UI, after the scene's own.</summary>
    void Emit(UIDrawList list, Runtime runtime, in Rect screen);

    /// <summary>While true it paints the whole screen opaque: nothing of the scene under it can be seen.</summary>
    bool HidesScene => false;
}
