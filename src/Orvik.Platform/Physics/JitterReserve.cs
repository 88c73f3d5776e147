// Room kept ahead in the physics library's own lists, so that cars meeting for the first time in the middle of a
// drive allocate nothing: each body's contact and neighbour sets, the world's contact tables, and the hit list of
// each continuous-collision query. The library keeps these lists' capacity once grown but starts them empty and offers no way to size them,
// so they are reached by name; should a later version rename them, Found says so (a test checks it) and nothing
// else changes. Capacity alone changes no order and no result.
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

    /// <summary>Whether every list this reaches was found in the physics library.</summary>
    public static bool Found => Connections is not null && Contacts is not null
        && CcdQueries is not null && CcdQueryType is not null && Hits is not null && HitsCapacity is not null
        && ArbiterTable is not null && ArbiterShards is not null && CcdPairs is not null;

    /// <summary>A new body's contact and neighbour sets, sized for the cars it may meet.</summary>
    public static void Body(JBody body)
    {
        (Connections?.GetValue(body) as List<JBody>)?.EnsureCapacity(ContactsPerBody);
        (Contacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(ContactsPerBody);
    }

    /// <summary>The world's contact tables sized for this many bodies, doubling ahead so adding bodies one by one stays cheap.</summary>
    public static void Tables(World world, int bodies)
    {
        int want = bodies * ArbitersPerBody;
        if (ArbiterTable?.GetValue(world) is { } table && ArbiterShards?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var shard in shards) Grow(shard, want / shards.Length + 1);
        if (CcdPairs?.GetValue(world) is Dictionary<ArbiterKey, Arbiter> pairs) Grow(pairs, bodies);
    }

    static void Grow(Dictionary<ArbiterKey, Arbiter> table, int want)
    {
        if (table.EnsureCapacity(0) < want) table.EnsureCapacity(2 * want);
    }

    /// <summary>Continuous-collision queries for one more body's shapes, each with room for its hits.</summary>
    public static void CcdBody(World world, int shapes)
    {
        if (CcdQueries?.GetValue(world) is not IList queries || CcdQueryType is null || Hits is null || HitsCapacity is null) return;
        int want = queries.Count + Math.Max(shapes, CcdShapesPerBody);
        while (queries.Count < want)
        {
            var query = Activator.CreateInstance(CcdQueryType, world);
            if (query is null) return;
            HitsCapacity.SetValue(Hits.GetValue(query), HitsPerQuery);
            queries.Add(query);
        }
    }
}
