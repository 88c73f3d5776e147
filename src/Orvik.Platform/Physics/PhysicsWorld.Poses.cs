// The bodies' poses written to their objects (the physics pose before the step's game code, the new one after the
// step, the drawn one between two steps), and the look at which of their colliders moved on them, spread over the
// runtime's threads when there are many. A body's write
// changes only its own object and those below it, so bodies whose objects do not lie inside another body's can be
// written at once; the game's own moves are taken over first, in order, and a world with bodies inside bodies
// writes them one after another, as before.
using System.Numerics;

namespace Orvik.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Below this many bodies, waking the helpers costs more than the writes.</summary>
    const int ParallelPoses = 64;

    enum PosePass { Physics, Stepped, Drawn, LocalMoves }

    sealed class PoseWork : IParallelWork
    {
        readonly PhysicsWorld _world;
        public readonly List<BodyRecord> Bodies = new();
        public PosePass Pass;
        public float Alpha;

        public PoseWork(PhysicsWorld world) => _world = world;

        public void Run(int index, int worker)
        {
            var b = Bodies[index];
            switch (Pass)
            {
                case PosePass.Physics: _world.Write(b, b.CurPosition, b.CurRotation); break;
                case PosePass.Stepped: _world.Stepped(b); break;
                case PosePass.LocalMoves: if (!b.ShapesDirty) CheckLocalMoves(b); break;
                default: _world.Drawn(b, Alpha); break;
            }
        }
    }

    readonly HashSet<Transform> _bodyTransforms = new();
    PoseWork? _poseWork;
    bool _posesInParallel;

    /// <summary>
    /// The work list for a parallel pose pass, or null where the bodies are written in order: few of them, one thread,
    /// or a body inside another's object (its pose changes with that one's). The objects above the bodies get their
    /// world poses worked out here, so that the threads only read them.
    /// </summary>
    PoseWork? ParallelPoseWork(PosePass pass, float alpha)
    {
        if (_bodies.Count < ParallelPoses || _scene.Runtime.Threads == 1) return null;
        _bodyTransforms.Clear();
        foreach (var b in _bodies) _bodyTransforms.Add(b.Transform);
        foreach (var b in _bodies)
            for (var t = b.Transform.Parent; t is not null; t = t.Parent)
            {
                if (_bodyTransforms.Contains(t)) { _bodyTransforms.Clear(); return null; }
                _ = t.WorldToLocalMatrix;
            }
        _bodyTransforms.Clear();
        var work = _poseWork ??= new PoseWork(this);
        work.Bodies.Clear();
        work.Pass = pass;
        work.Alpha = alpha;
        return work;
    }

    void RunPoseWork(PoseWork work)
    {
        _posesInParallel = true;
        try
        {
            _scene.Runtime.Workers.For(work.Bodies.Count, work);
        }
        finally
        {
            _posesInParallel = false;
        }
        // A pose the object refuses is said in the log: that is done here, in order.
        foreach (var b in work.Bodies)
        {
            if (!b.PoseLeftOver) continue;
            b.PoseLeftOver = false;
            if (work.Pass == PosePass.Drawn) Drawn(b, work.Alpha);
            else b.WriteTransform(b.CurPosition, b.CurRotation);
        }
        work.Bodies.Clear();
    }

    void Write(BodyRecord b, Vector3 p, Quaternion r)
    {
        if (_posesInParallel)
        {
            float len = r.Length();
            if (!Transform.UsablePosition(p) || !float.IsFinite(len) || !(len > 1e-9f)) { b.PoseLeftOver = true; return; }
        }
        b.WriteTransform(p, r);
    }

    /// <summary>After a step: the last pose becomes the previous one, the physics pose the current one, and the object follows.</summary>
    void Stepped(BodyRecord b)
    {
        b.PrevPosition = b.CurPosition;
        b.PrevRotation = b.CurRotation;
        b.CurPosition = b.PhysicsPosition;
        b.CurRotation = b.PhysicsRotation;
        Write(b, b.CurPosition, b.CurRotation);
    }

    /// <summary>The pose drawn between the last two steps, interpolated or extrapolated by the body's setting.</summary>
    void Drawn(BodyRecord b, float alpha)
    {
        var mode = b.Body!.Interpolation;
        Vector3 p;
        Quaternion r;
        if (mode == RigidbodyInterpolation.Interpolate)
        {
            p = Vector3.Lerp(b.PrevPosition, b.CurPosition, alpha);
            r = Quaternion.Slerp(b.PrevRotation, b.CurRotation, alpha);
        }
        else
        {
            float t = alpha * _lastStep;
            p = b.CurPosition + b.Velocity * t;
            var w = b.AngularVelocity;
            float angle = w.Length() * t;
            r = angle > 1e-7f ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * b.CurRotation) : b.CurRotation;
        }
        Write(b, p, r);
    }
}
