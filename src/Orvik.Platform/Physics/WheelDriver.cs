// The wheels of every body through one physics step, spread over the runtime's threads: each body's solve reads
// the world as the step found it and writes only to its own wheels, then the outcomes go into the world one body
// after another in the world's order. So the step is the same to the last bit on one thread or on all of them.
using System.Reflection;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Orvik.Platform.Physics;

internal sealed class WheelDriver : IParallelWork
{
    readonly PhysicsWorld _world;
    WheelSolver[] _solvers = Array.Empty<WheelSolver>();    // one per thread: each has its own search scratch
    readonly List<BodyRecord> _solving = new();
    int _wheels;                                            // the most wheels of a body solved: each solver has room
    float _dt;

    public WheelDriver(PhysicsWorld world) => _world = world;

    static WheelDriver() => Workers.WarmEachThread(WarmThread);

    static readonly PropertyInfo? QueryStack = typeof(DynamicTree).GetProperty("QueryStack", BindingFlags.NonPublic | BindingFlags.Static);

    /// <summary>
    /// The physics library keeps per thread the solver of its shape tests (some 20 KB) and the stack of its tree
    /// walks: made on each helper as it starts (and on the thread that builds the world), not when it first solves
    /// a wheel in the middle of a run.
    /// </summary>
    internal static void WarmThread()
    {
        var tyre = SupportPrimitives.CreateCylinder(0.35f, 0.1f);
        var ground = SupportPrimitives.CreateSphere(0.5f);
        var turn = JQuaternion.Identity;
        var at = JVector.Zero;
        var near = new JVector(0.3f, 0f, 0f);
        NarrowPhase.Collision(tyre, ground, turn, turn, at, near, out _, out _, out _, out _);
        // The tree walk's stack: found by name, as the library offers no other way; deep enough for any tree.
        (QueryStack?.GetValue(null) as Stack<int>)?.EnsureCapacity(256);
    }

    public void Run(List<BodyRecord> bodies, Workers workers, float dt)
    {
        _solving.Clear();
        foreach (var b in bodies)
        {
            if (b.Wheels.Count == 0 || b.Vehicle is null) continue;
            if (!b.IsDynamic)
            {
                foreach (var w in b.Wheels) { w.Grounded = false; }
                continue;
            }
            if (b.Sleeping)
            {
                if (WheelSolver.StaysAsleep(b)) continue;
                b.Sleeping = false;
            }
            // A pose worked out on first read must not be worked out by two threads at once: read here, each
            // wheel's (and so its parents') is ready before the solves only read it.
            foreach (var w in b.Wheels) _ = w.Transform.LocalToWorldMatrix;
            _solving.Add(b);
            if (b.Wheels.Count > _wheels) { _wheels = b.Wheels.Count; foreach (var s in _solvers) s.Reserve(_wheels); }
        }
        if (_solving.Count == 0) return;
        int threads = Math.Min(workers.Threads, _solving.Count);
        if (_solvers.Length < threads)
        {
            int had = _solvers.Length;
            Array.Resize(ref _solvers, threads);
            for (int i = had; i < threads; i++)
            {
                _solvers[i] = new WheelSolver(_world);
                _solvers[i].Reserve(_wheels);
            }
        }
        _dt = dt;
        workers.For(_solving.Count, this);
        foreach (var b in _solving) WheelSolver.Apply(_world, b, b.Vehicle!, dt);
        _solving.Clear();
    }

    void IParallelWork.Run(int index, int worker)
    {
        var b = _solving[index];
        _solvers[worker].Solve(b, b.Vehicle!, _dt);
    }
}
