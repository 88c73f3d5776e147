// Key edges, axis smoothing, overrides, mouse axes and scripted touches as the game sees them frame by frame.
using System.Numerics;
using Orvik.Platform;

namespace Orvik.Platform.Tests;

/// <summary>
/// Plays timed key, mouse and pointer actions into a runtime's Input and compares what it reports
/// after each fixed step of 1/60 s. An action at k * Dt is visible after k + 1 frames, so frame
/// counts and script times must be changed together. Eased axis values follow from a rate of 3 per
/// second, which is 0.05 a frame. The key number test works without a script and calls SetKey and
/// BeginFrame itself.
/// </summary>
public class InputTests
{
    const float Dt = 1f / 60f;

    static (Runtime rt, ScriptedInput script) Make()
    {
        var scene = new Scene("input");
        var script = new ScriptedInput(scene.Runtime.Input);
        return (scene.Runtime, script);
    }

    [Fact]
    public void KeyDownAndUpAreOneFrameEdgesAroundTheHeldState()
    {
        var (rt, script) = Make();
        // The release at 3 * Dt falls in the fourth frame, where held is already false and up is
        // true.
        script.At(0).Press(Key.Space).At(3 * Dt).Release(Key.Space);
        var seen = new List<(bool down, bool held, bool up)>();
        for (int i = 0; i < 5; i++)
        {
            rt.RunFrame(Dt);
            seen.Add((rt.Input.GetKeyDown(Key.Space), rt.Input.GetKey(Key.Space), rt.Input.GetKeyUp(Key.Space)));
        }
        Assert.Equal(new[]
        {
            (true, true, false), (false, true, false), (false, true, false), (false, false, true), (false, false, false),
        }, seen);
    }

    [Fact]
    public void TapHoldsForExactlyOneFrameAndOtherKeysStayUntouched()
    {
        var (rt, script) = Make();
        // The tap goes down in the second frame and up in the third, while W stays held
        // throughout. That separates AnyKeyDown, an edge, from AnyKey, a state.
        script.At(0).Press(Key.W).At(Dt).Tap(Key.LeftShift);
        rt.RunFrame(Dt);
        Assert.False(rt.Input.GetKey(Key.LeftShift));
        rt.RunFrame(Dt);
        Assert.True(rt.Input.GetKeyDown(Key.LeftShift));
        Assert.True(rt.Input.AnyKeyDown);
        rt.RunFrame(Dt);
        Assert.True(rt.Input.GetKeyUp(Key.LeftShift));
        Assert.True(rt.Input.GetKey(Key.W));
        Assert.False(rt.Input.AnyKeyDown);
        Assert.True(rt.Input.AnyKey);
    }

