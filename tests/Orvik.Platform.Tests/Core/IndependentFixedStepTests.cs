// Fixed steps declared independent run together across threads: each sees its own velocity writes and the other
// bodies as they stood before, a component in between sees all the steps before it done, the log reads in call
// order, and a fault reaches the log against its component; all the same on one thread and on many.
using System.Numerics;
using Orvik.Platform.Physics;
using Orvik.Platform.Testing;

namespace Orvik.Platform.Tests;

public class IndependentFixedStepTests
{
    [IndependentFixedStep]
    sealed class Pusher : Component
    {
        public RigidBody Own = null!, Neighbour = null!;
        public int Index;
        public List<Vector3> Seen = new();

        protected internal override void OnFixedStep()
        {
            var before = Own.Velocity;
            // The neighbour's body as it stood before these steps, whichever thread got to it first.
            var other = Neighbour.Velocity;
            Own.Velocity = before * 0.9f + new Vector3(0.5f * MathF.Sin(Index), 0f, 0.3f) + (other - before) * 0.25f;
            Own.AngularVelocity = new Vector3(0f, 0.1f * Index, 0f);
            Seen.Add(other);
            Seen.Add(Own.Velocity);           // its own write, at once
            if (Index % 7 == 3 && Time.FrameCount % 10 == 0) Log.Warning($"pusher {Index} at frame {Time.FrameCount}");
            if (Index == 11 && Time.FrameCount == 25) throw new InvalidOperationException("pusher 11 gave up");
        }
    }

    /// <summary>Not declared independent: stands between the pushers and sees every write before it taken.</summary>
    sealed class Watcher : Component
    {
        public RigidBody[] Bodies = Array.Empty<RigidBody>();
        public List<Vector3> Seen = new();

        protected internal override void OnFixedStep()
        {
            foreach (var b in Bodies) Seen.Add(b.Velocity);
        }
    }

    sealed record Run(List<Vector3> Seen, List<Vector3> Watched, List<Vector3> Poses, List<string> Log);

    static Run Drive(int threads)
    {
        var runtime = new Runtime { Threads = threads };
        runtime.Workers.ShareEveryLoop = true;
        var scene = new Scene("pushers", runtime);
        PhysicsScenes.FlatGround(scene);
        const int Count = 40;
        var bodies = new RigidBody[Count];
        var pushers = new Pusher[Count];
        Watcher? watcher = null;
        for (int i = 0; i < Count; i++)
        {
            var go = scene.CreateObject("Box" + i, new Vector3(3f * i, 0.5f, 0f), Quaternion.Identity);
            go.AddComponent<BoxCollider>().Size = Vector3.One;
            bodies[i] = go.AddComponent<RigidBody>();
            bodies[i].Mass = 10f;
            if (i == Count / 2) watcher = scene.CreateObject("Watcher").AddComponent<Watcher>();
            pushers[i] = go.AddComponent<Pusher>();
            pushers[i].Own = bodies[i];
            pushers[i].Index = i;
        }
        for (int i = 0; i < Count; i++) pushers[i].Neighbour = bodies[(i + 1) % Count];
        watcher!.Bodies = bodies;
        var poses = new List<Vector3>();
        for (int f = 0; f < 40; f++)
        {
            runtime.RunFrame(0.02f);
            foreach (var b in bodies) poses.Add(b.Position);
        }
        var seen = pushers.SelectMany(p => p.Seen).ToList();
        return new Run(seen, watcher.Seen, poses, runtime.Log.Entries.Select(e => $"{e.Level} {e.Message}").ToList());
    }

    [Fact]
    public void Independent_fixed_steps_give_the_same_run_on_one_thread_and_on_many()
    {
        var one = Drive(1);
        // The steps pushed: the boxes moved, and what the watcher saw changed over the run.
        Assert.True(one.Poses[^40].Z > 0.1f, $"box 0 ended at {one.Poses[^40]}");
        Assert.Contains("Warning pusher 3 at frame 10", one.Log);
        Assert.Contains(one.Log, l => l.StartsWith("Error Box11 (Pusher).OnFixedStep failed", StringComparison.Ordinal));
        // The log in call order: pusher 3's line before pusher 10's in the same frame.
        Assert.True(one.Log.IndexOf("Warning pusher 3 at frame 20") < one.Log.IndexOf("Warning pusher 10 at frame 20"), string.Join("\n", one.Log));

        foreach (int threads in new[] { 8, 3 })
        {
            var many = Drive(threads);
            Assert.Equal(one.Log, many.Log);
            Assert.Equal(one.Seen.Count, many.Seen.Count);
            for (int i = 0; i < one.Seen.Count; i++)
                Assert.True(one.Seen[i] == many.Seen[i], $"{threads} threads: value {i} read in a step is {many.Seen[i]}, on one thread {one.Seen[i]}");
            Assert.Equal(one.Watched, many.Watched);
            Assert.Equal(one.Poses, many.Poses);
        }
    }

    [Fact]
    public void A_step_sees_its_own_velocity_at_once_and_a_later_component_sees_all_of_them()
    {
        var run = Drive(4);
        // Frame 1: every box stood still; pusher i set (0.5 sin i, 0, 0.3) and read it back. Its neighbour's
        // write it does not see, unless the watcher stands between them: the last pusher's neighbour is the first.
        static Vector3 Set(int i) => new(0.5f * MathF.Sin(i), 0f, 0.3f);
        for (int i = 0; i < 40; i++)
        {
            var neighbour = run.Seen[i * 80 + 0];
            var own = run.Seen[i * 80 + 1];
            int n = (i + 1) % 40;
            Assert.Equal(i >= 20 && n < 20 ? Set(n) : Vector3.Zero, neighbour);
            Assert.Equal(Set(i) + neighbour * 0.25f, own);
        }
        // The watcher stands after the first half: it sees their new velocities, and the second half's old ones.
        for (int i = 0; i < 40; i++)
        {
            var watched = run.Watched[i];
            if (i < 20) Assert.Equal(Set(i), watched);
            else Assert.Equal(Vector3.Zero, watched);
        }
    }
}
