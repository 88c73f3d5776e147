// Room kept ahead in the physics library's own lists, so that cars meeting for the first time in the middle of a
// drive allocate nothing: each body's contact and neighbour sets and its island's body set, the world's contact
// tables, its spare contacts and islands, the lists a step fills with new and broken contacts, and the hit list of
// each continuous-collision query. The library keeps these lists' capacity once grown but starts them empty and
// offers no way to size them, so they are reached by name; should a later version rename them, Found says so (a
// test checks it) and nothing else changes. Capacity alone changes no order and no result.
using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Orvik.Platform.Physics;

static class JitterReserve
{
    // A car among others touches the ground, a few cars and a wall or two at once.
    const int ContactsPerBody = 16;
    const int HitsPerQuery = 8;
    // Shapes a continuous-collision body is given room for before its shapes are known.
    const int CcdShapesPerBody = 4;
    // Contacts the world keeps room for per body: its ground and the cars and walls it may touch at once.
    const int ArbitersPerBody = 8;
    // Bodies an island of touching bodies has room for: a pile-up of a few cars and what they hit.
    const int BodiesPerIsland = 16;

    const BindingFlags Hidden = BindingFlags.NonPublic | BindingFlags.Instance;
    static readonly FieldInfo? Connections = typeof(JBody).GetField("InternalConnections", Hidden);
    static readonly FieldInfo? Contacts = typeof(JBody).GetField("InternalContacts", Hidden);
    static readonly FieldInfo? CcdQueries = typeof(World).GetField("ccdQueries", Hidden);
    static readonly Type? CcdQueryType = typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic);
    static readonly FieldInfo? Hits = CcdQueryType?.GetField("Hits", BindingFlags.Public | BindingFlags.Instance);
    static readonly PropertyInfo? HitsCapacity = Hits?.FieldType.GetProperty("Capacity");
    static readonly FieldInfo? ArbiterTable = typeof(World).GetField("arbiters", Hidden);
    static readonly FieldInfo? ArbiterShards = ArbiterTable?.FieldType.GetField("dictionaries", Hidden);
    static readonly FieldInfo? CcdPairs = typeof(World).GetField("ccdPairs", Hidden);
    static readonly FieldInfo? CcdContacts = typeof(World).GetField("ccdContacts", Hidden);
    static readonly FieldInfo? CcdShapes = typeof(World).GetField("ccdShapes", Hidden);
    static readonly FieldInfo? ArbiterPool = typeof(World).GetField("arbiterPool", Hidden);
    static readonly FieldInfo? IslandPool = typeof(World).GetField("islandPool", Hidden);
    static readonly FieldInfo? DispatchArbiters = typeof(World).GetField("dispatchArbiters", Hidden);
    static readonly FieldInfo? RetiredArbiters = typeof(World).GetField("retiredArbiters", Hidden);
    static readonly FieldInfo? DeferredArbiters = typeof(World).GetField("deferredArbiters", Hidden);
    static readonly FieldInfo? BrokenArbiters = typeof(World).GetField("brokenArbiters", Hidden);
    // The search lists an island's split walks, one set per thread, made on the thread's first split.
    static readonly MethodInfo?[] SplitLists = new[] { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" }
        .Select(n => typeof(Jitter2.Collision.Island).Assembly.GetType("Jitter2.Collision.IslandHelper")
            ?.GetProperty(n, BindingFlags.NonPublic | BindingFlags.Static)?.GetMethod).ToArray();
    static readonly FieldInfo? IslandBodies = typeof(Jitter2.Collision.Island).GetField("InternalBodies", Hidden);
    // The library's lists that grow by doubling an array of their own: the array itself, replaced while empty.
    static readonly FieldInfo? DeferredArray = DeferredArbiters?.FieldType.GetField("array", Hidden);
    static readonly FieldInfo? DeferredCount = DeferredArbiters?.FieldType.GetField("counter", Hidden);
    static readonly FieldInfo? BrokenArray = BrokenArbiters?.FieldType.GetField("array", Hidden);
    static readonly FieldInfo? BrokenCount = BrokenArbiters?.FieldType.GetField("counter", Hidden);

    /// <summary>Whether every list this reaches was found in the physics library.</summary>
    public static bool Found => Connections is not null && Contacts is not null
        && CcdQueries is not null && CcdQueryType is not null && Hits is not null && HitsCapacity is not null
        && ArbiterTable is not null && ArbiterShards is not null && CcdPairs is not null && CcdContacts is not null && CcdShapes is not null
        && ArbiterPool is not null && IslandPool is not null && DispatchArbiters is not null && RetiredArbiters is not null
        && IslandBodies is not null && DeferredArray is not null && DeferredCount is not null
        && BrokenArray is not null && BrokenCount is not null && SplitLists.All(m => m is not null);

    /// <summary>A new body's contact and neighbour sets, sized for the cars it may meet.</summary>
    public static void Body(JBody body)
    {
        (Connections?.GetValue(body) as List<JBody>)?.EnsureCapacity(ContactsPerBody);
        (Contacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(ContactsPerBody);
    }

    /// <summary>
    /// The world's contact tables and spares sized for this many bodies that move (two still ones never touch),
    /// doubling ahead so adding bodies one by one stays cheap. Call on the thread that steps the world.
    /// </summary>
    public static void Tables(World world, int movingBodies)
    {
        int want = movingBodies * ArbitersPerBody;
        int inUse = 0;
        if (ArbiterTable?.GetValue(world) is { } table && ArbiterShards?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var shard in shards)
            {
                Grow(shard, want / shards.Length + 1);
                inUse += shard.Count;
            }
        if (CcdPairs?.GetValue(world) is Dictionary<ArbiterKey, Arbiter> pairs) Grow(pairs, movingBodies);
        if (CcdContacts?.GetValue(world) is List<Arbiter> ccd) Grow(ccd, movingBodies);
        // Spare contacts: the library makes a new one when it has none spare.
        if (ArbiterPool?.GetValue(world) is Stack<Arbiter> pool && pool.Count + inUse < want)
        {
            pool.EnsureCapacity(2 * want);
            while (pool.Count + inUse < 2 * want)
                if (Activator.CreateInstance(typeof(Arbiter), nonPublic: true) is Arbiter spare) pool.Push(spare);
                else break;
        }
        // Islands go back to a pool as they merge: room for every body's.
        if (IslandPool?.GetValue(world) is Stack<Jitter2.Collision.Island> islands && islands.EnsureCapacity(0) < world.RigidBodies.Count)
            islands.EnsureCapacity(2 * world.RigidBodies.Count);
        // What one step fills with the contacts it made and those it broke.
        if (DispatchArbiters?.GetValue(world) is List<Arbiter> dispatch) Grow(dispatch, want);
        if (RetiredArbiters?.GetValue(world) is List<Arbiter> retired) Grow(retired, want);
        GrowBag<Arbiter>(DeferredArbiters?.GetValue(world), DeferredArray, DeferredCount, want);
        GrowBag<Jitter2.Unmanaged.JHandle<ContactData>>(BrokenArbiters?.GetValue(world), BrokenArray, BrokenCount, want);
        // A split may walk every moving body; this thread's lists (the world steps on the thread that builds it).
        foreach (var get in SplitLists)
            switch (get?.Invoke(null, null))
            {
                case Queue<JBody> q when q.EnsureCapacity(0) < movingBodies: q.EnsureCapacity(2 * movingBodies); break;
                case List<JBody> l when l.Capacity < movingBodies: l.Capacity = 2 * movingBodies; break;
            }
    }

    /// <summary>Room in the body set of a moving body's island (islands are pooled and passed on as bodies meet).</summary>
    public static void Island(JBody body)
    {
        if (IslandBodies?.GetValue(body.Island) is HashSet<JBody> set && set.EnsureCapacity(0) < BodiesPerIsland)
            set.EnsureCapacity(BodiesPerIsland);
    }

    static void Grow(Dictionary<ArbiterKey, Arbiter> table, int want)
    {
        if (table.EnsureCapacity(0) < want) table.EnsureCapacity(2 * want);
    }

    static void Grow(List<Arbiter> list, int want)
    {
        if (list.Capacity < want) list.Capacity = 2 * want;
    }

    // Only while empty, between steps: the array is then nothing but room.
    static void GrowBag<T>(object? bag, FieldInfo? array, FieldInfo? count, int want)
    {
        if (bag is null || array is null || count is null) return;
        if (count.GetValue(bag) is not 0 || array.GetValue(bag) is not T[] now || now.Length >= want) return;
        int size = now.Length;
        while (size < 2 * want) size *= 2;
        array.SetValue(bag, new T[size]);
    }

    /// <summary>Continuous-collision queries for one more body's shapes, each with room for its hits.</summary>
    public static void CcdBody(World world, int shapes)
    {
        if (CcdQueries?.GetValue(world) is not IList queries || CcdQueryType is null || Hits is null || HitsCapacity is null) return;
        int want = queries.Count + Math.Max(shapes, CcdShapesPerBody);
        // The step lists the shapes of the continuous-collision bodies that move: all of them, once all move.
        if (CcdShapes?.GetValue(world) is List<Jitter2.Collision.Shapes.RigidBodyShape> moving && moving.Capacity < want) moving.Capacity = 2 * want;
        while (queries.Count < want)
        {
            var query = Activator.CreateInstance(CcdQueryType, world);
            if (query is null) return;
            HitsCapacity.SetValue(Hits.GetValue(query), HitsPerQuery);
            queries.Add(query);
        }
    }
}
