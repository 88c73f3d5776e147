// Per-frame calls declared independent run together across threads: the calls of one object tree in their order,
// each seeing its own tree's writes and the rest of the scene as it stood before the run; a plain component in
// between sees every call before it done; switching, sequences, destruction and log lines wait for the run's end
// and come in call order; a call that moves or switches another tree is refused and logged, one that creates
// objects fails against itself. All the same on one thread and on many.
using System.Collections;
using System.Numerics;

namespace Orvik.Platform.Tests;

public class IndependentFrameTests
{
    /// <summary>The part of a car its own calls move and switch.</summary>
    sealed class Lamp : Component
    {
        public List<string>? Into;
        protected internal override void OnEnable() => Into?.Add($"{Time.FrameCount} {Transform.Path} on");
        protected internal override void OnDisable() => Into?.Add($"{Time.FrameCount} {Transform.Path} off");
    }

    [IndependentFrame]
    sealed class Mover : Component
    {
        public int Index;
        public Transform Part = null!, Beacon = null!;
        public Lamp Lamp = null!;
        public List<(int Frame, char What, Vector3 V)> Seen = new();
        public int Ticks;

        protected internal override void OnUpdate()
        {
            int f = (int)Time.FrameCount;
            // Another tree's pose, as the beacon's own call left it (or not yet) this frame.
            var beacon = Beacon.Position;
            Seen.Add((f, 'b', beacon));
            Part.LocalPosition = Part.LocalPosition * 0.5f + new Vector3(0.1f * Index, MathF.Sin(f + Index), beacon.X * 0.01f);
            Part.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f * f * (1 + Index % 3));
            Seen.Add((f, 'p', Part.Position));
            if ((f + Index) % 9 == 0)
            {
                Lamp.Enabled = !Lamp.Enabled;
                // Its own flag at once; the lamp's switching (its OnEnable or OnDisable) after the run.
                Seen.Add((f, 's', new Vector3(Lamp.Enabled ? 1 : 0, Lamp.IsActiveAndEnabled ? 1 : 0, 0)));
            }
            if ((f + Index) % 13 == 0) StartSequence(Tick());
            if (Index % 5 == 2 && f % 6 == 0) Log.Warning($"mover {Index} at frame {f}");
            if (Index == 7 && f == 12) throw new InvalidOperationException("mover 7 gave up");
        }

        protected internal override void OnLateUpdate() => Seen.Add(((int)Time.FrameCount, 'l', Part.Position + new Vector3(Ticks, 0, 0)));

