// The touch widgets as fingers and the mouse use them: the joystick's drag, clamp, glide back and selection, the
// hold button's rise and fall, the steering wheel's turn, dead zone, clamp and return, and two pointers at once.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests;

public class TouchWidgetTests
{
    const float Dt = 0.02f;

    /// <summary>An 800 x 600 screen with one canvas of one pixel per unit; widgets are placed by their centre in pixels.</summary>
    sealed class UI
    {
        public readonly Scene Scene = new("touch");
        public readonly Canvas Canvas;
        public readonly ScriptedInput Script;

        public UI()
        {
            Scene.Runtime.RethrowComponentExceptions = true;
            Scene.Runtime.Input.ScreenSize = new Vector2(800, 600);
            Canvas = Scene.CreateObject("Canvas").AddComponent<Canvas>();
            Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            Script = new ScriptedInput(Scene.Runtime.Input);
        }

        public GameObject Widget(string name, Vector2 centre, Vector2 size, GameObject? parent = null)
        {
            var go = Scene.CreateObject(name, parent ?? Canvas.GameObject);
            var rt = go.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.AnchoredPosition = centre;
            rt.SizeDelta = size;
            go.AddComponent<Image>();
            return go;
        }

        public Joystick Stick(string name, Vector2 centre, out RectTransform knob)
        {
            var go = Widget(name, centre, new Vector2(200, 200));
            var k = Scene.CreateObject("knob", go);
            knob = k.AddComponent<RectTransform>();
            knob.SizeDelta = new Vector2(80, 80);
            k.AddComponent<Image>().RaycastTarget = false;
            var stick = go.AddComponent<Joystick>();
            stick._joystickGraphic = knob;
            return stick;
        }

        public void Frames(int n = 1) => Scene.Runtime.RunFrames(n, Dt);
    }

    [Theory]
    [InlineData(400f, 0f, 1f, 0f)]      // twice the radius to the right
    [InlineData(50f, 50f, 0.5f, 0.5f)]
    [InlineData(0f, -60f, 0f, -0.6f)]
    [InlineData(-300f, 300f, -0.70711f, 0.70711f)]
    public void A_dragged_stick_follows_the_pointer_up_to_its_edge_and_the_knob_goes_with_it(float dx, float dy, float x, float y)
    {
        var ui = new UI();
        var centre = new Vector2(150, 150);
        var stick = ui.Stick("Stick", centre, out var knob);
        ui.Script.At(0).PointerDown(0, centre + new Vector2(3, 3)).At(Dt).PointerMove(0, centre + new Vector2(dx, dy));
        ui.Frames(3);
        Assert.True(stick._isDragging);
        Assert.Equal(x, stick.joystickHorizontal, 4);
        Assert.Equal(y, stick.joystickVertical, 4);
        Assert.Equal(x * 100f, knob.Transform.LocalPosition.X, 2);
        Assert.Equal(y * 100f, knob.Transform.LocalPosition.Y, 2);
        Assert.Equal(centre + new Vector2(x, y) * 100f, knob.ScreenPosition, new Vec2Comparer(0.01f));
    }

    [Fact]
    public void A_released_stick_glides_back_and_snaps_to_the_centre()
    {
        var ui = new UI();
        var stick = ui.Stick("Stick", new Vector2(150, 150), out var knob);
        ui.Frames(1);
        stick.SetAxis(new Vector2(0.8f, 0f));
        ui.Frames(1);
        Assert.Equal(0.4f, stick.joystickHorizontal, 5);
        Assert.Equal(40f, knob.Transform.LocalPosition.X, 3);
        // 0.2 squared is 0.04, within 0.1: the second step goes straight to the centre.
        ui.Frames(1);
        Assert.Equal(Vector2.Zero, stick._axis);
        Assert.Equal(Vector3.Zero, knob.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0.033f)]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void A_released_stick_comes_to_rest_at_the_centre_at_slow_frame_rates(float frameTime)
    {
        // At 10 fps the glide's step was past the centre and grew each frame: the stick swung between full
        // forward and full back, the car between throttle and reverse, with no finger on the screen.
        var ui = new UI();
        var stick = ui.Stick("Stick", new Vector2(150, 150), out var knob);
        ui.Scene.Runtime.RunFrames(1, frameTime);
        stick.SetAxis(new Vector2(0.6f, 0.8f));
        for (int i = 0; i < 10; i++)
        {
            ui.Scene.Runtime.RunFrames(1, frameTime);
            Assert.True(stick.joystickHorizontal >= 0f && stick.joystickVertical >= 0f, $"frame {i}: the stick swung past the centre");
        }
        Assert.Equal(Vector2.Zero, stick._axis);
        Assert.Equal(Vector3.Zero, knob.Transform.LocalPosition);
    }

