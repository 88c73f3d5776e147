// The player on foot in Scene1: walking in circles at a run, looking about, jumping, and pressing along the
// Sedan's flank. Set against vehicles.scene1_parked_alloc_bytes_per_frame (the same scene standing still): the
// walk itself must add nothing.
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Scenes;

namespace Orvik.Bench;

public static class PlayerBench
{
    public const string FigurePrefix = "player.";

    public static void Quick(Action<string, double, string> report)
    {
        var runtime = new Runtime();
        SceneFiles.Install(runtime);
        var scene = runtime.LoadSceneNow("Scene1");
        runtime.RunFrames(60);
        var player = scene.FindObjectOfType<OrvikRigidbodyController>()!;
        var input = runtime.Input;
        input.SetAxisOverride("Vertical", 1f);
        input.SetAxisOverride("Horizontal", 0.3f);
        input.SetKey(Key.LeftShift, true);
        int frame = 0;
        void Walk()
        {
            input.SetAxisOverride("Mouse X", frame % 300 < 150 ? 0.4f : -0.3f);
            input.SetAxisOverride("Mouse Y", frame % 120 < 60 ? 0.2f : -0.2f);
            input.SetKey(Key.Space, frame % 45 == 0);
            frame++;
        }
        for (int i = 0; i < 200; i++) { Walk(); runtime.RunFrame(1f / 60f); }
        double best = double.MaxValue;
        for (int window = 0; window < 2; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) { Walk(); runtime.RunFrame(1f / 60f); }
            best = Math.Min(best, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / 1000);
        }
        report("player.scene1_walking_alloc_bytes_per_frame", best, "B");
        report("player.still_on_foot", player.GameObject.ActiveSelf ? 1 : 0, "");
    }
}
