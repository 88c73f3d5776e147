// The cursor in the real window: walking in Scene1 hides and holds it, so the mouse turns the player on past where
// the window's edge would have stopped it; in a car the cursor is back, shown and where the pointer is.
using Orvik.Game;
using Orvik.Platform;
using Raylib_cs;

namespace Orvik.Desktop.Tests.UI;

public partial class InputTests
{
    [SkippableFact]
    public void Walking_in_Scene1_locks_the_cursor_for_endless_mouse_look_and_a_car_gives_it_back()
    {
        var host = window.Window;
        Skip.If(VirtualDisplay.Started is null, "fake pointer events are only sent to a virtual display this process started");
        using var x = FakeX.Open(out string why);
        Skip.If(x is null, why);

        var scene = window.Load("Scene1");
        var input = host.Runtime.Input;
        var source = host.UI.Input;
        input.AddSource(source);
        try
        {
            var origin = Raylib.GetWindowPosition();
            int ox = (int)origin.X, oy = (int)origin.Y;
            int cx = ox + Raylib.GetScreenWidth() / 2, cy = oy + Raylib.GetScreenHeight() / 2;
            x!.MoveTo(cx, cy);
            Raylib.SetWindowFocused();
            for (int i = 0; i < 30 && !Raylib.IsWindowFocused(); i++) { Thread.Sleep(10); window.Frames(1); }
            Skip.IfNot(Raylib.IsWindowFocused(), "the window system gave the window no keyboard focus");
            window.Frames(5);
            var sc = scene.FindObjectOfType<OrvikSceneController>()!;
            var player = sc.player!.GetComponent<OrvikRigidbodyController>()!;
            Assert.True(player.GameObject.ActiveInHierarchy);
            Assert.Equal(CursorMode.Locked, input.CursorMode);
            Assert.True(source.CursorLocked && Raylib.IsCursorHidden());

            // Eight pushes of 200 pixels to the right: 1600 pixels, more than the window is wide. The window brings
            // the hidden cursor back between them, so every push turns the player on.
            float turned = 0f, yaw = player.Transform.EulerAngles.Y;
            for (int k = 0; k < 8; k++)
            {
                x.MoveTo(cx + 200, cy);
                for (int f = 0; f < 3; f++)
                {
                    window.Frames(1);
                    float now = player.Transform.EulerAngles.Y;
                    turned += (now - yaw + 540f) % 360f - 180f;
                    yaw = now;
                }
            }
            Assert.True(MathF.Abs(turned) > 8 * 30f, $"turned {turned} degrees in 1600 pixels of mouse motion");

            // In the Sedan the cursor is free again and reports where the pointer is.
            var sedan = scene.Find("Sedan")!.GetComponent<OrvikVehicleController>()!;
            sc.currentVehicle = sc.vehicles.IndexOf(sedan.GameObject);
            sedan.EnterInVehicle(true);
            sc.player?.SetActive(false);
            window.Frames(3);
            Assert.Equal(CursorMode.Free, input.CursorMode);
            Assert.False(source.CursorLocked || Raylib.IsCursorHidden());
            x.MoveTo(ox + 300, oy + 200);
            window.Frames(2);
            Assert.Equal(new System.Numerics.Vector2(300, Raylib.GetScreenHeight() - 200), input.MousePosition);
        }
        finally
        {
            input.RemoveSource(source);
            input.ReleaseAll();
            source.ReleaseCursor(); // the window is shared with the next test
        }
    }
}
