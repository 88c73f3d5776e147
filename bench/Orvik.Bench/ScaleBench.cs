// Scale: 1 to 1000 vehicles of the three kinds on the driving scene's terrain, with the whole frame loop, physics
// and mixer around them. The first is the player's Sedan with its cameras and sounds; the rest are AI traffic, each
// on its route driver round a loop of its own. Neighbouring loops overlap, so cars meet now and then and contacts
// are part of the cost: the drivers watch the traffic and give way, all but one in four, which drive blind. Reports
// steps per second, microseconds per vehicle per step (wall and CPU time, the best of several windows timed once
// the compiler is quiet; see SteadyTiming), and bytes allocated per step in every thread: a single byte in the
// timed steps fails the run.
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Audio;
using Orvik.Platform.Physics;
using Orvik.Platform.Scenes;

namespace Orvik.Bench;

public static class ScaleBench
{
    public const string FigurePrefix = "scale.";

    static readonly int[] Counts = { 1, 10, 100, 300, 1000 };
    static readonly string[] Kinds = { "Sedan", "Sports", "Truck" };

    // Loops 36 m across on a 30 m grid: each overlaps its four neighbours', where their cars may meet.
    const float LoopRadius = 18f;
    const float Spacing = 30f;
    static readonly Vector2 LoneHome = new(90f, 50f);

    // Timed windows per fleet, and steps in each: about a quarter of a second each on one core, nine of them for the
    // small fleets, whose single cars vary most from window to window.
    static (int windows, int steps) WindowsOf(int n) => n switch
    {
        1 => (9, 1000),
        10 => (9, 400),
        100 => (9, 100),
        300 => (7, 30),
        _ => (5, 10),
    };

    // Fleets up to this size are timed on a second fleet built after the first has warmed the code: the timed steps
    // are then the same steps of the same drive in every run, wherever the warm-up ended. Larger fleets average
    // over their hundreds of cars, and are too slow to build and settle twice.
    const int RebuiltUpTo = 100;
    const int SettleSteps = 300;

    public static void Quick(Action<string, double, string> report)
    {
        report("scale.threads", Orvik.Bench.Quick.Threads, "threads");
        long allocated = 0;
        int allocSteps = 0;
        var faults = new List<string>();
        foreach (int n in Counts)
        {
            // `--quick scale.n1000` times that fleet alone.
            if (!Orvik.Bench.Quick.Wanted($"scale.n{n}_")) continue;
            var (windows, perWindow) = WindowsOf(n);
            var fleet = ScaleFleet.Build(n);
            SteadyTiming.Warm warm;
            if (n <= RebuiltUpTo)
            {
                // The warm fleet drives at least as far as the timed one will, so every path of the timed steps
                // has been compiled, and tiered up if hot.
                warm = SteadyTiming.WarmUp(fleet.Steps, SettleSteps + windows * perWindow, maxSeconds: 30);
                fleet = null!;
                GC.Collect();
                fleet = ScaleFleet.Build(n);
                fleet.Steps(SettleSteps); // settling, engines started, under way round the loops
                warm = warm with { Quiet = warm.Quiet && SteadyTiming.AwaitQuietCompiler(maxSeconds: 10) };
            }
            else
            {
                // A big fleet meets its rare events for the first time well after it has settled (the first time
                // allocates: class set-up, first-used code), so it drives further before the timing begins; a fixed
                // number of steps, so that the timed steps too are the same in every run.
                long start = Stopwatch.GetTimestamp();
                int steps = n >= 1000 ? SettleSteps * 3 / 2 : 2 * SettleSteps;
                fleet.Steps(steps);
                bool quiet = SteadyTiming.AwaitQuietCompiler(maxSeconds: 10);
                warm = new SteadyTiming.Warm(steps, Stopwatch.GetElapsedTime(start).TotalSeconds, quiet);
            }
            var t = SteadyTiming.Windows(fleet.Steps, windows, perWindow);
            allocated += t.AllocatedBytes;
            allocSteps += t.Steps;
            report($"scale.n{n}_alloc_bytes_per_step", t.AllocatedBytesPerStep, "B");
            report($"scale.n{n}_steps_per_s", t.StepsPerSecond, "steps/s");
            report($"scale.n{n}_us_per_vehicle", 1e6 / (t.StepsPerSecond * n), "us");
            report($"scale.n{n}_cpu_us_per_vehicle", t.CpuUsPerStep / n, "us");
            report($"scale.n{n}_window_spread", 100 * (t.SlowestToFastest - 1), $"% fastest over slowest of {windows} windows of {perWindow} steps");
            report($"scale.n{n}_warmup_s", warm.Seconds, warm.Quiet ? $"s, {warm.Steps} steps" : $"s, {warm.Steps} steps, the compiler still busy");
            report($"scale.n{n}_compiled_while_timed", t.Compiled, "methods");
            if (SteadyTiming.AllocationFault($"scale.n{n}", t) is { } fault) faults.Add(fault);
            fleet.Check(n, report);
        }
        if (allocSteps > 0)
        {
            report("scale.alloc_bytes_per_step", (double)allocated / allocSteps, "B");
            report("scale.alloc_bytes_timed", allocated, $"B in {allocSteps} steps");
        }
        if (faults.Count > 0) throw new InvalidOperationException(string.Join("; ", faults));
    }