    [Fact]
    public void HorizontalEasesToOneInAThirdOfASecondAndBackByGravity()
    {
        var (rt, script) = Make();
        script.At(0).Hold(Key.D, 1.0);
        var input = rt.Input;
        // 19 frames at 0.05 each give 0.95, just short of full, while the raw axis is at 1 from
        // the press on.
        for (int i = 0; i < 19; i++) rt.RunFrame(Dt);
        Assert.InRange(input.GetAxis("Horizontal"), 0.9f, 0.99f);
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
        rt.RunFrame(Dt); // 20 frames = 1/3 s at sensitivity 3
        Assert.Equal(1f, input.GetAxis("Horizontal"), 4);
        // Runs the other 40 frames of the one-second hold; the release then plays in the first of
        // the next ten, which already counts towards the fall: 1 - 10 * 0.05 = 0.5.
        rt.RunFor(1f - 20 * Dt, Dt);
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        rt.RunFrames(10, Dt); // released: gravity 3 per second
        Assert.Equal(0.5f, input.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        rt.RunFrames(10, Dt);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void PressingTheOtherWaySnapsThroughZeroAndBothWaysCancel()
    {
        var (rt, script) = Make();
        // Up is released and S pressed at the same time, so the axis turns round with no idle
        // frame between.
        script.At(0).Press(Key.UpArrow).At(0.5).Release(Key.UpArrow).Press(Key.S)
              .At(1.0).Press(Key.W);
        var input = rt.Input;
        rt.RunFor(0.5f, Dt);
        Assert.Equal(1f, input.GetAxis("Vertical"));
        rt.RunFrame(Dt);
        // One frame after the switch the value is -0.05; easing down from 1 would have given 0.95.
        Assert.Equal(-3f * Dt, input.GetAxis("Vertical"), 4); // from 0, not from 1
        // Ends on the frame at 1.0 s where W joins S. The axis had long reached -1, so rising
        // above it shows that cancelling keys let it ease back to zero.
        rt.RunFor(0.5f, Dt);
        Assert.Equal(0f, input.GetAxisRaw("Vertical"));        // W and S together
        Assert.True(input.GetAxis("Vertical") > -1f);
    }

    [Fact]
    public void AxisOverrideWinsUntilCleared()
    {
        var (rt, script) = Make();
        // A is held all along, so the axis turning negative after the clear shows that the key was
        // only masked by the override.
        script.At(0).Press(Key.A).Axis("Horizontal", 0.25f).At(2 * Dt).ClearAxis("Horizontal");
        rt.RunFrame(Dt);
        Assert.Equal(0.25f, rt.Input.GetAxis("Horizontal"));
        Assert.Equal(0.25f, rt.Input.GetAxisRaw("Horizontal"));
        rt.RunFrame(Dt);
        rt.RunFrame(Dt);
        Assert.True(rt.Input.GetAxis("Horizontal") < 0f);
        // An unknown axis name reads 0 and doesn't throw.
        Assert.Equal(0f, rt.Input.GetAxis("No Such Axis"));
    }

    [Fact]
    public void MouseAxesFollowThisFramesMotionUpIsPositive()
    {
        var (rt, script) = Make();
        // Deltas within one frame add up: 10 + 10 across and 20 + 0 up, both read as 2 at 0.1 per
        // unit. They leave MousePosition where MouseMove put it.
        script.At(0).MouseMove(new Vector2(100, 50)).MouseDelta(new Vector2(10, 20)).Scroll(1f).MouseDelta(new Vector2(10, 0));
        rt.RunFrame(Dt);
        Assert.Equal(new Vector2(100, 50), rt.Input.MousePosition);
        Assert.Equal(2f, rt.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, rt.Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.1f, rt.Input.GetAxis("Mouse ScrollWheel"), 4);
        // A frame without new motion resets the motion and wheel axes, but the position stays.
        rt.RunFrame(Dt);
        Assert.Equal(0f, rt.Input.GetAxis("Mouse X"));
        Assert.Equal(0f, rt.Input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(new Vector2(100, 50), rt.Input.MousePosition);
    }

    [Fact]
    public void ScriptedDragSlidesEachFrameAndTheLiftIsReportedOnce()
    {
        var (rt, script) = Make();
        // 100 units over four frames is 25 a frame, starting at 0 in the first.
        script.At(0).Drag(3, new Vector2(0, 0), new Vector2(100, 0), 4 * Dt)
              .At(Dt).PointerDown(7, new Vector2(500, 500));
        var xs = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            rt.RunFrame(Dt);
            Assert.True(rt.Input.TryGetPointer(3, out var p));
            xs.Add(p.Position.X);
            // On the fifth frame the pointer is still listed at its end position but no longer
            // down, so the game can see where it lifted.
            Assert.Equal(i < 4, p.Down);
        }
        Assert.Equal(new[] { 0f, 25f, 50f, 75f, 100f }, xs.Select(x => MathF.Round(x, 3)));
        // Counts the lifted pointer 3 as well as the held 7; a frame later only 7 is left.
        Assert.Equal(2, rt.Input.PointerCount);
        rt.RunFrame(Dt);
        Assert.False(rt.Input.TryGetPointer(3, out _));
        Assert.True(rt.Input.TryGetPointer(7, out var other) && other.Down);
    }

    [Theory]
    [InlineData(Key.Space, 32)]
    [InlineData(Key.A, 97)]
    [InlineData(Key.O, 111)]
    [InlineData(Key.Z, 122)]
    [InlineData(Key.Alpha0, 48)]
    [InlineData(Key.UpArrow, 273)]
    [InlineData(Key.F1, 282)]
    [InlineData(Key.LeftShift, 304)]
    [InlineData(Key.LeftControl, 306)]
    [InlineData(Key.Mouse0, 323)]
    public void KeysKeepTheNumbersBindingsAreStoredWith(Key key, int value)
    {
        Assert.Equal(value, (int)key);
        var input = new Orvik.Platform.Input();
        // SetKey comes before BeginFrame, which turns the change into this frame's down edge.
        input.SetKey(key, true);
        input.BeginFrame(Dt);
        Assert.True(input.GetKeyDown(key));
    }

    [Fact]
    public void ActionsAddedOutOfOrderPlayInTimeOrder()
    {
        var (rt, script) = Make();
        // The release is queued first but lies later in time, so the script has to order by time,
        // not by the order of the calls.
        script.At(2 * Dt).Release(Key.B).At(0).Press(Key.B);
        rt.RunFrame(Dt);
        Assert.True(rt.Input.GetKey(Key.B));
        rt.RunFrame(Dt);
        rt.RunFrame(Dt);
        Assert.True(rt.Input.GetKeyUp(Key.B));
        Assert.True(script.Finished);
    }
}
