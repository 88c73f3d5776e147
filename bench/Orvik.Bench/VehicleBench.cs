// Vehicles: what the vehicle's per-frame and per-step work costs, with the frame loop and physics around it.
// Parked cars built in code on a floor, the driving scene's three template vehicles parked on its terrain, and one
// of them rolling down the straight (grip chosen from the terrain's weights every step). The steady state must
// allocate nothing.
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvik.Game;
using Orvik.Platform.Physics;
using Orvik.Platform;
using Orvik.Platform.Scenes;
using Orvik.ToolKit;

namespace Orvik.Bench;

[MemoryDiagnoser]
public class VehicleBench
{
    public const string FigurePrefix = "vehicles.";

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
        TestCars.Floor(scene, new Vector3(2000, 1, 2000));
        scene.CreateObject("SceneControl").AddComponent<OrvikSceneController>();
        for (int i = 0; i < count; i++)
            TestCars.Add(scene, "Car" + i, new Vector3((i % 10) * 6f, 0.6f, (i / 10) * 8f), v =>
                v._groundFriction.grounds = new[] { new OrvikVehicleController.GroundFrictionSubClass { groundTag = "Road", forwardFriction = 1.6f } });
        return scene;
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

        var scene1 = LoadScene1();
        report("vehicles.scene1_parked_alloc_bytes_per_frame", AllocPerFrame(scene1, 1000), "B");
        report("vehicles.scene1_parked_steps_per_second", StepsPerSecond(scene1, 2000), "steps/s");

        // Rolling: nobody drives (so no drive code runs), the Sedan coasts at 60 km/h along the straight.
        var rolling = LoadScene1();
        rolling.Runtime.RunFrames(60);
        var sedan = rolling.FindObjectsOfType<OrvikVehicleController>().First(v => v.GameObject.Name == "Sedan");
        sedan.handBrakeTrue = false;
        sedan._vehicleSettings.startBraking = false;
        void Roll()
        {
            sedan.handBrakeTrue = false;
            sedan.Body!.Velocity = new Vector3(0, 0, 60f / 3.6f);
            if (sedan.Transform.Position.Z > 300f) sedan.Body.Position = sedan.Body.Position with { Z = -380f };
        }
        report("vehicles.scene1_rolling_alloc_bytes_per_frame", AllocPerFrame(rolling, 500, Roll), "B");
        report("vehicles.scene1_rolling_kmh", sedan.KMh, "km/h");

        // The player drives the Sedan round in a circle and looks about, through each of its cameras in turn:
        // the camera work of the late frame allocates nothing either. The figure is the worst camera's.
        var driven = LoadScene1();
        driven.Runtime.RunFrames(60);
        var car = driven.FindObjectsOfType<OrvikVehicleController>().First(v => v.GameObject.Name == "Sedan");
        car.EnterInVehicle(true);
        double worst = 0;
        int frame = 0;
        void Drive()
        {
            car.verticalInput = 0.5f;
            car.horizontalInput = 0.4f;
            // Look input comes and goes, so the orbit that follows switches between orbiting and trailing.
            bool look = frame++ % 240 < 60;
            car.mouseXInput = look ? 0.2f : 0f;
            car.mouseYInput = look ? 0.05f : 0f;
        }
        for (int c = 0; c < car._cameras.vehicleCameras.Count; c++)
        {
            car.indexCamera = c;
            car.EnableCameras(c);
            worst = Math.Max(worst, AllocPerFrame(driven, 500, Drive));
        }
        report("vehicles.scene1_player_cameras_alloc_bytes_per_frame", worst, "B");
    }

    static Scene LoadScene1()
    {
        var runtime = new Runtime();
        SceneFiles.Install(runtime);
        var scene = runtime.LoadSceneNow("Scene1");
        runtime.RunFrames(120);
        return scene;
    }

    static double StepsPerSecond(Scene scene, int frames)
    {
        var runtime = scene.Runtime;
        double best = 0;
        for (int window = 0; window < 2; window++)
        {
            long start = Stopwatch.GetTimestamp();
            runtime.RunFrames(frames, runtime.Time.FixedDeltaTime);
            best = Math.Max(best, frames / Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
        return best;
    }

    static double AllocPerFrame(Scene scene, int frames, Action? beforeFrame = null)
    {
        var runtime = scene.Runtime;
        for (int i = 0; i < 200; i++) { beforeFrame?.Invoke(); runtime.RunFrame(1f / 60f); }
        double best = double.MaxValue;
        for (int window = 0; window < 2; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) { beforeFrame?.Invoke(); runtime.RunFrame(1f / 60f); }
            best = Math.Min(best, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames);
        }
        return best;
    }
}
