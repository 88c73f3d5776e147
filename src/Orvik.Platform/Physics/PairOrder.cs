// The pairs of shapes that may touch, tested in the order of their shape ids instead of the physics library's own.
// The library walks its pair table in slot order, and a slot comes from a hash whose seed is new in every process:
// new contacts were made, solved and reported in another order in each run of the game, so a pile-up (or a
// recorded drive replayed) came out differently from one process to the next, while runs in one process agreed.
// Here the pairs are gathered just before the library's step, sorted, and handed to the library's own pair test;
// the library's walk in its step is given a test that does nothing. Same test, same contacts, a fixed order.
// The test is reached by name (the library offers no other way); should a later version rename it, Found says so
// (a test checks it) and the library's own order stays.
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Orvik.Platform.Physics;

sealed class PairOrder
{
    static readonly FieldInfo? DetectField = typeof(World).GetField("detect", BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>Whether the library's pair test was found.</summary>
    public static bool Found => DetectField?.FieldType == typeof(Action<IDynamicTreeProxy, IDynamicTreeProxy>);

    struct Pair
    {
        public ulong Low, High;
        public IDynamicTreeProxy A, B;
    }

    // Pairs kept room for per body: its ground, the cars and walls it may touch at once, and neighbours near by.
    const int PairsPerBody = 8;

    readonly World _world;
    readonly Action<IDynamicTreeProxy, IDynamicTreeProxy>? _detect;
    readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _gather;
    Pair[] _pairs = new Pair[64];
    int _count;

    public PairOrder(World world)
    {
        _world = world;
        _gather = Gather;
        if (!Found || DetectField!.GetValue(world) is not Action<IDynamicTreeProxy, IDynamicTreeProxy> detect) return;
        _detect = detect;
        DetectField.SetValue(world, (Action<IDynamicTreeProxy, IDynamicTreeProxy>)(static (_, _) => { }));
    }

    /// <summary>Tests every pair that may touch now, in shape-id order. Call right before the library's step.</summary>
    public void TestPairs()
    {
        if (_detect is null) return;
        int room = PairsPerBody * _world.RigidBodies.Count;
        if (_pairs.Length < room) Array.Resize(ref _pairs, Math.Max(room, 2 * _pairs.Length));
        _count = 0;
        _world.DynamicTree.EnumerateOverlaps(_gather, false);
        var pairs = _pairs.AsSpan(0, _count);
        pairs.Sort(static (x, y) => x.Low != y.Low ? x.Low.CompareTo(y.Low) : x.High.CompareTo(y.High));
        try
        {
            for (int i = 0; i < pairs.Length; i++) _detect(pairs[i].A, pairs[i].B);
        }
        finally
        {
            // No shape kept alive past the step by this list.
            pairs.Clear();
        }
    }

    void Gather(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // Pairs with anything but a body's shape go to the test at once, as the library would (the height map's are
        // turned away by the world's pair filter there).
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb)
        {
            _detect!(a, b);
            return;
        }
        // Pairs the library's test turns away at once (neither body moving and awake) are not worth sorting.
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if ((!ba.IsActive && !bb.IsActive) || (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic)) return;
        if (_count == _pairs.Length) Array.Resize(ref _pairs, 2 * _pairs.Length);
        ulong ia = sa.ShapeId, ib = sb.ShapeId;
        _pairs[_count++] = ia <= ib ? new Pair { Low = ia, High = ib, A = a, B = b } : new Pair { Low = ib, High = ia, A = a, B = b };
    }
}
