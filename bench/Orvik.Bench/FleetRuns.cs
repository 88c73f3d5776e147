// What the fleet benches share: Scene1 with its own traffic parked, and the two ways a fleet is timed.
using System.Diagnostics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Scenes;

namespace Orvik.Bench;

static class FleetRuns
{
    /// <summary>Scene1 loaded with the scene's own traffic parked, so only the bench's fleet drives.</summary>
    public static Scene LoadScene1WithTrafficParked(Runtime runtime)
    {
        SceneFiles.Install(runtime);
        var scene = runtime.LoadSceneNow("Scene1");
        foreach (var v in scene.FindObjectsOfType<OrvikVehicleController>()) v._AISettings.AIIsActive = false;
        foreach (var c in scene.FindObjectsOfType<OrvikAIFollowTargetExample>()) c.Enabled = false;
        foreach (var c in scene.FindObjectsOfType<SimpleRuteExample>()) c.Enabled = false;
        foreach (var c in scene.FindObjectsOfType<OrvikAIRouteDriver>()) c.Enabled = false;
        return scene;
    }

    /// <summary>The best of two 500-step windows, in steps per second: the quieter window is the truer figure.</summary>
    public static double BestStepsPerSecond(Action<int> steps)
    {
        double best = 0;
        for (int window = 0; window < 2; window++)
        {
            const int count = 500;
            long start = Stopwatch.GetTimestamp();
            steps(count);
            best = Math.Max(best, count / Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
        return best;
    }

    /// <summary>Bytes allocated per step over one long window, in every thread (the step's work is spread over several), all of it counted (shifts and the like come now and then).</summary>
    public static double AllocatedBytesPerStep(Action<int> steps)
    {
        const int count = 1000;
        long before = GC.GetTotalAllocatedBytes(precise: true);
        steps(count);
        return (double)(GC.GetTotalAllocatedBytes(precise: true) - before) / count;
    }
}