    [Fact]
    public void A_stick_lets_go_when_the_selection_is_taken_but_not_when_another_finger_presses_elsewhere()
    {
        var ui = new UI();
        var centre = new Vector2(150, 150);
        var stick = ui.Stick("Stick", centre, out _);
        var other = ui.Widget("Elsewhere", new Vector2(650, 150), new Vector2(100, 100));
        ui.Script.At(0).PointerDown(0, centre).At(Dt).PointerMove(0, centre + new Vector2(0, 80));
        ui.Frames(3);
        Assert.True(stick._isDragging);
        // The game takes the selection (a menu, say): the stick is let go and glides back on the next late update.
        EventSystem.For(ui.Scene).SetSelectedGameObject(other);
        Assert.False(stick._isDragging);
        ui.Frames(1);
        Assert.Equal(0.4f, stick.joystickVertical, 4);

        // Grabbed again, then a second finger presses something else, which takes the selection away: still held.
        ui.Script.At(ui.Script.Time).PointerUp(0).After(Dt).PointerDown(0, centre).After(Dt).PointerMove(0, centre + new Vector2(0, 80))
            .After(2 * Dt).PointerDown(1, new Vector2(650, 150));
        ui.Frames(6);
        Assert.Null(EventSystem.For(ui.Scene).CurrentSelectedGameObject);
        Assert.True(stick._isDragging);
        Assert.Equal(0.8f, stick.joystickVertical, 4);
    }

    [Fact]
    public void A_stick_hidden_while_held_is_let_go_and_comes_back_centred()
    {
        var ui = new UI();
        var centre = new Vector2(150, 150);
        var stick = ui.Stick("Stick", centre, out var knob);
        ui.Script.At(0).PointerDown(0, centre).At(Dt).PointerMove(0, centre + new Vector2(90, 0));
        ui.Frames(3);
        Assert.Equal(0.9f, stick.joystickHorizontal, 4);
        stick.GameObject.SetActive(false);
        Assert.Equal((false, 0f, 0f), (stick._isDragging, stick.joystickHorizontal, knob.Transform.LocalPosition.X));
        stick.GameObject.SetActive(true);
        ui.Frames(2);
        Assert.Equal(0f, stick.joystickHorizontal);
    }

    [Fact]
    public void A_hold_button_rises_at_its_sensibility_while_held_and_falls_back_the_same_way()
    {
        var ui = new UI();
        var button = ui.Widget("Gas", new Vector2(700, 100), new Vector2(100, 100)).AddComponent<OrvikButton>();
        ui.Script.At(0).PointerDown(0, new Vector2(700, 100)).At(10 * Dt).PointerUp(0);
        ui.Frames(10);
        Assert.True(button.pressing);
        Assert.Equal(0.6f, button.buttonInput, 4);
        ui.Frames(1);
        Assert.False(button.pressing);
        Assert.Equal(0.54f, button.buttonInput, 4);
        ui.Frames(9);
        Assert.Equal(0f, button.buttonInput, 4);
        // Held long enough it stays at 1; released it never goes below 0.
        ui.Script.At(ui.Script.Time).PointerDown(0, new Vector2(700, 100)).After(1).PointerUp(0);
        ui.Frames(40);
        Assert.Equal(1f, button.buttonInput);
        // The picture darkens with the press and comes back when let go.
        var image = button.GetComponent<Image>()!;
        Assert.Equal(0.65f, image.Color.R, 4);
        Assert.Equal(1f, image.Color.A);
        ui.Frames(60);
        Assert.Equal(0f, button.buttonInput);
        Assert.Equal(1f, image.Color.R);
    }

