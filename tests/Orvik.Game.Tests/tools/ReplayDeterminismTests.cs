// Recorded drives replay exactly: 30 s of Scene1 driven by keys with uneven frame times (the Sedan into the Truck
// parked ahead of it, hand-brake slides, the Sports car on its AI lap) is recorded, written out, read back and
// replayed twice; every vehicle's position and rotation agree with the recorded run bit for bit in every frame.
using System.Numerics;
using Orvik.Drive;
using Orvik.Platform;

namespace Orvik.Game.Tests;

public class ReplayDeterminismTests
{
    /// <summary>Keys held by time, from a fixed list of driving moves, with frame times that look random.</summary>
    sealed class KeyScript : IInputSource
    {
        uint _state = 0xC0FFEEu;
        double _time, _nextMove;
        Key[] _held = [];
        bool _starterDown;
        double _stuck;

        /// <summary>The script restarts this vehicle's engine when a crash stalls it, as a player would (F).</summary>
        public OrvikVehicleController? Car;

        static readonly Key[][] Moves =
        [
            [Key.W], [Key.W, Key.A], [Key.W, Key.D], [Key.W, Key.D, Key.Space], [Key.W, Key.A, Key.Space],
            [Key.S], [Key.W, Key.Space], [Key.D, Key.Space], [],
        ];

        uint Next()
        {
            _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
            return _state;
        }

        /// <summary>Between 1/144 s and 1/20 s.</summary>
        public float FrameTime() => 1f / 144f + (Next() % 1000) / 1000f * (1f / 20f - 1f / 144f);

        public void Poll(Input input, float dt)
        {
            _time += dt;
            foreach (var k in _held) input.SetKey(k, false);
            bool starter = !_starterDown && Car is { theEngineIsRunning: false, youCanCall: true } && _time > 0.3;
            input.SetKey(Key.F, starter);
            _starterDown = starter;
            if (_time < 1.0) return;
            _stuck = Car is not null && MathF.Abs(Car.KMh) < 3f && Array.IndexOf(_held, Key.W) >= 0 ? _stuck + dt : 0;
            if (_time < 4.0) _held = [Key.W, Key.D]; // into the Truck parked ahead of it
            else if (_time < 6.0) _held = [Key.S, Key.D]; // back out, the nose swinging left
            else if (_time < 7.5) _held = [Key.W, Key.A];
            else if (_time < 10.0) _held = [Key.W];
            else if (_time < 11.2) _held = [Key.W, Key.A, Key.Space]; // a hand-brake turn at speed
            else if (_stuck > 1.2 && Car is not null)
            {
                _held = [Key.S, Key.A]; // wedged against something: back off and turn away
                _nextMove = _time + 1.5;
                _stuck = 0;
            }
            else if (_time >= _nextMove)
            {
                _held = Moves[Next() % (uint)Moves.Length];
                // The hand brake at a crawl only holds the car: slides need speed.
                if (Array.IndexOf(_held, Key.Space) >= 0 && Car is { KMh: < 25f }) _held = [Key.W];
                _nextMove = _time + 0.6 + (Next() % 100) / 100.0;
            }
            foreach (var k in _held) input.SetKey(k, true);
        }
    }

    const float Seconds = 30f;

    // The start state both runs share: the scene as its file has it, the player put into the Sedan.
    static (Runtime, Scene, OrvikVehicleController[]) Start(int seed)
    {
        var runtime = new Runtime { RandomSeed = seed };
        var scene = DriveScenes.Load(runtime, "Scene1", traffic: true);
        // The Truck parked just ahead of the Sedan, so that its first moves end in a crash (the Sports, which it used
        // to hit there, now gives way to the player's car), and clear of the Sports' lane.
        var truck = scene.Find("Truck")!;
        truck.Transform.Position = new Vector3(-2f, 0.6f, -376f);
        runtime.RunFrames(2);
        var sc = scene.FindObjectOfType<OrvikSceneController>()!;
        var sedan = scene.Find("Sedan")!.GetComponent<OrvikVehicleController>()!;
        sc.currentVehicle = sc.vehicles.IndexOf(sedan.GameObject);
        sedan.EnterInVehicle(true);
        sc.player?.SetActive(false);
        return (runtime, scene, scene.FindObjectsOfType<OrvikVehicleController>().ToArray());
    }

