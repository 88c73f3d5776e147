// A game controller as one frame sees it: two sticks and two triggers (analogue) and its buttons, named by their
// place on the pad (South is the bottom face button) so that any maker's layout reads the same.
namespace Orvik.Platform;

public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Back, Start, Guide,
    LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

public enum GamepadAxis
{
    /// <summary>-1 left .. 1 right.</summary>
    LeftX,
    /// <summary>-1 down (pulled back) .. 1 up (pushed forward).</summary>
    LeftY,
    RightX,
    RightY,
    /// <summary>0 released .. 1 fully pulled.</summary>
    LeftTrigger,
    RightTrigger,
}

/// <summary>What a pad reports: axes as <see cref="GamepadAxis"/> describes them, and the buttons held.</summary>
public struct GamepadState
{
    public const int AxisCount = 6;

    public bool Connected;
    public float LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger;
    /// <summary>One bit per <see cref="GamepadButton"/>.</summary>
    public uint Buttons;

    public readonly float this[GamepadAxis axis] => axis switch
    {
        GamepadAxis.LeftX => LeftX,
        GamepadAxis.LeftY => LeftY,
        GamepadAxis.RightX => RightX,
        GamepadAxis.RightY => RightY,
        GamepadAxis.LeftTrigger => LeftTrigger,
        GamepadAxis.RightTrigger => RightTrigger,
        _ => 0f,
    };

    public readonly bool IsHeld(GamepadButton button) => (Buttons & (1u << (int)button)) != 0;

    public GamepadState WithButton(GamepadButton button, bool held = true)
    {
        var s = this;
        if (held) s.Buttons |= 1u << (int)button;
        else s.Buttons &= ~(1u << (int)button);
        return s;
    }

    /// <summary>A connected pad at rest.</summary>
    public static GamepadState Idle => new() { Connected = true };

    /// <summary>Keeps every axis finite and in its range, whatever a driver reports.</summary>
    internal readonly GamepadState Sanitised()
    {
        var s = this;
        s.LeftX = Stick(LeftX); s.LeftY = Stick(LeftY); s.RightX = Stick(RightX); s.RightY = Stick(RightY);
        s.LeftTrigger = Trigger(LeftTrigger); s.RightTrigger = Trigger(RightTrigger);
        if (!Connected) s = default;
        return s;
    }

    static float Stick(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
    static float Trigger(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
