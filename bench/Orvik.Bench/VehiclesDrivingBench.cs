// Driving vehicles: a hundred Sedans driven across the driving scene's terrain with throttle and steering, the
// whole frame loop and physics around them. Reports physics steps per second and bytes allocated per step,
// which must be 0 once the vehicles are under way.
using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Audio;
using Orvik.Platform.Physics;
using Orvik.Platform.Scenes;

namespace Orvik.Bench;

[MemoryDiagnoser]
public class VehiclesDrivingBench
{
    public const string FigurePrefix = "vehicles.";

    const int Count = 100;

    Fleet _fleet = null!;

    [GlobalSetup]
    public void Setup()
    {
        _fleet = Fleet.Build(Count);
        _fleet.Steps(200);
    }

    [Benchmark]
    public void Step() => _fleet.Steps(1);

    public static void Quick(Action<string, double, string> report)
    {
        var fleet = Fleet.Build(Count);
        // Set-up, settling on the suspension, engines started, under way; then on until the compiler is quiet.
        SteadyTiming.WarmUp(fleet.Steps, 300, maxSeconds: 30);
        // Every step timed is also counted for allocation: 1350 steps, where one rare event's list growing was
        // seen between steps 1300 and 1800 of a run.
        var t = SteadyTiming.Windows(fleet.Steps, 9, 150);
        report("vehicles.steps_per_s", t.StepsPerSecond, "steps/s");
        report("vehicles.cpu_us_per_step", t.CpuUsPerStep, "us");
        report("vehicles.window_spread", 100 * (t.SlowestToFastest - 1), "% fastest over slowest of 9 windows of 150 steps");
        report("vehicles.alloc_bytes_per_step", t.AllocatedBytesPerStep, "B");
        fleet.Check(report);
        if (SteadyTiming.AllocationFault("vehicles.driving", t) is { } fault) throw new InvalidOperationException(fault);
    }

    /// <summary>The driving scene with a grid of Sedans dropped onto its terrain, each given a driver.</summary>
    sealed class Fleet
    {
        readonly Runtime _runtime;
        readonly OrvikVehicleController[] _vehicles;
        readonly Terrain _terrain;
        readonly Vector2[] _homes;
        readonly float _step;

        Fleet(Runtime runtime, Terrain terrain, OrvikVehicleController[] vehicles, Vector2[] homes)
        {
            _runtime = runtime;
            _terrain = terrain;
            _homes = homes;
            _vehicles = vehicles;
            _step = runtime.Time.FixedDeltaTime;
        }

