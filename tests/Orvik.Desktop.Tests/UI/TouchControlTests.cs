// The on-screen controls of Scene1 played with the real mouse: X pointer events on the window hold the throttle
// pedal of the button layout and drag the joystick of the joystick layout, and the Sedan drives and turns that way.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Raylib_cs;

namespace Orvik.Desktop.Tests.UI;

public partial class InputTests
{
    [SkippableFact]
    public void The_mouse_on_the_touch_controls_drives_the_Sedan_in_Scene1()
    {
        var host = window.Window;
        Skip.If(VirtualDisplay.Started is null, "fake pointer events are only sent to a virtual display this process started");
        using var x = FakeX.Open(out string why);
        Skip.If(x is null, why);

        var scene = window.Load("Scene1");
        var input = host.Runtime.Input;
        input.AddSource(host.UI.Input);
        try
        {
            window.Frames(2);
            var sc = scene.FindObjectOfType<OrvikSceneController>()!;
            var sedan = scene.Find("Sedan")!.GetComponent<OrvikVehicleController>()!;
            sc.currentVehicle = sc.vehicles.IndexOf(sedan.GameObject);
            sedan.EnterInVehicle(true);
            sc.player?.SetActive(false);
            sc.SetInputMode(OrvikSceneController.ControlType.mobileButton);

            var origin = Raylib.GetWindowPosition();
            int ox = (int)origin.X, oy = (int)origin.Y;
            x!.MoveTo(ox + 320, oy + 100);
            Raylib.SetWindowFocused();
            for (int i = 0; i < 30 && !Raylib.IsWindowFocused(); i++) { Thread.Sleep(10); window.Frames(1); }
            Skip.IfNot(Raylib.IsWindowFocused(), "the window system gave the window no keyboard focus");
            window.Frames(60);
            Assert.True(sedan.KMh < 1f, $"parked at {sedan.KMh} km/h");

            // Where the widgets are on this window, from their own rectangles (pixels from the top left for X).
            (int X, int Y) OnScreen(Orvik.Platform.UI.RectTransform rt)
            {
                var p = rt.ScreenPosition;
                return (ox + (int)MathF.Round(p.X), oy + Raylib.GetScreenHeight() - (int)MathF.Round(p.Y));
            }

            // Hold the throttle pedal for three seconds of game time.
            var gas = OnScreen(sc.buttonUp!.GetComponent<Orvik.Platform.UI.RectTransform>()!);
            x.MoveTo(gas.X, gas.Y);
            window.Frames(2);
            x.Button(1, true);
            window.Frames(180);
            Assert.True(sc.buttonUp.pressing, "the pedal is held");
            Assert.True(sedan.verticalInput > 0.9f, $"throttle {sedan.verticalInput}");
            float speed = sedan.KMh;
            Assert.True(speed > 10f, $"after 3 s on the pedal: {speed} km/h");
            x.Button(1, false);
            window.Frames(2);
            Assert.False(sc.buttonUp.pressing);

            // The joystick layout: press the stick and drag it up and to the right, and hold it there.
            sc.SetInputMode(OrvikSceneController.ControlType.mobileJoystick);
            window.Frames(2);
            var stick = sc.joystickMove!;
            var centre = OnScreen(stick.rectTransform!);
            float radius = stick.rectTransform!.Rect.Width * 0.5f * sc.myCanvas!.GetComponent<Orvik.Platform.UI.Canvas>()!.CurrentScale;
            float headingBefore = sedan.Transform.EulerAngles.Y;
            x.MoveTo(centre.X, centre.Y);
            window.Frames(2);
            x.Button(1, true);
            window.Frames(2);
            for (int k = 1; k <= 10; k++)
            {
                x.MoveTo(centre.X + (int)(radius * 0.5f * k / 10), centre.Y - (int)(radius * 0.85f * k / 10));
                window.Frames(1);
            }
            window.Frames(90);
            Assert.True(stick._isDragging, "the stick is held");
            Assert.True(stick.joystickHorizontal > 0.3f && stick.joystickVertical > 0.6f, $"stick at {stick._axis}");
            Assert.True(sedan.verticalInput > 0.9f && sedan.horizontalInput > 0.3f, $"inputs {sedan.verticalInput}, {sedan.horizontalInput}");
            float turned = MathX.DeltaAngle(headingBefore, sedan.Transform.EulerAngles.Y);
            Assert.True(turned > 5f, $"turned right by {turned} degrees");
            Assert.True(sedan.KMh > speed * 0.5f, $"still driving: {sedan.KMh} km/h");
            x.Button(1, false);
            window.Frames(4);
            Assert.False(stick._isDragging);
            Assert.True(stick._axis == Vector2.Zero, $"let go, the stick glides back to the centre: {stick._axis}");
        }
        finally
        {
            // The window is shared: the next test's scene starts in the scene's own mode again.
            InputModeChoice.For(host.Runtime).Mode = null;
            input.RemoveSource(host.UI.Input);
            input.ReleaseAll();
        }
    }
}
