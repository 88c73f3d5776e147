// Parked vehicles: what the vehicle's per-frame and per-step work costs when nobody drives, with the frame loop
// and physics around it. The steady state must allocate nothing.
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvik.Game;
using Orvik.Platform.Physics;
using Orvik.Platform;

namespace Orvik.Bench;

[MemoryDiagnoser]
public class VehicleBench
{
    Scene _scene = null!;

    [Params(1, 100)]
    public int Vehicles;

    [GlobalSetup]
    public void Setup()
    {
        _scene = MakeScene(Vehicles);
        _scene.Runtime.RunFrames(120);
    }

    [Benchmark]
    public void Frame() => _scene.Runtime.RunFrame(1f / 60f);

    static Scene MakeScene(int count)
    {
        var scene = new Scene("VehicleBench");
        var ground = scene.CreateObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        scene.CreateObject("SceneControl").AddComponent<OrvikSceneController>();
        for (int i = 0; i < count; i++) AddParkedCar(scene, "Car" + i, new Vector3((i % 10) * 6f, 0.6f, (i / 10) * 8f));
        return scene;
    }

    static void AddParkedCar(Scene scene, string name, Vector3 position)
    {
        var car = scene.CreateObject(name);
        car.SetActive(false);
        car.Transform.Position = position;
        car.AddComponent<RigidBody>();
        var v = car.AddComponent<OrvikVehicleController>();
        v._wheels.rightFrontWheel.wheelCollider = Wheel(car, "RF", new Vector3(0.8f, 0, 1.35f));
        v._wheels.leftFrontWheel.wheelCollider = Wheel(car, "LF", new Vector3(-0.8f, 0, 1.35f));
        v._wheels.rightRearWheel.wheelCollider = Wheel(car, "RR", new Vector3(0.8f, 0, -1.35f));
        v._wheels.leftRearWheel.wheelCollider = Wheel(car, "LR", new Vector3(-0.8f, 0, -1.35f));
        v._groundFriction.grounds = new[] { new OrvikVehicleController.GroundFrictionSubClass { groundTag = "Road", forwardFriction = 1.6f } };
        car.SetActive(true);
    }

    static WheelCollider Wheel(GameObject car, string name, Vector3 local)
    {
        var go = car.Scene.CreateObject(name, car);
        go.Transform.LocalPosition = local;
        var wc = go.AddComponent<WheelCollider>();
        wc.Radius = 0.34f;
        return wc;
    }

    public static void Quick(Action<string, double, string> report)
    {
        report("vehicles.parked_alloc_bytes_per_frame", AllocPerFrame(MakeScene(1), 3000), "B");

        var scene = MakeScene(100);
        var runtime = scene.Runtime;
        runtime.RunFrames(120);
        double best = 0;
        for (int window = 0; window < 2; window++)
        {
            const int frames = 2000;
            long start = Stopwatch.GetTimestamp();
            runtime.RunFrames(frames, runtime.Time.FixedDeltaTime); // one physics step per frame
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            best = Math.Max(best, frames / seconds);
        }
        report("vehicles.parked100_steps_per_second", best, "steps/s");
        report("vehicles.parked100_alloc_bytes_per_frame", AllocPerFrame(scene, 1000), "B");
    }

    static double AllocPerFrame(Scene scene, int frames)
    {
        var runtime = scene.Runtime;
        runtime.RunFrames(200);
        double best = double.MaxValue;
        for (int window = 0; window < 2; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            runtime.RunFrames(frames);
            best = Math.Min(best, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames);
        }
        return best;
    }
}
