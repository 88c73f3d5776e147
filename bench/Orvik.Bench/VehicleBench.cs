// Vehicles: what the vehicle's per-frame and per-step work costs, with the frame loop and physics around it.
// Parked cars built in code on a floor, the driving scene's three template vehicles parked on its terrain, and one
// of them rolling down the straight (grip chosen from the terrain's weights every step). The steady state must
// allocate nothing.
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
        var faults = new List<string>();
        double Alloc(string figure, Scene scene, int frames, Action? beforeFrame = null)
        {
            var t = AllocPerFrame(scene, frames, beforeFrame);
            if (SteadyTiming.AllocationFault(figure, t) is { } fault) faults.Add(fault);
            return t.AllocatedBytesPerStep;
        }

        report("vehicles.parked_alloc_bytes_per_frame", Alloc("vehicles.parked", MakeScene(1), 3000), "B");

        var scene = MakeScene(100);
        var runtime = scene.Runtime;
        runtime.RunFrames(120);
        var parked = StepsPerSecond(scene, 300);
        report("vehicles.parked100_steps_per_second", parked.StepsPerSecond, "steps/s");
        report("vehicles.parked100_cpu_us_per_step", parked.CpuUsPerStep, "us");
        report("vehicles.parked100_alloc_bytes_per_frame", Alloc("vehicles.parked100", scene, 1000), "B");

        var scene1 = LoadScene1();
        report("vehicles.scene1_parked_alloc_bytes_per_frame", Alloc("vehicles.scene1_parked", scene1, 1000), "B");
        var scene1Parked = StepsPerSecond(scene1, 300);
        report("vehicles.scene1_parked_steps_per_second", scene1Parked.StepsPerSecond, "steps/s");
        report("vehicles.scene1_parked_cpu_us_per_step", scene1Parked.CpuUsPerStep, "us");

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
        report("vehicles.scene1_rolling_alloc_bytes_per_frame", Alloc("vehicles.scene1_rolling", rolling, 500, Roll), "B");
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
            worst = Math.Max(worst, Alloc($"vehicles.scene1_player_camera{c}", driven, 500, Drive));
        }
        report("vehicles.scene1_player_cameras_alloc_bytes_per_frame", worst, "B");
        if (faults.Count > 0) throw new InvalidOperationException(string.Join("; ", faults));
    }

    static Scene LoadScene1()
    {
        var runtime = new Runtime();
        SceneFiles.Install(runtime);
        var scene = runtime.LoadSceneNow("Scene1");
        runtime.RunFrames(120);
        return scene;
    }

    /// <summary>One physics step per frame, warmed until the compiler is quiet, nine windows of <c>frames</c>.</summary>
    static SteadyTiming.Timed StepsPerSecond(Scene scene, int frames)
    {
        var runtime = scene.Runtime;
        void Steps(int n) => runtime.RunFrames(n, runtime.Time.FixedDeltaTime);
        SteadyTiming.WarmUp(Steps, frames, maxSeconds: 20);
        return SteadyTiming.Windows(Steps, 9, frames);
    }

    /// <summary>
    /// Bytes allocated by every thread over two windows of <c>frames</c> frames, all of them counted, after a warm-up
    /// that lasts until the compiler is quiet (its own tier-up allocates a little).
    /// </summary>
    static SteadyTiming.Timed AllocPerFrame(Scene scene, int frames, Action? beforeFrame = null)
    {
        var runtime = scene.Runtime;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) { beforeFrame?.Invoke(); runtime.RunFrame(1f / 60f); }
        }
        SteadyTiming.WarmUp(Frames, 200, maxSeconds: 20);
        return SteadyTiming.Windows(Frames, 2, frames);
    }
}