        public static Fleet Build(int count)
        {
            var runtime = new Runtime();
            SceneFiles.Install(runtime);
            var scene = runtime.LoadSceneNow("Scene1");
            // The fleet's loops are laid on a grid over the terrain, not round the scenery: its trees and houses
            // would stand in them.
            scene.Find("Scenery")?.SetActive(false);
            // The scene's own vehicles stay parked out of the way; only the fleet drives.
            var terrain = Terrain.ActiveTerrain(scene) ?? throw new InvalidOperationException("Scene1 has no active terrain");
            var prefab = SceneFiles.Prefab(scene, "Sedan");
            var vehicles = new OrvikVehicleController[count];
            var homes = new Vector2[count];
            int side = (int)MathF.Ceiling(MathF.Sqrt(count));
            for (int i = 0; i < count; i++)
            {
                // Loops on a grid over the middle of the terrain, far enough apart that neighbours never meet,
                // clear of the vehicles parked at the start of the straight. Each starts on its loop.
                homes[i] = new Vector2(-270f + 60f * (i % side), -300f + 60f * (i / side));
                var p = new Vector3(homes[i].X - LoopRadius, 0f, homes[i].Y);
                p.Y = terrain.SampleHeight(p) + 0.6f;
                var car = scene.Instantiate(prefab, p, (i & 1) == 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
                car.Name = "Fleet" + i;
                vehicles[i] = car.GetComponent<OrvikVehicleController>()
                    ?? throw new InvalidOperationException("the Sedan template has no OrvikVehicleController");
            }
            var fleet = new Fleet(runtime, terrain, vehicles, homes);
            fleet.Steps(1); // first frame: every vehicle sets itself up
            foreach (var v in vehicles)
            {
                v._vehicleState = OrvikVehicleController.ControlState.isPlayer;
                v.theEngineIsRunning = true;
                v.handBrakeTrue = false;
            }
            return fleet;
        }

        /// <summary>
        /// One frame per physics step. Each vehicle loops round its own home point at a speed of its own (20 to
        /// 45 km/h): the throttle holds the speed against the slopes and the steering holds the loop, so that
        /// nobody drifts downhill into a neighbour or off the terrain.
        /// </summary>
        // Compiled once, fully: the bench's own loop tiering up in the middle of a timed window would be counted.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Steps(int n)
        {
            for (int s = 0; s < n; s++)
            {
                for (int i = 0; i < _vehicles.Length; i++)
                {
                    var v = _vehicles[i];
                    float target = 20f + 25f * Fraction(i * 0.618f);
                    v.verticalInput = MathF.Min(1f, MathF.Max(0f, (target - v.KMh) / 10f));
                    v.horizontalInput = LoopSteering(v.Transform, _homes[i], (i & 1) == 0 ? 1f : -1f);
                }
                _runtime.RunFrame(_step);
                // As the game's audio output does after each frame: one-shots end and stopped sounds fade and leave.
                Mixer.Render(_sound.AsSpan(0, 2 * (int)(_step * Mixer.SampleRate)));
            }
        }

        AudioMixer Mixer => AudioSystem.MixerOf(_runtime);
        readonly float[] _sound = new float[2 * 48000];

        static float Fraction(float x) => x - MathF.Floor(x);

        const float LoopRadius = 18f;

        /// <summary>Steering toward the loop of LoopRadius round home, clockwise for side 1, seen from above.</summary>
        static float LoopSteering(Transform t, Vector2 home, float side)
        {
            var p = new Vector2(t.Position.X, t.Position.Z);
            var f = new Vector2(t.Forward.X, t.Forward.Z);
            Vector2 outward = p - home;
            float dist = outward.Length();
            if (dist < 1e-3f || f.LengthSquared() < 1e-6f) return side;
            outward /= dist;
            // Along the loop (x right, z forward: clockwise turns right), pulled back onto it when off it.
            var along = side * new Vector2(outward.Y, -outward.X);
            var want = along - Math.Clamp((dist - LoopRadius) / LoopRadius, -1f, 1f) * outward;
            f = Vector2.Normalize(f);
            float cross = f.Y * want.X - f.X * want.Y;      // positive when the wanted way lies to the right
            float angle = MathF.Atan2(cross, Vector2.Dot(f, want)) * 180f / MathF.PI;
            return Math.Clamp(angle / 25f, -1f, 1f);
        }

        /// <summary>The run only counts when the fleet really drove: moving, on its wheels, no value gone bad.</summary>
        public void Check(Action<string, double, string> report)
        {
            int moving = 0, upright = 0, bad = 0, lost = 0;
            string? firstLost = null;
            foreach (var v in _vehicles)
            {
                var p = v.Transform.Position;
                if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(v.KMh)) bad++;
                else if (!_terrain.Contains(p) || p.Y < _terrain.SampleHeight(p) - 1f)
                {
                    lost++;
                    firstLost ??= $"{v.GameObject.Name} at {p}";
                }
                else
                {
                    if (v.KMh > 5f) moving++;
                    if (v.Transform.Up.Y > 0.5f) upright++;
                }
            }
            report("vehicles.moving", moving, "of " + _vehicles.Length);
            report("vehicles.upright", upright, "of " + _vehicles.Length);
            if (bad > 0) throw new InvalidOperationException($"{bad} vehicles ended with a position or speed that is not a number");
            if (lost > 0) throw new InvalidOperationException($"{lost} vehicles left the terrain or fell through it, the first {firstLost}");
        }
    }
}
