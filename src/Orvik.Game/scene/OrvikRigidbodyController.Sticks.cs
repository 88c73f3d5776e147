// The player's two on-screen sticks (move and look) on its camera's own canvas: shown in the touch modes, hidden
// with keyboard and mouse, and read each frame in the touch modes.
using Orvik.Platform;

namespace Orvik.Game;

public sealed partial class OrvikRigidbodyController
{
    public const string MoveStickPath = "Camera/Canvas/JoystickMFPS";
    public const string RotateStickPath = "Camera/Canvas/JoystickRFPS";

    [RuntimeOnly] public Joystick? joystickMoveFPS;
    [RuntimeOnly] public Joystick? joystickRotateFPS;

    void FindSticks()
    {
        joystickMoveFPS = Transform.Find(MoveStickPath)?.GameObject.GetComponent<Joystick>();
        joystickRotateFPS = Transform.Find(RotateStickPath)?.GameObject.GetComponent<Joystick>();
    }

    /// <summary>Shows the two sticks in the touch modes and hides them with keyboard and mouse.</summary>
    public void EnableControls()
    {
        if (!foundTheSceneController || sceneControllerOrvik is not { } sc) return;
        bool show = sc.selectControls != OrvikSceneController.ControlType.windows;
        Show(joystickMoveFPS, show);
        Show(joystickRotateFPS, show);
    }

    static void Show(Joystick? stick, bool show)
    {
        if (stick is not null && !stick.IsDestroyed && stick.GameObject.ActiveSelf != show) stick.GameObject.SetActive(show);
    }

    static bool Live(Joystick? stick) => stick is not null && !stick.IsDestroyed;

    bool SticksShown => (Live(joystickMoveFPS) && joystickMoveFPS!.IsActiveAndEnabled)
        || (Live(joystickRotateFPS) && joystickRotateFPS!.IsActiveAndEnabled);

    bool SticksHidden => (Live(joystickMoveFPS) && !joystickMoveFPS!.IsActiveAndEnabled)
        || (Live(joystickRotateFPS) && !joystickRotateFPS!.IsActiveAndEnabled);

    /// <summary>A missing stick leaves its two inputs as they were.</summary>
    void ReadSticks()
    {
        if (SticksHidden) EnableControls();
        if (Live(joystickMoveFPS))
        {
            moveInputOrvikForward = joystickMoveFPS!.joystickVertical;
            moveInputOrvikSide = joystickMoveFPS.joystickHorizontal;
        }
        if (Live(joystickRotateFPS))
        {
            rotateInputOrvikx = joystickRotateFPS!.joystickHorizontal;
            rotateInputOrviky = joystickRotateFPS.joystickVertical;
        }
    }
}