        IEnumerator Tick()
        {
            Ticks++;
            yield return null;
            Ticks += 10;
        }
    }

    /// <summary>The second call of a tree: after its mover, on the same thread, it sees the mover's writes.</summary>
    [IndependentFrame]
    sealed class Follower : Component
    {
        public Mover Mover = null!;
        public List<(int Frame, char What, Vector3 V)> Seen = new();
        protected internal override void OnUpdate() => Seen.Add(((int)Time.FrameCount, 'f', Mover.Part.Position));
    }

    /// <summary>Not independent: moves its own object, standing between the movers.</summary>
    sealed class Beacon : Component
    {
        protected internal override void OnUpdate() => Transform.Position = new Vector3(Time.FrameCount, 0f, 0f);
    }

    sealed record Run(Mover[] Movers, Follower[] Followers, List<string> Switches, List<string> Log, long Together, Scene Scene);

    const int Count = 30;

    static Run Drive(int threads, int frames = 30, Action<Scene, Transform>? more = null)
    {
        var runtime = new Runtime { Threads = threads };
        runtime.Workers.ShareEveryLoop = true;
        var scene = new Scene("movers", runtime);
        var switches = new List<string>();
        var movers = new Mover[Count];
        Beacon beacon = null!;
        for (int i = 0; i < Count; i++)
        {
            // The beacon stands in the middle of the movers' calls.
            if (i == Count / 2) beacon = scene.CreateObject("Beacon").AddComponent<Beacon>();
            var car = scene.CreateObject("Car" + i);
            var part = scene.CreateObject("Part", car);
            var lamp = part.AddComponent<Lamp>();
            lamp.Into = switches;
            movers[i] = car.AddComponent<Mover>();
            movers[i].Index = i;
            movers[i].Part = part.Transform;
            movers[i].Lamp = lamp;
        }
        foreach (var m in movers) m.Beacon = beacon.Transform;
        // Added last: the followers stand after all the movers in the call order, yet each runs after its own.
        var followers = movers.Select(m => { var f = m.GameObject.AddComponent<Follower>(); f.Mover = m; return f; }).ToArray();
        more?.Invoke(scene, beacon.Transform);
        runtime.RunFrames(frames, 0.02f);
        return new Run(movers, followers, switches, runtime.Log.Entries.Select(e => $"{e.Level} {e.Message}").ToList(), runtime.FrameCallsTogether, scene);
    }

    [Fact]
    public void Independent_frame_calls_give_the_same_run_on_one_thread_and_on_many()
    {
        var one = Drive(1);
        Assert.True(one.Together >= 29L * Count * 3, $"{one.Together} calls ran together");
        Assert.Contains("Warning mover 2 at frame 6", one.Log);
        Assert.Contains(one.Log, l => l.StartsWith("Error Car7 (Mover).OnUpdate failed: InvalidOperationException: mover 7 gave up", StringComparison.Ordinal));
        // The log in call order.
        Assert.True(one.Log.IndexOf("Warning mover 2 at frame 12") < one.Log.IndexOf("Warning mover 12 at frame 12")
            && one.Log.IndexOf("Warning mover 12 at frame 12") < one.Log.IndexOf("Warning mover 22 at frame 12"), string.Join("\n", one.Log));
        Assert.True(one.Switches.Count > 30 && one.Movers.Sum(m => m.Ticks) > 30, $"{one.Switches.Count} switches");

        foreach (int threads in new[] { 8, 3 })
        {
            var many = Drive(threads);
            Assert.Equal(one.Log, many.Log);
            Assert.Equal(one.Switches, many.Switches);
            for (int m = 0; m < Count; m++)
            {
                Assert.Equal(one.Movers[m].Ticks, many.Movers[m].Ticks);
                Assert.Equal(one.Movers[m].Seen, many.Movers[m].Seen);
                Assert.Equal(one.Followers[m].Seen, many.Followers[m].Seen);
            }
        }
    }

    [Fact]
    public void A_call_sees_its_own_tree_at_once_the_rest_as_it_stood_and_switching_waits_for_the_run()
    {
        var run = Drive(4, frames: 3);
        for (int m = 0; m < Count; m++)
        {
            var seen = run.Movers[m].Seen;
            // The beacon moves in the middle of the movers: the first half read last frame's pose, the second this one's.
            Assert.Equal(m < Count / 2 ? 1f : 2f, seen.First(s => s.Frame == 2 && s.What == 'b').V.X);
            // Each follower saw its own mover's write of the same frame.
            for (int f = 1; f <= 3; f++)
                Assert.Equal(seen.First(s => s.Frame == f && s.What == 'p').V, run.Followers[m].Seen.Single(s => s.Frame == f).V);
        }
        // Movers 8, 17 and 26 switch their lamps in frame 1, 7, 16 and 25 in frame 2...: off at once for themselves,
        // still hooked in the call, and unhooked after the run, in call order.
        Assert.Equal(new Vector3(0, 1, 0), run.Movers[8].Seen.Single(s => s.What == 's').V);
        Assert.Equal(new[] { "1 Car8/Part off", "1 Car17/Part off", "1 Car26/Part off", "2 Car7/Part off", "2 Car16/Part off", "2 Car25/Part off",
            "3 Car6/Part off", "3 Car15/Part off", "3 Car24/Part off" }, run.Switches);
        Assert.False(run.Movers[8].Lamp.IsActiveAndEnabled);
        // The sequence mover 12 started in frame 1 ran to its first wait at once and on the next frame.
        Assert.Equal(11, run.Movers[12].Ticks);
    }

    /// <summary>Breaks the rule: moves the beacon (another tree), switches another car off, and makes an object.</summary>
    [IndependentFrame]
    sealed class Meddler : Component
    {
        public Transform Beacon = null!;
        public GameObject OtherCar = null!;
        protected internal override void OnUpdate()
        {
            if (Time.FrameCount == 2) Beacon.Position = new Vector3(-100f, 0f, 0f);
            if (Time.FrameCount == 3) OtherCar.SetActive(false);
            if (Time.FrameCount == 4) Scene.CreateObject("Litter");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void Calls_writing_outside_their_own_tree_are_refused_and_logged_not_raced(int threads)
    {
        Meddler[] meddlers = Array.Empty<Meddler>();
        var run = Drive(threads, frames: 5, more: (scene, beacon) =>
        {
            // Two of them, in two trees, write the same beacon in the same run.
            meddlers = new[] { "Meddler1", "Meddler2" }.Select(n =>
            {
                var m = scene.CreateObject(n).AddComponent<Meddler>();
                m.Beacon = beacon;
                m.OtherCar = scene.Find("Car3")!;
                return m;
            }).ToArray();
        });
        foreach (var name in new[] { "Meddler1", "Meddler2" })
        {
            Assert.Contains($"Error Beacon: {name} ({nameof(Meddler)}) moved it, but it is outside that component's object; the move was not made.", run.Log);
            Assert.Contains($"Error Car3: {name} ({nameof(Meddler)}) switched it off, but it is outside that component's object; it stays as it was.", run.Log);
            Assert.Contains(run.Log, l => l.StartsWith($"Error {name} ({nameof(Meddler)}).OnUpdate failed: InvalidOperationException: Creating the object 'Litter' in {name} ({nameof(Meddler)})'s per-frame call", StringComparison.Ordinal));
        }
        // Neither write was made: the beacon stands where its own call put it, the car drives on, nothing was made.
        Assert.Equal(new Vector3(5f, 0f, 0f), run.Scene.Find("Beacon")!.Transform.Position);
        Assert.True(run.Scene.Find("Car3")!.ActiveSelf);
        Assert.Null(run.Scene.Find("Litter"));
        // The movers saw the beacon as it moved itself only.
        Assert.All(run.Movers[20].Seen.Where(s => s.What == 'b'), s => Assert.Equal((float)s.Frame, s.V.X));
    }

    /// <summary>Switches all its lamps each frame: more held work per call than the room made for a run.</summary>
    [IndependentFrame]
    sealed class Switcher : Component
    {
        public Lamp[] Lamps = Array.Empty<Lamp>();
        protected internal override void OnUpdate()
        {
            foreach (var l in Lamps) l.Enabled = !l.Enabled;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void Much_held_work_in_one_run_is_all_done_in_call_order(int threads)
    {
        var runtime = new Runtime { Threads = threads };
        runtime.Workers.ShareEveryLoop = true;
        var scene = new Scene("switchers", runtime);
        var switches = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            var car = scene.CreateObject("Car" + i);
            var s = car.AddComponent<Switcher>();
            s.Lamps = Enumerable.Range(0, 9).Select(k =>
            {
                var lamp = scene.CreateObject("Lamp" + k, car).AddComponent<Lamp>();
                lamp.Into = switches;
                return lamp;
            }).ToArray();
        }
        switches.Clear();
        runtime.RunFrames(3, 0.02f);
        var expected = new List<string>();
        foreach (var (frame, state) in new[] { (1, "off"), (2, "on"), (3, "off") })
            for (int i = 0; i < 20; i++)
                for (int k = 0; k < 9; k++) expected.Add($"{frame} Car{i}/Lamp{k} {state}");
        Assert.Equal(expected, switches);
    }
}