    [Fact]
    public void Two_pointers_hold_a_stick_and_a_button_at_once_and_each_lets_go_on_its_own()
    {
        var ui = new UI();
        var centre = new Vector2(150, 150);
        var stick = ui.Stick("Stick", centre, out _);
        var stick2 = ui.Stick("Look", new Vector2(450, 150), out _);
        var gas = ui.Widget("Gas", new Vector2(700, 100), new Vector2(100, 100)).AddComponent<OrvikButton>();
        // The mouse holds the gas while a finger steers and another looks.
        ui.Script.At(0).MouseDown(new Vector2(700, 100))
            .At(Dt).PointerDown(0, centre).At(2 * Dt).PointerMove(0, centre + new Vector2(-70, 0))
            .At(3 * Dt).PointerDown(1, new Vector2(450, 150)).At(4 * Dt).PointerMove(1, new Vector2(450, 210))
            .At(20 * Dt).MouseUp();
        ui.Frames(12);
        Assert.True(gas.pressing);
        Assert.Equal((true, true), (stick._isDragging, stick2._isDragging));
        Assert.Equal(-0.7f, stick.joystickHorizontal, 4);
        Assert.Equal(0.6f, stick2.joystickVertical, 4);
        Assert.Equal(0.72f, gas.buttonInput, 4);

        ui.Frames(10);
        Assert.False(gas.pressing);
        Assert.Equal(-0.7f, stick.joystickHorizontal, 4);
        ui.Script.At(ui.Script.Time).PointerUp(0);
        ui.Frames(2);
        Assert.Equal(0f, stick.joystickHorizontal);
        Assert.Equal(0.6f, stick2.joystickVertical, 4);
    }

    [Fact]
    public void A_hold_button_under_two_fingers_is_let_go_when_the_last_one_lifts()
    {
        var ui = new UI();
        var gas = ui.Widget("Gas", new Vector2(700, 100), new Vector2(100, 100)).AddComponent<OrvikButton>();
        ui.Script.At(0).PointerDown(0, new Vector2(690, 100)).At(Dt).MouseDown(new Vector2(710, 100))
            .At(3 * Dt).PointerUp(0).At(6 * Dt).MouseUp();
        ui.Frames(5);
        Assert.True(gas.pressing);
        ui.Frames(2);
        Assert.False(gas.pressing);
    }

    // ---- the steering wheel ----

    /// <summary>A scene controller with only a canvas and a 300-pixel wheel whose centre is at (400, 300).</summary>
    static (OrvikSceneController c, UI ui) Wheel()
    {
        var ui = new UI();
        var go = ui.Scene.CreateObject("MainControl");
        go.SetActive(false);
        var c = go.AddComponent<OrvikSceneController>();
        ui.Canvas.Transform.SetParent(go.Transform, false);
        var def = ui.Scene.CreateObject("Default", ui.Canvas.GameObject);
        ui.Widget("volant", new Vector2(400, 300), new Vector2(300, 300), def);
        go.SetActive(true);
        ui.Frames(1);
        // Nobody drives, so the controller has hidden the wheel; these tests hold it on screen.
        c.androidInputVolant!.GameObject.SetActive(true);
        return (c, ui);
    }

    static PointerEventData At(OrvikSceneController c, float x, float y, int id = 0)
        => new(EventSystem.For(c.Scene)) { Position = new Vector2(x, y), PointerId = id };

