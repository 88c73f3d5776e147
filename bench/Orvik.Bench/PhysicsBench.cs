// The physics on its own: a hundred four-wheel test vehicles driving circles on a hilly terrain, each with its own
// torque and steering every step. What is measured is the physics step (wheels, Jitter, terrain contacts, write-back).
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Testing;

namespace Orvik.Bench;

[MemoryDiagnoser]
public class PhysicsBench
{
    public const string FigurePrefix = "physics.";

    const int Vehicles = 100;
    const float Step = 0.02f;
    Scene _scene = null!;

    /// <summary>Sets raw torque and steering on its vehicle every physics step, as a driver would.</summary>
    sealed class Driver : Component
    {
        public TestVehicle Car = null!;
        public float Phase, TargetSpeed;
        float _t;

        protected internal override void OnFixedStep()
        {
            _t += Step;
            float speed = Vector3.Dot(Car.Body.Velocity, Car.Root.Transform.Forward);
            float torque = Math.Clamp(400f * (TargetSpeed - speed), -800f, 800f);
            float steer = 8f + 2f * MathF.Sin(1.5f * _t + Phase);     // circles, so they stay on the map
            Car.Drive(torque, steer);
        }
    }

    static Scene MakeScene()
    {
        var scene = new Scene("PhysicsBench");
        const float size = 1000f;
        PhysicsScenes.Terrain(scene, new Vector3(-size / 2, 0, -size / 2), size, 257,
            (x, z) => 6f + 2.5f * MathF.Sin(x * 0.031f) * MathF.Cos(z * 0.027f) + 0.6f * MathF.Sin(x * 0.13f + z * 0.11f), 20f);
        for (int i = 0; i < Vehicles; i++)
        {
            var at = new Vector3((i % 10 - 4.5f) * 80f, 12f, (i / 10 - 4.5f) * 80f);      // circles of about 20 m never meet
            var car = new TestVehicle(scene, at, name: "Car" + i);
            foreach (var w in car.Wheels) w.ConfigureVehicleSubsteps(5f, 12, 15);
            var d = car.Root.AddComponent<Driver>();
            d.Car = car;
            d.Phase = i * 0.7f;
            d.TargetSpeed = 4f + 0.8f * (i % 6);
        }
        return scene;
    }

    [GlobalSetup]
    public void Setup()
    {
        _scene = MakeScene();
        PhysicsScenes.Steps(_scene, 200, Step);
    }

    [Benchmark]
    public void PhysicsStep() => _scene.Runtime.RunFrame(Step);

    public static void Quick(Action<string, double, string> report)
    {
        var scene = MakeScene();
        var runtime = scene.Runtime;
        runtime.Time.FixedDeltaTime = Step;
        void Steps(int n)
        {
            for (int i = 0; i < n; i++) runtime.RunFrame(Step);
        }
        // Drop, settle and get going, then on until the compiler is quiet, before measuring.
        SteadyTiming.WarmUp(Steps, 300, maxSeconds: 20);
        var t = SteadyTiming.Windows(Steps, 9, 200);
        report("physics.steps_per_s", t.StepsPerSecond, "");
        report("physics.cpu_us_per_step", t.CpuUsPerStep, "us");
        report("physics.window_spread", 100 * (t.SlowestToFastest - 1), "% fastest over slowest of 9 windows of 200 steps");
        report("physics.alloc_bytes_per_step", t.AllocatedBytesPerStep, "B");
        // A sanity figure: the cars must really be driving on the terrain, not lying still or fallen through.
        double speed = 0;
        int grounded = 0;
        foreach (var d in scene.FindObjectsOfType<Driver>())
        {
            speed += d.Car.Speed;
            foreach (var w in d.Car.Wheels) if (w.IsGrounded) grounded++;
        }
        report("physics.mean_speed_kmh", speed / Vehicles * 3.6, "km/h");
        report("physics.grounded_wheels", grounded, $"of {Vehicles * 4}");
        var bumping = QuickBumping(report);
        var faults = new[] { SteadyTiming.AllocationFault("physics", t), SteadyTiming.AllocationFault("physics.bumping", bumping) };
        if (faults.Any(f => f is not null)) throw new InvalidOperationException(string.Join("; ", faults.Where(f => f is not null)));
    }

    /// <summary>Counts the collision calls its car gets, so that the bumping is known to happen.</summary>
    sealed class Bumper : Component
    {
        public static int Begun, Ended;
        public TestVehicle Car = null!;
        public float Phase;
        public Vector3 Home;
        float _t;

        protected internal override void OnFixedStep()
        {
            _t += Step;
            // Every other second two metres forward from home, into the other row's car, then back home: the rows
            // meet and part again and again, and never wander off.
            var fwd = Car.Root.Transform.Forward;
            float along = Vector3.Dot(Car.Body.Position - Home, fwd);
            float target = (_t + Phase) % 2f < 1f ? 2f : 0f;
            float speed = Vector3.Dot(Car.Body.Velocity, fwd);
            Car.Drive(Math.Clamp(900f * (target - along) - 600f * speed, -900f, 900f), 0f);
        }

        protected internal override void OnCollisionBegin(Collision collision) => Begun++;
        protected internal override void OnCollisionEnd(Collision collision) => Ended++;
    }

    /// <summary>Two rows of five cars nose to nose, driving into each other and back: contacts begin and end all the time.</summary>
    static SteadyTiming.Timed QuickBumping(Action<string, double, string> report)
    {
        var scene = new Scene("PhysicsBumping");
        PhysicsScenes.FlatGround(scene, 200f);
        for (int i = 0; i < 10; i++)
        {
            bool north = i >= 5;
            var at = new Vector3((i % 5 - 2) * 2.4f, TestVehicle.RestHeight(), north ? 3.3f : -3.3f);
            var car = new TestVehicle(scene, at, rotation: north ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity, name: "Bumper" + i);
            var b = car.Root.AddComponent<Bumper>();
            b.Car = car;
            b.Phase = 0.3f * (i % 5);
            b.Home = car.Body.Position;
        }
        var runtime = scene.Runtime;
        runtime.Time.FixedDeltaTime = Step;
        // Each window counts its own collision calls; the figure is the last window's.
        void Steps(int n)
        {
            Bumper.Begun = Bumper.Ended = 0;
            for (int i = 0; i < n; i++) runtime.RunFrame(Step);
        }
        // A fixed 300 steps, so the count is the same in every run; the physics run before compiled the code.
        Steps(300);
        SteadyTiming.AwaitQuietCompiler(maxSeconds: 10);
        const int steps = 1500;
        var t = SteadyTiming.Windows(Steps, 2, steps);
        report("physics.bumping_alloc_bytes_per_step", t.AllocatedBytesPerStep, "B");
        report("physics.bumping_contacts_begun", Bumper.Begun, $"in {steps} steps");
        return t;
    }
}