    sealed class ScaleFleet
    {
        readonly Runtime _runtime;
        readonly Terrain _terrain;
        readonly OrvikVehicleController _player;
        readonly Vector2 _playerHome;
        readonly OrvikVehicleController[] _vehicles;
        readonly float _step;
        readonly float[] _sound = new float[2 * 48000];
        int _contacts, _stuck, _backing;

        ScaleFleet(Runtime runtime, Terrain terrain, OrvikVehicleController player, Vector2 playerHome, OrvikVehicleController[] vehicles)
        {
            _runtime = runtime;
            _terrain = terrain;
            _player = player;
            _playerHome = playerHome;
            _vehicles = vehicles;
            _step = runtime.Time.FixedDeltaTime;
        }

        public static ScaleFleet Build(int count)
        {
            var runtime = new Runtime();
            var scene = FleetRuns.LoadScene1WithTrafficParked(runtime);
            var terrain = Terrain.ActiveTerrain(scene) ?? throw new InvalidOperationException("Scene1 has no active terrain");

            int side = (int)MathF.Ceiling(MathF.Sqrt(count));
            var homes = new Vector2[count];
            for (int i = 0; i < count; i++)
                homes[i] = new Vector2(Spacing * (i % side - (side - 1) * 0.5f), Spacing * (i / side - (side - 1) * 0.5f));
            // A lone car's loop round the origin would cross the straight's fences and street lamps, and the car
            // stood against a fence from its first half-lap on: it drives on the open field east of the straight.
            if (count == 1) homes[0] = LoneHome;

            // The player's car: the scene's Sedan, moved to the first loop and entered, so its cameras and
            // sounds run as in the game.
            var player = scene.FindObjectsOfType<OrvikVehicleController>().FirstOrDefault(v => v.GameObject.Name == "Sedan")
                ?? throw new InvalidOperationException("Scene1 has no Sedan");
            var at = new Vector3(homes[0].X - LoopRadius, 0f, homes[0].Y);
            at.Y = terrain.SampleHeight(at) + 0.6f;
            player.Transform.Position = at;
            player.Transform.Rotation = Quaternion.Identity;
            if (player.Body is { } body) { body.Position = at; body.Rotation = Quaternion.Identity; }

            var vehicles = new OrvikVehicleController[count];
            vehicles[0] = player;
            for (int i = 1; i < count; i++)
            {
                bool clockwise = (i & 1) == 0;
                var route = new List<Vector3>();
                for (int k = 0; k < 24; k++)
                {
                    float a = MathF.PI * 2f * k / 24f * (clockwise ? 1f : -1f);
                    var p = new Vector3(homes[i].X - LoopRadius * MathF.Cos(a), 0f, homes[i].Y + LoopRadius * MathF.Sin(a));
                    p.Y = terrain.SampleHeight(p);
                    route.Add(p);
                }
                var car = scene.Instantiate(SceneFiles.Prefab(scene, Kinds[i % Kinds.Length]), route[0] with { Y = route[0].Y + 0.6f },
                    clockwise ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
                car.Name = "Traffic" + i;
                var v = car.GetComponent<OrvikVehicleController>() ?? throw new InvalidOperationException($"the {Kinds[i % Kinds.Length]} template has no OrvikVehicleController");
                v._AISettings._enableTheUseOfAI = true;
                v._AISettings.AIIsActive = true;
                var driver = car.AddComponent<OrvikAIRouteDriver>();
                driver.positions = route;
                driver.cruiseSpeedKMh = 25f + 20f * Fraction(i * 0.618f);
                // Cars that watch the traffic all but never touch: one in four drives blind, so the fleet still
                // meets and contacts stay part of the cost.
                driver.watchTraffic = i % 4 != 0;
                vehicles[i] = v;
            }
            var fleet = new ScaleFleet(runtime, terrain, player, homes[0], vehicles);
            fleet.Steps(1);
            player.EnterInVehicle(true);
            player.theEngineIsRunning = true;
            player.handBrakeTrue = false;
            foreach (var v in vehicles) v.GameObject.AddComponent<ContactCounter>().Fleet = fleet;
            return fleet;
        }

        static float Fraction(float x) => x - MathF.Floor(x);

        AudioMixer Mixer => AudioSystem.MixerOf(_runtime);

        /// <summary>One frame per physics step, the player's inputs before it and the mix rendered after it.</summary>
        // Compiled once, fully: the bench's own loop tiering up in the middle of a timed window would be counted.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Steps(int n)
        {
            for (int s = 0; s < n; s++)
            {
                // Stuck on a tree or a car: back off for a while, steering the other way.
                if (_backing > 0) _backing--;
                else if (_player.KMh < 2f) { if (++_stuck > 100) { _stuck = 0; _backing = 75; } }
                else _stuck = 0;
                float steer = LoopSteering(_player.Transform, _playerHome);
                // Through the input axes, as the keys reach it: the scene controller writes the current vehicle's
                // inputs from them every frame, and values set on the vehicle alone were overwritten with 0 before
                // its own frame work (the gearbox never saw the throttle, so the car coasted to a stop and stayed).
                var input = _runtime.Input;
                input.SetAxisOverride("Vertical", _backing > 0 ? -1f : MathF.Min(1f, MathF.Max(0f, (35f - _player.KMh) / 10f)));
                input.SetAxisOverride("Horizontal", _backing > 0 ? -steer : steer);
                _runtime.RunFrame(_step);
                Mixer.Render(_sound.AsSpan(0, 2 * (int)(_step * Mixer.SampleRate)));
            }
        }

        /// <summary>Steering toward the clockwise loop of LoopRadius round home.</summary>
        static float LoopSteering(Transform t, Vector2 home)
        {
            var p = new Vector2(t.Position.X, t.Position.Z);
            var f = new Vector2(t.Forward.X, t.Forward.Z);
            Vector2 outward = p - home;
            float dist = outward.Length();
            if (dist < 1e-3f || f.LengthSquared() < 1e-6f) return 1f;
            outward /= dist;
            var along = new Vector2(outward.Y, -outward.X);
            var want = along - Math.Clamp((dist - LoopRadius) / LoopRadius, -1f, 1f) * outward;
            f = Vector2.Normalize(f);
            float cross = f.Y * want.X - f.X * want.Y;
            float angle = MathF.Atan2(cross, Vector2.Dot(f, want)) * 180f / MathF.PI;
            return Math.Clamp(angle / 25f, -1f, 1f);
        }

        /// <summary>Counts cars touching cars, so the figures show that the fleet really met.</summary>
        sealed class ContactCounter : Component
        {
            public ScaleFleet? Fleet;
            protected internal override void OnCollisionBegin(Collision collision)
            {
                if (Fleet is not null && collision.GameObject?.GetComponentInParent<OrvikVehicleController>() is not null) Fleet._contacts++;
            }
        }

        /// <summary>The run only counts when the fleet drove: no value gone bad; how many move, stand upright, met.</summary>
        public void Check(int n, Action<string, double, string> report)
        {
            int moving = 0, upright = 0, bad = 0;
            foreach (var v in _vehicles)
            {
                var p = v.Transform.Position;
                if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(v.KMh)) { bad++; continue; }
                if (v.KMh > 5f) moving++;
                if (v.Transform.Up.Y > 0.5f && _terrain.Contains(p)) upright++;
            }
            report($"scale.n{n}_moving", moving, "of " + n);
            report($"scale.n{n}_upright", upright, "of " + n);
            report($"scale.n{n}_car_contacts", _contacts, "");
            if (bad > 0) throw new InvalidOperationException($"{bad} of {n} vehicles ended with a position or speed that is not a number");
        }
    }
}
