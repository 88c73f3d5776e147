// A gamepad as the game reads it, fed without a device: the dead zone, button edges, the named axes it feeds
// (analogue, no key smoothing, a held key winning), driver values out of range, losing focus and unplugging.
using Orvik.Platform;

namespace Orvik.Platform.Tests;

/// <summary>
/// Queues whole GamepadState snapshots on a ScriptedInput, steps the runtime frame by frame and
/// reads the pad back through Input. The first frame plays time 0, so an action at k * Dt shows
/// after k + 1 frames; the expected values rest on that count. A snapshot stays in force until
/// another replaces it, the pad is disconnected or the input is released. Named axes are checked
/// next to the raw pad reads, because keys and sticks share them.
/// </summary>
public class GamepadTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// The script is bound to this runtime's own Input, so running frames on the runtime is what
    /// plays the queued actions.
    /// </summary>
    static (Runtime rt, ScriptedInput script) Make()
    {
        var scene = new Scene("pad");
        return (scene.Runtime, new ScriptedInput(scene.Runtime.Input));
    }

    /// <summary>
    /// No rescaling past the dead zone: 0.5 reads 0.5, while 0.1 still reads 0. NaN becomes 0 and 3
    /// is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.5f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]            // a driver reporting beyond full deflection
    [InlineData(float.NaN, 0f)]
    public void Stick_values_beyond_the_dead_zone_pass_as_they_are_and_bad_ones_are_kept_in_range(float raw, float read)
    {
        var (rt, script) = Make();
        // Slot 1 with slot 0 left empty, so the test also shows that FirstGamepad skips an empty
        // slot and that values don't leak between pads.
        script.At(0).Gamepad(1, GamepadState.Idle with { LeftX = raw, RightTrigger = raw });
        rt.RunFrame(Dt);
        Assert.Equal(1, rt.Input.FirstGamepad);
        Assert.Equal(read, rt.Input.GetGamepadAxis(1, GamepadAxis.LeftX), 6);
        // A trigger has no negative side: raw -0.5 reads -0.5 on the stick but 0 here.
        Assert.Equal(Math.Max(read, 0f), rt.Input.GetGamepadAxis(1, GamepadAxis.RightTrigger), 6);
        Assert.Equal(0f, rt.Input.GetGamepadAxis(0, GamepadAxis.LeftX));
    }

    [Fact]
    public void Buttons_go_down_and_up_on_one_frame_each_and_count_as_any_key()
    {
        var (rt, script) = Make();
        var a = GamepadState.Idle.WithButton(GamepadButton.South);
        script.At(0).Gamepad(0, GamepadState.Idle).At(Dt).Gamepad(0, a).At(3 * Dt).Gamepad(0, GamepadState.Idle);
        var seen = new List<(bool down, bool held, bool up, bool any)>();
        for (int i = 0; i < 5; i++)
        {
            rt.RunFrame(Dt);
            var input = rt.Input;
            seen.Add((input.GetGamepadButtonDown(0, GamepadButton.South), input.GetGamepadButton(0, GamepadButton.South),
                input.GetGamepadButtonUp(0, GamepadButton.South), input.AnyKeyDown));
        }
        // One row per frame: the press lands in the second and the release in the fourth. Any-key
        // follows the press edge, so it is false while the button is merely held.
        Assert.Equal(new[]
        {
            (false, false, false, false), (true, true, false, true), (false, true, false, false),
            (false, false, true, false), (false, false, false, false),
        }, seen);
    }

    [Fact]
    public void The_left_stick_feeds_the_movement_axes_at_once_and_a_held_key_wins()
    {
        var (rt, script) = Make();
        script.At(0).Gamepad(0, GamepadState.Idle with { LeftX = 0.5f, LeftY = -0.3f, RightX = 1f })
            .At(3 * Dt).Press(Key.A).At(6 * Dt).Release(Key.A)
            .At(8 * Dt).Gamepad(0, GamepadState.Idle);
        rt.RunFrame(Dt);
        var input = rt.Input;
        // No easing in: a stick is analogue already.
        Assert.Equal(0.5f, input.GetAxis("Horizontal"), 6);
        Assert.Equal(-0.3f, input.GetAxis("Vertical"), 6);
        // The stick feeds GetAxis only; the key axis stays at 0, which lets the two sources be
        // compared below.
        Assert.Equal(0f, input.GetKeyAxis("Horizontal"));
        // The right stick looks at 40 units a second.
        Assert.Equal(40f * Dt, input.GetAxis("Mouse X"), 5);
        // Reaches the frame at 3 * Dt, where A goes down. The script times line up only while the
        // default step of RunFrames equals Dt.
        rt.RunFrames(3);
        Assert.True(input.GetAxis("Horizontal") < 0f, "the A key held wins over the stick");
        Assert.Equal(input.GetKeyAxis("Horizontal"), input.GetAxis("Horizontal"));
        // Ends on the release frame at 6 * Dt. The key axis is still easing back then, so it is
        // the held key, not a leftover key value, that overrides the stick.
        rt.RunFrames(3);
        // Key let go: the stick again, at once.
        Assert.Equal(0.5f, input.GetAxis("Horizontal"), 6);
        rt.RunFrames(2);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Mouse X"));
    }

    [Fact]
    public void An_unplugged_pad_reads_as_nothing_and_says_so_for_one_frame()
    {
        var (rt, script) = Make();
        script.At(0).Gamepad(0, GamepadState.Idle.WithButton(GamepadButton.Start) with { RightTrigger = 1f, LeftX = 0.6f })
            .At(2 * Dt).DisconnectGamepad(0);
        rt.RunFrames(2);
        var input = rt.Input;
        Assert.True(input.IsGamepadConnected(0));
        // The third frame plays the unplugging at 2 * Dt; button, trigger and stick were all still
        // held, so the zeros below come from the disconnect alone.
        rt.RunFrame(Dt);
        Assert.True(input.GamepadDisconnected(0));
        Assert.False(input.IsGamepadConnected(0));
        Assert.Equal(-1, input.FirstGamepad);
        Assert.Equal((0f, 0f, false), (input.GetGamepadAxis(0, GamepadAxis.RightTrigger), input.GetAxis("Horizontal"),
            input.GetGamepadButton(0, GamepadButton.Start)));
        rt.RunFrame(Dt);
        Assert.False(input.GamepadDisconnected(0));
        // Valid slots run from 0 to MaxGamepads - 1; the count itself is already out of range and
        // throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.SetGamepad(Input.MaxGamepads, GamepadState.Idle));
    }

    [Fact]
    public void Losing_the_window_lets_go_of_the_pad_but_keeps_it_connected()
    {
        var (rt, script) = Make();
        script.At(0).Gamepad(0, GamepadState.Idle.WithButton(GamepadButton.South) with { RightTrigger = 0.8f });
        rt.RunFrame(Dt);
        // Nothing more is queued, so no new snapshot presses the button again and the next frame
        // shows just what the release left.
        rt.Input.ReleaseAll();
        rt.RunFrame(Dt);
        Assert.True(rt.Input.IsGamepadConnected(0));
        Assert.False(rt.Input.GetGamepadButton(0, GamepadButton.South));
        Assert.Equal(0f, rt.Input.GetGamepadAxis(0, GamepadAxis.RightTrigger));
    }
}
