// The input mode the player picked (the mode key in a driving scene, or the menu): it holds for the whole run, so
// a restarted or newly loaded scene starts in it instead of the mode its file names.
using Orvik.Platform;

namespace Orvik.Game;

public sealed class InputModeChoice
{
    /// <summary>Null until the player picks one.</summary>
    public OrvikSceneController.ControlType? Mode { get; set; }

    public static InputModeChoice For(Runtime runtime) => runtime.GetService(static _ => new InputModeChoice());

    /// <summary>The mode after <paramref name="mode"/>: keyboard, joystick, buttons, wheel, and round again.</summary>
    public static OrvikSceneController.ControlType Next(OrvikSceneController.ControlType mode) => mode switch
    {
        OrvikSceneController.ControlType.windows => OrvikSceneController.ControlType.mobileJoystick,
        OrvikSceneController.ControlType.mobileJoystick => OrvikSceneController.ControlType.mobileButton,
        OrvikSceneController.ControlType.mobileButton => OrvikSceneController.ControlType.mobileVolant,
        _ => OrvikSceneController.ControlType.windows,
    };

    /// <summary>What the menu shows for a mode.</summary>
    public static string Label(OrvikSceneController.ControlType mode) => mode switch
    {
        OrvikSceneController.ControlType.mobileJoystick => "JOYSTICK",
        OrvikSceneController.ControlType.mobileButton => "BUTTONS",
        OrvikSceneController.ControlType.mobileVolant => "WHEEL",
        _ => "KEYBOARD",
    };
}
