// The player's on-screen controls on its camera's own canvas, two sticks (move and look) and the jump button:
// shown in the touch modes, hidden with keyboard and mouse, and read each frame in the touch modes.
using Orvik.Platform;

namespace Orvik.Game;

public sealed partial class OrvikRigidbodyController
{
    public const string MoveStickPath = "Camera/Canvas/JoystickMFPS";
    public const string RotateStickPath = "Camera/Canvas/JoystickRFPS";
    public const string JumpButtonPath = "Camera/Canvas/JumpFPS";

    [RuntimeOnly] public Joystick? joystickMoveFPS;
    [RuntimeOnly] public Joystick? joystickRotateFPS;
    [RuntimeOnly] public OrvikButton? jumpButtonFPS;
    bool _jumpButtonHeld;

    void FindSticks()
    {
        joystickMoveFPS = Transform.Find(MoveStickPath)?.GameObject.GetComponent<Joystick>();
        joystickRotateFPS = Transform.Find(RotateStickPath)?.GameObject.GetComponent<Joystick>();
        jumpButtonFPS = Transform.Find(JumpButtonPath)?.GameObject.GetComponent<OrvikButton>();
    }

    /// <summary>The jump button went down since it was last looked at (a finger held on it jumps once).</summary>
    bool JumpButtonPressed()
    {
        if (!TouchMode || !Live(jumpButtonFPS)) return false;
        bool held = jumpButtonFPS!.pressing, pressed = held && !_jumpButtonHeld;
        _jumpButtonHeld = held;
        return pressed;
    }

    /// <summary>Shows the sticks and the jump button in the touch modes and hides them with keyboard and mouse.</summary>
    public void EnableControls()
    {
        if (!foundTheSceneController || sceneControllerOrvik is not { } sc) return;
        bool show = sc.selectControls != OrvikSceneController.ControlType.windows;
        Show(joystickMoveFPS, show);
        Show(joystickRotateFPS, show);
        Show(jumpButtonFPS, show);
    }

    static void Show(Component? widget, bool show)
    {
        if (widget is not null && !widget.IsDestroyed && widget.GameObject.ActiveSelf != show) widget.GameObject.SetActive(show);
    }

    static bool Live(Component? widget) => widget is not null && !widget.IsDestroyed;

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