    static void Pose(OrvikVehicleController[] vehicles, List<(Vector3, Quaternion)[]> into)
    {
        var row = new (Vector3, Quaternion)[vehicles.Length];
        for (int i = 0; i < vehicles.Length; i++) row[i] = (vehicles[i].Transform.Position, vehicles[i].Transform.Rotation);
        into.Add(row);
    }

    static List<(Vector3, Quaternion)[]> Replay(InputRecording rec, out OrvikVehicleController[] vehicles)
    {
        var (runtime, _, vs) = Start(rec.Seed);
        vehicles = vs;
        var poses = new List<(Vector3, Quaternion)[]>();
        new InputReplay(rec).RunAll(runtime, _ => Pose(vs, poses));
        return poses;
    }

    [Fact]
    public void Thirty_seconds_of_driving_with_crashes_and_slides_replay_bit_for_bit_twice()
    {
        var (runtime, scene, vehicles) = Start(seed: 4711);
        var sedan = scene.Find("Sedan")!.GetComponent<OrvikVehicleController>()!;
        var sports = scene.Find("Sports")!.GetComponent<OrvikVehicleController>()!;
        var script = new KeyScript { Car = sedan };
        runtime.Input.AddSource(script);
        var recorder = new InputRecorder(runtime, new InputRecording { Scene = "Scene1", Seed = runtime.RandomSeed });
        var recorded = new List<(Vector3, Quaternion)[]>();
        float slidingFrames = 0, sportsStart = sports.Transform.Position.Z;
        double t = 0;
        var log = new System.Text.StringBuilder();
        while (t < Seconds)
        {
            float dt = script.FrameTime();
            runtime.RunFrame(dt);
            t += dt;
            Pose(vehicles, recorded);
            var m = VehicleTelemetry.Read(sedan);
            if (m.HandBrake && MathF.Abs(m.SideMs) > 2f) slidingFrames++;
            if ((int)(t * 2) != (int)((t - dt) * 2)) log.Append($"{t:0.0}: {m.Kmh:0} km/h hb {m.HandBrake} side {m.SideMs:0.0} at {m.Position} gear {m.Gear} engine {m.EngineRunning}; ");
        }
        recorder.Stop();
        // The run had what it should have: a crash, slides, a second vehicle on the move.
        Assert.True(sedan.ImpactCount > 0, $"the Sedan hit nothing: at {sedan.Transform.Position}, {sedan.KMh} km/h, sliding {slidingFrames}");
        Assert.True(slidingFrames > 20, $"{slidingFrames} frames of hand-brake sliding: {log}");
        Assert.True(Vector3.Distance(sports.Transform.Position, new Vector3(0, 0, sportsStart)) > 50f, "the Sports car did not drive");

        var text = new StringWriter();
        recorder.Recording.Write(text);
        var rec = InputRecording.Parse(text.ToString().Split('\n').Select(l => l.TrimEnd('\r')).Where((l, i) => l.Length > 0).ToArray(), "drive.rec");
        Assert.Equal(recorded.Count, rec.Frames.Count);

        for (int run = 0; run < 2; run++)
        {
            var replayed = Replay(rec, out var vs);
            Assert.Equal(recorded.Count, replayed.Count);
            for (int f = 0; f < recorded.Count; f++)
            for (int v = 0; v < vs.Length; v++)
            {
                if (recorded[f][v].Equals(replayed[f][v])) continue;
                Assert.Fail($"replay {run + 1}: {vs[v].GameObject.Name} at frame {f} is at {replayed[f][v]}, the recording at {recorded[f][v]}");
            }
        }
    }

    [Fact]
    public void The_vehicles_random_draws_come_from_the_runs_seed()
    {
        // The damaged steering's pull is drawn once per vehicle at set-up; it only acts below 70 % life, so the
        // drive above never reaches it: compared here directly.
        float[] Pulls(int seed)
        {
            var (_, scene, _) = Start(seed);
            return scene.FindObjectsOfType<OrvikVehicleController>().Select(v => v.volantDistortion).ToArray();
        }
        var a = Pulls(1);
        Assert.Equal(a, Pulls(1));
        Assert.NotEqual(a, Pulls(2));
        Assert.True(a.Distinct().Count() > 1, "every vehicle drew the same pull");
    }
}
