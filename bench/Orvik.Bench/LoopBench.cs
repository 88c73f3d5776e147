// The frame loop's own cost: a few hundred components with per-frame, late and physics-step calls
// that do almost nothing, so what is measured is the loop.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orvik.Platform;

namespace Orvik.Bench;

/// <summary>
/// BenchmarkDotNet runs Setup and then times Frame on the scene kept in _scene, while Quick builds
/// a scene of its own and does its own timing, so neither path depends on the other having run.
/// </summary>
[MemoryDiagnoser]
public class LoopBench
{
    public const string FigurePrefix = "loop.";

    const int Components = 300;
    Scene _scene = null!;

    sealed class Counter : Component
    {
        public float speed = 30f;
        float _sum;
        protected internal override void OnUpdate() => _sum += speed * Time.DeltaTime;
        /// <summary>
        /// Halving after each update keeps the sum bounded: it settles near what one frame adds
        /// instead of growing with the length of the run.
        /// </summary>
        protected internal override void OnLateUpdate() => _sum *= 0.5f;
        protected internal override void OnFixedStep() => _sum += 0.001f;
    }

    static Scene MakeScene()
    {
        var scene = new Scene("Bench");
        var parent = scene.CreateObject("root");
        for (int i = 0; i < Components; i++)
            scene.CreateObject("counter" + i, parent).AddComponent<Counter>().speed = i;
        return scene;
    }

    [GlobalSetup]
    public void Setup()
    {
        _scene = MakeScene();
        _scene.Runtime.RunFrames(10);
    }

    [Benchmark]
    public void Frame() => _scene.Runtime.RunFrame(1f / 60f);

    public static void Quick(Action<string, double, string> report)
    {
        var scene = MakeScene();
        var runtime = scene.Runtime;
        runtime.RunFrames(200);
        const int frames = 20_000;
        // Two windows: the first may still see one-off costs of the runtime warming up.
        double bytesPerFrame = double.MaxValue, usPerFrame = double.MaxValue;
        // The lowest bytes and the lowest time are kept separately, so the two figures may come
        // from different windows.
        for (int window = 0; window < 2; window++)
        {
            long start = Stopwatch.GetTimestamp();
            long before = GC.GetAllocatedBytesForCurrentThread();
            runtime.RunFrames(frames);
            // Counts this thread's allocations only; work done on another thread would not show
            // here.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double us = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / frames;
            bytesPerFrame = Math.Min(bytesPerFrame, (double)bytes / frames);
            usPerFrame = Math.Min(usPerFrame, us);
        }
        report("loop.alloc_bytes_per_frame", bytesPerFrame, "B");
        report("loop.frame_us", usPerFrame, "us");
        // The whole frame's time shared over the components, the loop's fixed cost included: 30 us
        // a frame would give 100 ns each.
        report("loop.ns_per_component_per_frame", usPerFrame * 1000.0 / Components, "ns");
    }
}
