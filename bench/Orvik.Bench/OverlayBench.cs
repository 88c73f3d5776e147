// The telemetry overlay's cost per frame while shown: Scene1's Sedan driven in circles with the panel full of 10 s of
// traces; what its per-frame work (taking the sample and building the panel's triangles and texts) allocates and
// how long it takes on the CPU. Drawing the list is the UI drawer's, measured with the render figures.
using System.Diagnostics;
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Scenes;
using Orvik.Platform.UI;

namespace Orvik.Bench;

public static class OverlayBench
{
    public const string FigurePrefix = "overlay.";

    public static void Quick(Action<string, double, string> report)
    {
        var runtime = new Runtime();
        SceneFiles.Install(runtime);
        runtime.Input.ScreenSize = new Vector2(1280, 720);
        var scene = runtime.LoadSceneNow("Scene1");
        runtime.RunFrames(2);
        var sc = scene.FindObjectOfType<OrvikSceneController>()!;
        var sedan = scene.Find("Sedan")!.GetComponent<OrvikVehicleController>()!;
        sc.currentVehicle = sc.vehicles.IndexOf(sedan.GameObject);
        sedan.EnterInVehicle(true);
        sc.player?.SetActive(false);
        runtime.Input.SetKey(Key.W, true);
        runtime.Input.SetKey(Key.D, true);

        // Called by hand after each frame, so the figures are the overlay's alone.
        var overlay = new TelemetryOverlay { Visible = true };
        var list = new UIDrawList();
        var screen = new Rect(0, 0, 1280, 720);
        void Frame()
        {
            runtime.RunFrame(1 / 60f);
            list.Clear();
            overlay.Emit(list, runtime, screen);
        }
        for (int i = 0; i < 720; i++) Frame(); // 12 s: the ring is full and every list has grown

        double bestBytes = double.MaxValue, bestUs = double.MaxValue;
        const int frames = 300;
        for (int round = 0; round < 3; round++)
        {
            long bytes = 0, ticks = 0;
            for (int i = 0; i < frames; i++)
            {
                runtime.RunFrame(1 / 60f);
                list.Clear();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                overlay.Emit(list, runtime, screen);
                ticks += Stopwatch.GetTimestamp() - t0;
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            bestBytes = Math.Min(bestBytes, (double)bytes / frames);
            bestUs = Math.Min(bestUs, ticks * 1e6 / Stopwatch.Frequency / frames);
        }
        if (overlay.SampleCount != TelemetryOverlay.Capacity) throw new InvalidOperationException("the overlay's ring is not full");
        report("overlay.alloc_bytes_per_frame", bestBytes, "B");
        report("overlay.frame_us", bestUs, "us");
    }
}
