// The pairs of shapes that may touch, tested in the order of their shape ids instead of the physics library's own.
// The library walks its pair table in slot order, and a slot comes from a hash whose seed is new in every process:
// new contacts were made, solved and reported in another order in each run of the game, so a pile-up (or a
// recorded drive replayed) came out differently from one process to the next, while runs in one process agreed.
// Here the pairs are gathered just before the library's step, sorted, and handed to the library's own pair test;
// the library's walk in its step is given a test that does nothing. Same test, same contacts, a fixed order.
// The library's step would then walk its whole table again (some 16384 slots, each pair's boxes compared anew) only
// to call that test: for its walk it is shown a table of one pair, of a marker in its tree far below the world, and
// at that pair (the walk's first and last) its own table is put back, before anything else in the step reads or
// changes it. The test and the table are reached by name (the library offers no other way); should a later version
// rename them, Found says so (a test checks it) and the library's own order and walk stay.
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Orvik.Platform.Physics;

sealed class PairOrder
{
    static readonly FieldInfo? DetectField = typeof(World).GetField("detect", BindingFlags.NonPublic | BindingFlags.Instance);
    static readonly FieldInfo? TableField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    static readonly FieldInfo? SlotsField = TableField?.FieldType.GetField("Slots", BindingFlags.Public | BindingFlags.Instance);

    /// <summary>Whether the library's pair test and its pair table were found.</summary>
    public static bool Found => DetectField?.FieldType == typeof(Action<IDynamicTreeProxy, IDynamicTreeProxy>)
        && SlotsField?.FieldType.GetElementType() is { } pair && pair.GetConstructor(new[] { typeof(int), typeof(int) }) is not null;

    /// <summary>A proxy of no body, alone far below the world: the one pair of the table the library's step walks.</summary>
    sealed class Marker(float y) : IDynamicTreeProxy
    {
        public int NodePtr { get; set; }
        int Jitter2.DataStructures.IPartitionedSetIndex.SetIndex { get; set; } = -1;
        public JVector Velocity => JVector.Zero;
        public JBoundingBox WorldBoundingBox { get; } = new(new JVector(-0.5f, y - 0.5f, -0.5f), new JVector(0.5f, y + 0.5f, 0.5f));
    }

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
    readonly Marker _marker = new(-1e5f);
    // The tree's first node, whose pair with itself would read as an empty slot; kept clear of the marker.
    readonly Marker _firstNode = new(-2e5f);
    object? _markerTable;       // the library's kind of table, holding the marker's pair alone
    int _markedAt = -1;         // the marker's node when that table was made
    object? _hidden;            // the library's own table while its walk is shown the marker's

    public PairOrder(World world)
    {
        _world = world;
        _gather = Gather;
        if (!Found || DetectField!.GetValue(world) is not Action<IDynamicTreeProxy, IDynamicTreeProxy> detect) return;
        _detect = detect;
        DetectField.SetValue(world, (Action<IDynamicTreeProxy, IDynamicTreeProxy>)((a, _) =>
        {
            if (ReferenceEquals(a, _marker)) ShowTable();
        }));
        world.DynamicTree.AddProxy(_firstNode, false);
        world.DynamicTree.AddProxy(_marker, false);
        MakeMarkerTable();
        world.PreStep += _ => HideTable();
    }

    /// <summary>Whether the library's step is shown the marker's table (its own pair walk skipped).</summary>
    public bool WalksOnce => _markerTable is not null && _detect is not null;

    void HideTable()
    {
        if (_hidden is not null || TableField is null) return;
        if (_markerTable is null) return;
        if (_markedAt != _marker.NodePtr) MakeMarkerTable();
        _hidden = TableField.GetValue(_world.DynamicTree);
        TableField.SetValue(_world.DynamicTree, _markerTable);
    }

    void MakeMarkerTable()
    {
        _markerTable = null;
        if (_marker.NodePtr == 0) return;
        _markerTable = Activator.CreateInstance(TableField!.FieldType, nonPublic: true);
        var pairType = SlotsField!.FieldType.GetElementType()!;
        // Room past the marker's pair, so that a pair added by mistake finds a free slot as in any table of the library.
        var slots = Array.CreateInstance(pairType, 64);
        slots.SetValue(Activator.CreateInstance(pairType, _marker.NodePtr, _marker.NodePtr), 0);
        SlotsField.SetValue(_markerTable, slots);
        _markedAt = _marker.NodePtr;
    }

    /// <summary>The library's own pair table back in its tree, at its walk's first pair.</summary>
    void ShowTable()
    {
        if (_hidden is null) return;
        TableField!.SetValue(_world.DynamicTree, _hidden);
        _hidden = null;
    }

    /// <summary>
    /// After the library's step. A step that failed before its walk changed no table: its own is put back. Had a
    /// whole step's walk not reached the marker (a later version walking otherwise), the step changed the marker's
    /// table instead of its own: its own is put back and made again from the tree, and the library walks its own
    /// table from then on.
    /// </summary>
    public void AfterStep(Log log, bool stepDone)
    {
        if (_hidden is null) return;
        ShowTable();
        if (!stepDone) return;
        _markerTable = null;
        var tree = _world.DynamicTree;
        tree.Filter = tree.Filter;      // the tree lists its pairs anew
        log.Error("Physics: the physics library's pair walk did not go as expected; it walks its own table from now on.");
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
        if (a is Marker || b is Marker) return;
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
