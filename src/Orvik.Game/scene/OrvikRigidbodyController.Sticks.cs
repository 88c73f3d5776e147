// The player's two on-screen sticks (move and look) on its camera's own canvas: shown in the touch modes, hidden
// with keyboard and mouse.
using Orvik.Platform;

namespace Orvik.Game;

public sealed partial class OrvikRigidbodyController
{
    public const string MoveStickPath = "Camera/Canvas/JoystickMFPS";
    public const string RotateStickPath = "Camera/Canvas/JoystickRFPS";

    GameObject? _moveStick, _rotateStick;

    void FindSticks()
    {
        _moveStick = Transform.Find(MoveStickPath)?.GameObject;
        _rotateStick = Transform.Find(RotateStickPath)?.GameObject;
    }

    /// <summary>Shows the two sticks in the touch modes and hides them with keyboard and mouse.</summary>
    public void EnableControls()
    {
        if (!foundTheSceneController || sceneControllerOrvik is not { } sc) return;
        bool show = sc.selectControls != OrvikSceneController.ControlType.windows;
        if (_moveStick is { } m && m.ActiveSelf != show) m.SetActive(show);
        if (_rotateStick is { } r && r.ActiveSelf != show) r.SetActive(show);
    }

    bool SticksShown => (_moveStick?.ActiveInHierarchy ?? false) || (_rotateStick?.ActiveInHierarchy ?? false);

    bool SticksHidden => (_moveStick is { } m && !m.ActiveInHierarchy) || (_rotateStick is { } r && !r.ActiveInHierarchy);

    void ReadSticks()
    {
        if (SticksHidden) EnableControls();
        // Not built yet: the on-screen stick component comes with the touch controls; until then the touch modes
        // leave the four inputs as they are (as with missing sticks).
    }
}