    [Fact]
    public void The_wheel_turns_with_the_pointer_around_its_centre_and_stops_at_its_limit()
    {
        var (c, _) = Wheel();
        Assert.NotNull(c.androidInputVolant);
        Assert.Equal(new Vector2(400, 300), c.centerPoint);
        Assert.Equal((200f, 200f), (c.maxAngle, c.rotateSpeed));

        // Within 20 pixels of the centre nothing turns, and the motion there is not saved up for later.
        c.PressEvent(At(c, 410, 300));
        c.DragEvent(At(c, 400, 315));
        Assert.Equal(0f, c.wheelAngle);
        c.ReleaseEvent(At(c, 390, 300));
        Assert.Equal(0f, c.wheelAngle);

        c.PressEvent(At(c, 400, 400));                // top: angle 0
        Assert.True(c.wheelBeingHeld);
        c.DragEvent(At(c, 500, 300));                 // right: 90
        Assert.Equal(90f, c.wheelAngle, 3);
        c.DragEvent(At(c, 400.001f, 200));            // bottom: 180, still on the right half
        Assert.Equal(180f, c.wheelAngle, 2);
        c.DragEvent(At(c, 300, 300));                 // a further quarter clockwise: held at the limit
        Assert.Equal(200f, c.wheelAngle);
        Assert.Equal(1f, c.GetClampedValue());
        Assert.Equal(200f, c.GetAngle());
        // Turning back anticlockwise from there (left half) takes off the full quarter.
        c.DragEvent(At(c, 399.999f, 200));
        Assert.Equal(110f, c.wheelAngle, 2);
        c.ReleaseEvent(At(c, 399.999f, 200));
        Assert.False(c.wheelBeingHeld);

        // Anticlockwise from the top on the left half steers left.
        c.wheelAngle = 0f;
        c.PressEvent(At(c, 400, 400));
        c.DragEvent(At(c, 300, 300));
        Assert.Equal(-90f, c.wheelAngle, 3);
    }

    [Fact]
    public void A_released_wheel_returns_at_its_speed_and_the_steering_target_follows()
    {
        var (c, _) = Wheel();
        c.wheelAngle = 100f;
        var angles = new List<float>();
        var targets = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            c.ReturnSteeringWheel(0.1f);
            angles.Add(MathF.Round(c.wheelAngle, 3));
            targets.Add(MathF.Round(c.OrvikbuttonHorizontal, 4));
        }
        Assert.Equal(new[] { 80f, 60f, 40f, 20f, 0f, 0f }, angles);
        Assert.Equal(new[] { 0.4f, 0.3f, 0.2f, 0.1f, 0f, 0f }, targets);
        // The picture turns clockwise on the screen for a positive angle.
        c.wheelAngle = 30f;
        c.wheelBeingHeld = true;
        c.ReturnSteeringWheel(0.1f);
        Assert.Equal(30f, c.wheelAngle);
        Assert.Equal(-30f, MathX.Repeat(c.rectT!.Transform.LocalEulerAngles.Z + 180f, 360f) - 180f, 3);
    }

    [Fact]
    public void The_wheel_is_turned_by_a_real_drag_and_ignores_a_second_finger()
    {
        var (c, ui) = Wheel();
        // A quarter turn clockwise along the rim, from the top to the right, while another finger taps the wheel.
        ui.Script.At(ui.Script.Time).PointerDown(0, new Vector2(400, 420));
        for (int i = 1; i <= 9; i++)
        {
            float a = i * 10f * MathX.Deg2Rad;
            ui.Script.After(Dt).PointerMove(0, new Vector2(400 + 120 * MathF.Sin(a), 300 + 120 * MathF.Cos(a)));
        }
        ui.Script.At(ui.Script.Time + 4 * Dt).PointerDown(1, new Vector2(300, 300)).After(Dt).PointerMove(1, new Vector2(300, 250))
            .After(Dt).PointerUp(1);
        ui.Frames(12);
        Assert.True(c.wheelBeingHeld);
        Assert.Equal(90f, c.wheelAngle, 1);
        ui.Script.At(ui.Script.Time).PointerUp(0);
        ui.Frames(1);
        Assert.False(c.wheelBeingHeld);
    }

    sealed class Vec2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
