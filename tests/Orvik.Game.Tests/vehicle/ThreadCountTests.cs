// However many threads the per-step work is spread over, the run is the same to the last bit: a dozen cars of the
// three kinds in four-way pile-ups into heaps of crates on Scene1's terrain (a quarter of them watching the traffic,
// the rest not), and a Sedan riding a Truck, give the same positions, rotations and collision calls (in the same
// order) on one thread, three, and every core, and in another process too. So does what their frame work, run
// across threads too, leaves each frame: every part's pose, the sounds' volume, pitch and place, the dust, the lights,
// the gears and revs, and the log, line for line.
using System.Numerics;
using Orvik.Drive;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Scenes;

namespace Orvik.Game.Tests;

public partial class ThreadCountTests
{
    const int Steps = 400;
    const float RiderHeight = 3.5f;
    static readonly string[] Kinds = { "Sedan", "Sports", "Truck" };

    /// <summary>Every collision call a car gets, in the order it gets them.</summary>
    sealed class CallLog : Component
    {
        public List<string>? Into;
        public int Step;
        protected internal override void OnCollisionBegin(Collision collision) => Into?.Add($"{Step} {GameObject.Name} begins {Other(collision)}");
        protected internal override void OnCollisionEnd(Collision collision) => Into?.Add($"{Step} {GameObject.Name} ends {Other(collision)}");

        static string? Other(Collision c)
            => c.GameObject?.GetComponentInParent<OrvikVehicleController>()?.GameObject.Name ?? c.GameObject?.Name;
    }

    sealed record Run(List<(Vector3 P, Quaternion R)[]> Poses, List<string> Calls, int CarContacts, float[] Travelled, int WheelsOnTruck,
        List<string> Frames, List<string> Log, long FrameCallsTogether);

    /// <summary>What a car's frame work leaves behind, as bits: parts' poses, sounds, dust, lights, gears and revs.</summary>
    sealed class FrameState
    {
        readonly List<Transform> _parts = new();
        readonly List<Orvik.Platform.Audio.AudioSource> _sounds = new();
        readonly List<Orvik.Platform.Rendering.ParticleSystem> _dust = new();
        readonly List<Orvik.Platform.Rendering.Light> _lights = new();
        readonly List<OrvikVehicleController> _cars;
        readonly List<float> _bits = new();

        public FrameState(List<OrvikVehicleController> cars)
        {
            _cars = cars;
            foreach (var c in cars)
            {
                _parts.AddRange(c.GameObject.GetComponentsInChildren<Transform>(true));
                _sounds.AddRange(c.GameObject.GetComponentsInChildren<Orvik.Platform.Audio.AudioSource>(true));
                _dust.AddRange(c.GameObject.GetComponentsInChildren<Orvik.Platform.Rendering.ParticleSystem>(true));
                _lights.AddRange(c.GameObject.GetComponentsInChildren<Orvik.Platform.Rendering.Light>(true));
            }
        }

        public int Sounds => _sounds.Count;
        public int Emitters => _dust.Count;
        public int Lights => _lights.Count;

