// Driving Scene1's Sedan with the on-screen controls: a finger turning the wheel back and forth and another on the gas
// pedal, the layout's visibility worked out every frame, then the same with the stick layout, and with a gamepad
// in keyboard mode. Set against vehicles.scene1_rolling_alloc_bytes_per_frame (the Sedan driven by the script
// axes): the touch and pad paths must add nothing.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Scenes;
using Orvik.Platform.UI;

namespace Orvik.Bench;

public static class TouchBench
{
    public const string FigurePrefix = "touch.";

    public static void Quick(Action<string, double, string> report)
    {
        report("touch.scene1_wheel_alloc_bytes_per_frame", Run(OrvikSceneController.ControlType.mobileVolant), "B");
        report("touch.scene1_stick_alloc_bytes_per_frame", Run(OrvikSceneController.ControlType.mobileJoystick), "B");
        report("touch.scene1_gamepad_alloc_bytes_per_frame", Run(OrvikSceneController.ControlType.windows), "B");
    }

    static double Run(OrvikSceneController.ControlType mode)
    {
        var runtime = new Runtime();
        SceneFiles.Install(runtime);
        runtime.Input.ScreenSize = new Vector2(1280, 720);
        var scene = runtime.LoadSceneNow("Scene1");
        runtime.RunFrames(5);
        var sc = scene.FindObjectOfType<OrvikSceneController>()!;
        var sedan = scene.Find("Sedan")!.GetComponent<OrvikVehicleController>()!;
        sc.currentVehicle = sc.vehicles.IndexOf(sedan.GameObject);
        sedan.EnterInVehicle(true);
        sc.player?.SetActive(false);
        sc.SetInputMode(mode);
        runtime.RunFrames(5);

        var input = runtime.Input;
        Vector2 wheel = sc.rectT!.ScreenPosition, gas = sc.buttonUp!.GetComponent<RectTransform>()!.ScreenPosition;
        Vector2 stick = sc.joystickMove!.rectTransform!.ScreenPosition;
        var fingers = new Pointer[2];
        int frame = 0;
        void Touch()
        {
            float a = MathF.Sin(frame * 0.05f) * 1.2f;
            if (mode == OrvikSceneController.ControlType.windows)
                input.SetGamepad(0, GamepadState.Idle with { RightTrigger = 0.6f, LeftX = MathF.Sin(frame * 0.05f) });
            else
            {
                var first = mode == OrvikSceneController.ControlType.mobileVolant
                    ? wheel + new Vector2(MathF.Sin(a), MathF.Cos(a)) * 110f
                    : stick + new Vector2(MathF.Sin(a) * 60f, 80f);
                fingers[0] = new Pointer(0, first);
                fingers[1] = new Pointer(1, gas);
                input.SetPointers(fingers);
            }
            frame++;
        }
        for (int i = 0; i < 200; i++) { Touch(); runtime.RunFrame(1f / 60f); }
        double best = double.MaxValue;
        for (int window = 0; window < 2; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) { Touch(); runtime.RunFrame(1f / 60f); }
            best = Math.Min(best, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / 1000);
        }
        return best;
    }
}