        public string Take()
        {
            _bits.Clear();
            foreach (var t in _parts)
            {
                var (p, r) = (t.Position, t.Rotation);
                _bits.AddRange(new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W });
            }
            foreach (var s in _sounds)
            {
                // The voice as the source left it for the mixer: where it sounds from and how it moves.
                var (at, moving) = s.MixerVoice is { } v ? (v.Position, v.Velocity) : (Vector3.Zero, Vector3.Zero);
                _bits.AddRange(new[] { s.Volume, s.Pitch, s.IsPlaying ? 1f : 0f, at.X, at.Y, at.Z, moving.X, moving.Y, moving.Z });
            }
            foreach (var d in _dust)
            {
                _bits.Add(d.ParticleCount);
                foreach (var q in d.Particles) _bits.AddRange(new[] { q.Position.X, q.Position.Y, q.Position.Z, q.Age });
            }
            foreach (var l in _lights) _bits.Add(l.IsActiveAndEnabled ? 1f : 0f);
            foreach (var c in _cars) _bits.AddRange(new[] { c.KMh, c.currentGear, c._vehicleSettings.vehicleRPMValue, c.currentFuelLiters });
            var bytes = new byte[_bits.Count * 4];
            for (int i = 0; i < _bits.Count; i++) BitConverter.TryWriteBytes(bytes.AsSpan(4 * i), _bits[i]);
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes))[..16];
        }
    }

    static Run Drive(int threads)
    {
        var runtime = new Runtime { Threads = threads, RandomSeed = 1234 };
        // However short a loop and however busy the machine, it goes across the threads.
        runtime.Workers.ShareEveryLoop = true;
        var scene = DriveScenes.Load(runtime, "Scene1");
        var terrain = Terrain.ActiveTerrain(scene)!;
        var calls = new List<string>();
        var cars = new List<OrvikVehicleController>();
        var logs = new List<CallLog>();
        var crates = new List<Transform>();
        // Three crossings; at each, four cars drive at its middle from the four sides.
        for (int group = 0; group < 3; group++)
        {
            var centre = new Vector3(-40f + 40f * group, 0f, 20f);
            // A pile of crates in the middle: with them the world has enough bodies for its poses to be written
            // across threads too.
            for (int c = 0; c < 24; c++)
            {
                var crate = scene.CreateObject($"Crate{group}_{c}");
                var at = centre + new Vector3(c % 3 - 1f, 0f, c / 3 % 3 - 1f) * 0.7f;
                crate.Transform.Position = at with { Y = terrain.SampleHeight(at) + 0.3f + 0.62f * (c / 9) };
                crate.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
                crate.AddComponent<RigidBody>().Mass = 15f;
                crates.Add(crate.Transform);
            }
            for (int side = 0; side < 4; side++)
            {
                float a = MathF.PI / 2f * side;
                var towards = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                var across = new Vector3(towards.Z, 0f, -towards.X);
                // Through the middle and on, back along a line beside it: a long, thin loop.
                var route = new List<Vector3>();
                for (int k = 0; k < 10; k++) route.Add(centre - towards * 14f + towards * (5f * k));
                for (int k = 9; k >= 0; k--) route.Add(centre - towards * 14f + towards * (5f * k) + across * 8f);
                for (int k = 0; k < route.Count; k++) route[k] = route[k] with { Y = terrain.SampleHeight(route[k]) };
                int i = cars.Count;
                var start = route[0] with { Y = route[0].Y + 0.6f };
                var car = scene.Instantiate(SceneFiles.Prefab(scene, Kinds[i % Kinds.Length]), start,
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
                car.Name = $"Car{i}";
                var v = car.GetComponent<OrvikVehicleController>()!;
                v._AISettings._enableTheUseOfAI = true;
                v._AISettings.AIIsActive = true;
                var driver = car.AddComponent<OrvikAIRouteDriver>();
                driver.positions = route;
                driver.cruiseSpeedKMh = 30f + 3f * side;
                // One of each four watches the traffic and gives way; the others drive into the pile regardless.
                driver.watchTraffic = side == 3;
                logs.Add(car.AddComponent<CallLog>());
                logs[^1].Into = calls;
                cars.Add(v);
            }
        }
        // And a Sedan dropped onto a Truck's back: wheels on a moving body, pushing it.
        {
            var at = new Vector3(80f, 0f, 20f);
            at.Y = terrain.SampleHeight(at) + 0.6f;
            var truck = scene.Instantiate(SceneFiles.Prefab(scene, "Truck"), at, Quaternion.Identity);
            truck.Name = $"Car{cars.Count}";
            cars.Add(truck.GetComponent<OrvikVehicleController>()!);
            var rider = scene.Instantiate(SceneFiles.Prefab(scene, "Sedan"), at + new Vector3(0f, RiderHeight, -1.5f), Quaternion.Identity);
            rider.Name = $"Car{cars.Count}";
            cars.Add(rider.GetComponent<OrvikVehicleController>()!);
            foreach (var c in new[] { truck, rider })
            {
                logs.Add(c.AddComponent<CallLog>());
                logs[^1].Into = calls;
            }
        }
        var starts = cars.Select(c => c.Transform.Position).ToArray();
        var poses = new List<(Vector3, Quaternion)[]>();
        var frames = new List<string>();
        FrameState? state = null;
        for (int s = 0; s < Steps; s++)
        {
            foreach (var l in logs) l.Step = s;
            runtime.RunFrame(0.02f);
            poses.Add(cars.Select(c => (c.Transform.Position, c.Transform.Rotation)).Concat(crates.Select(c => (c.Position, c.Rotation))).ToArray());
            // From the first frame on, when the cars have made their sounds, dust and lights.
            state ??= new FrameState(cars);
            frames.Add(state.Take());
        }
        Assert.True(state!.Sounds > 14 && state.Emitters > 14 && state.Lights > 14, $"{state.Sounds} sounds, {state.Emitters} emitters, {state.Lights} lights on the cars");
        int carContacts = calls.Count(c => c.Contains(" begins Car", StringComparison.Ordinal));
        var riderWheels = cars[^1].GameObject.GetComponentsInChildren<WheelCollider>();
        int wheelsOnTruck = riderWheels.Count(w => w.Grounded && w.LastHit.Collider?.GetComponentInParent<OrvikVehicleController>() == cars[^2]);
        var travelled = cars.Select((c, i) => Vector3.Distance(c.Transform.Position, starts[i])).ToArray();
        var log = runtime.Log.Entries.Select(e => $"{e.Level} {e.Message}").ToList();
        return new Run(poses, calls, carContacts, travelled, wheelsOnTruck, frames, log, runtime.FrameCallsTogether);
    }

    static bool Same(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
            && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
            && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool Same(Quaternion a, Quaternion b)
        => Same(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z)) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    [Fact]
    public void A_dozen_cars_crashing_into_each_other_and_crates_move_the_same_on_one_thread_three_and_every_core()
    {
        var one = Drive(1);
        // The run is worth comparing: the cars drove and met.
        Assert.True(one.Travelled.Count(d => d > 5f) >= 6, $"{one.CarContacts} contacts; cars that drove 5 m: " + string.Join(", ", one.Travelled.Select(d => d.ToString("0.0"))));
        Assert.Equal(4, one.WheelsOnTruck);
        Assert.True(one.CarContacts >= 6, $"{one.CarContacts} car-to-car contacts: {string.Join("; ", one.Calls.Take(20))}");
        // The cars' frame work went into runs across threads, and broke none of their rules.
        Assert.True(one.FrameCallsTogether > Steps * 14 * 2, $"{one.FrameCallsTogether} per-frame calls made in runs across threads");
        Assert.True(!one.Log.Any(l => l.StartsWith("Error", StringComparison.Ordinal)), one.Log.FirstOrDefault(l => l.StartsWith("Error", StringComparison.Ordinal)));

        foreach (int threads in new[] { Environment.ProcessorCount, 3 })
        {
            var many = Drive(threads);
            Assert.Equal(one.Poses.Count, many.Poses.Count);
            for (int s = 0; s < one.Poses.Count; s++)
                for (int c = 0; c < one.Poses[s].Length; c++)
                {
                    var (p1, r1) = one.Poses[s][c];
                    var (pn, rn) = many.Poses[s][c];
                    Assert.True(Same(p1, pn) && Same(r1, rn),
                        $"{threads} threads: {(c < 14 ? "Car" + c : "crate " + (c - 14))} after step {s + 1} is at {pn} {rn}, on one thread at {p1} {r1}");
                }
            Assert.Equal(one.Calls, many.Calls);
            for (int s = 0; s < one.Frames.Count; s++)
                Assert.True(one.Frames[s] == many.Frames[s], $"{threads} threads: what the cars' frame work left after step {s + 1} differs from one thread's");
            Assert.Equal(one.Log, many.Log);
        }
    }
}
