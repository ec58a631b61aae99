using System.Collections;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Downtrack.Engine;

/// <summary>
/// Room taken in Jitter2's own tables when bodies are built, so that the first contacts of a race (a blocker bursting,
/// its pieces meeting the road and each other) do not grow them mid-race: each body's contact set and list of
/// connected bodies, the islands' body sets, the world's arbiter table, its pools of arbiters and islands, its
/// per-step lists, the continuous-collision pass's queries and lists, and the broad phase's free-node stack and list
/// of moved proxies.
/// <para>
/// Jitter2 2.13 offers no way to size any of these, so the fields are found by name, once per world. If the library
/// changes and one is missing or of another type, nothing is reserved (the tables grow as they need, as before) and
/// the log says so once.
/// </para>
/// <para>
/// The simulation is the same to the bit: the room of a .NET list, set, stack or dictionary never changes what it
/// holds nor the order in which it gives it back, and Jitter2 resets a pooled arbiter or island exactly as it sets up
/// a new one.
/// </para>
/// </summary>
internal sealed class JitterRoom
{
    /// <summary>Contacts and connected bodies a moving body has room for (a loose piece among others meets about five).</summary>
    public const int MovingBodyContacts = 8;

    /// <summary>Swept hits a moving shape's continuous-collision query has room for in one pass.</summary>
    public const int CcdHitsPerShape = 8;

    /// <summary>Bodies an island of moving bodies has room for.</summary>
    public const int IslandBodies = 16;

    /// <summary>A static body has room for one contact per this many units of its longest side, within the bounds below.</summary>
    public const float StaticUnitsPerContact = 4f;

    public const int StaticContactsMin = 4;
    public const int StaticContactsMax = 64;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly Log _log;
    private readonly FieldInfo? _contacts, _connections, _islandBodies, _arbiters, _shards, _arbiterPool, _islandPool,
        _islandRanges, _sortedContacts, _dispatch, _retired, _deferred, _broken, _handleToIsland, _freeNodes, _movedProxies,
        _ccdBodies, _ccdBodySet, _ccdShapes, _ccdQueries, _ccdContacts, _ccdPairs, _ccdHits;
    private readonly ConstructorInfo? _ccdQuery;
    private readonly FieldInfo?[] _searchQueues, _searchLists;
    private readonly MethodInfo? _deferredRoom, _brokenRoom, _movedRoom;
    private readonly string? _missing;
    private bool _told;

    /// <param name="log">Where a library that no longer matches is reported, once.</param>
    /// <param name="find">Looks a field up by type and name (tests hand in one that misses).</param>
    public JitterRoom(Log log, Func<Type, string, BindingFlags, FieldInfo?>? find = null)
    {
        _log = log;
        find ??= static (type, name, flags) => type.GetField(name, flags);
        var missing = new List<string>();
        var world = typeof(Jitter2.World);
        var helper = world.Assembly.GetType("Jitter2.Collision.IslandHelper");

        FieldInfo? Field(Type? type, string name, BindingFlags flags, Type? expected = null, Type? openGeneric = null)
        {
            var f = type is null ? null : find(type, name, flags);
            bool fits = f is not null && (expected is null || f.FieldType == expected)
                && (openGeneric is null || (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == openGeneric));
            if (!fits) missing.Add($"{type?.Name ?? "?"}.{name}");
            return fits ? f : null;
        }

        _contacts = Field(typeof(JBody), "InternalContacts", Instance, typeof(HashSet<Arbiter>));
        _connections = Field(typeof(JBody), "InternalConnections", Instance, typeof(List<JBody>));
        _islandBodies = Field(typeof(Island), "InternalBodies", Instance, typeof(HashSet<JBody>));
        _arbiters = Field(world, "arbiters", Instance);
        _shards = _arbiters is null ? null : Field(_arbiters.FieldType, "dictionaries", Instance, typeof(Dictionary<ArbiterKey, Arbiter>[]));
        _arbiterPool = Field(world, "arbiterPool", Instance, typeof(Stack<Arbiter>));
        _islandPool = Field(world, "islandPool", Instance, typeof(Stack<Island>));
        _islandRanges = Field(world, "islandRanges", Instance, openGeneric: typeof(List<>));
        _sortedContacts = Field(world, "sortedContacts", Instance, openGeneric: typeof(List<>));
        _dispatch = Field(world, "dispatchArbiters", Instance, typeof(List<Arbiter>));
        _retired = Field(world, "retiredArbiters", Instance, typeof(List<Arbiter>));
        _deferred = Field(world, "deferredArbiters", Instance);
        _broken = Field(world, "brokenArbiters", Instance);
        _handleToIsland = Field(world, "handleToIsland", Instance, typeof(Dictionary<int, int>));
        _freeNodes = Field(typeof(DynamicTree), "freeNodes", Instance, typeof(Stack<int>));
        _movedProxies = Field(typeof(DynamicTree), "movedProxies", Instance);
        _ccdBodies = Field(world, "ccdBodies", Instance, typeof(List<JBody>));
        _ccdBodySet = Field(world, "ccdBodySet", Instance, typeof(HashSet<JBody>));
        _ccdShapes = Field(world, "ccdShapes", Instance, typeof(List<Jitter2.Collision.Shapes.RigidBodyShape>));
        _ccdContacts = Field(world, "ccdContacts", Instance, typeof(List<Arbiter>));
        _ccdPairs = Field(world, "ccdPairs", Instance, typeof(Dictionary<ArbiterKey, Arbiter>));
        _ccdQueries = Field(world, "ccdQueries", Instance, openGeneric: typeof(List<>));
        var query = _ccdQueries?.FieldType.GetGenericArguments()[0];
        _ccdQuery = query?.GetConstructor(Instance, [world]);
        if (query is not null && _ccdQuery is null) missing.Add($"{query.Name}(World)");
        _ccdHits = Field(query, "Hits", Instance, openGeneric: typeof(List<>));
        _searchQueues = [Field(helper, "leftSearchQueue", Static, typeof(Queue<JBody>)), Field(helper, "rightSearchQueue", Static, typeof(Queue<JBody>))];
        _searchLists = [Field(helper, "visitedBodiesLeft", Static, typeof(List<JBody>)), Field(helper, "visitedBodiesRight", Static, typeof(List<JBody>))];
        _deferredRoom = Room(_deferred, missing);
        _brokenRoom = Room(_broken, missing);
        _movedRoom = Room(_movedProxies, missing);
        if (missing.Count > 0) _missing = string.Join(", ", missing);
    }

    /// <summary>True when every field was found: the tables are sized; otherwise nothing is touched.</summary>
    public bool Usable => _missing is null;

    // Jitter2's own bag grows through a private EnsureCapacity(int).
    private static MethodInfo? Room(FieldInfo? bag, List<string> missing)
    {
        var m = bag?.FieldType.GetMethod("EnsureCapacity", Instance, [typeof(int)]);
        if (bag is not null && m is null) missing.Add($"{bag.FieldType.Name}.EnsureCapacity");
        return m;
    }

    private bool Check()
    {
        if (_missing is null) return true;
        if (!_told)
        {
            _told = true;
            _log.Info($"Physics: Jitter2's internals are not the ones this build sizes ({_missing} not found); its contact tables grow as they need.");
        }
        return false;
    }

    /// <summary>Room for a moving body's contacts, connected bodies and its island's bodies.</summary>
    public void ReserveMovingBody(JBody body)
    {
        if (!Check()) return;
        ((HashSet<Arbiter>)_contacts!.GetValue(body)!).EnsureCapacity(MovingBodyContacts);
        var connections = (List<JBody>)_connections!.GetValue(body)!;
        if (connections.Capacity < MovingBodyContacts) connections.Capacity = MovingBodyContacts;
        ((HashSet<JBody>)_islandBodies!.GetValue(body.Island)!).EnsureCapacity(IslandBodies);
    }

    /// <summary>Room for a static body's contacts, by the length of its longest side.</summary>
    public void ReserveStaticBody(JBody body, float longestSide)
    {
        if (!Check()) return;
        ((HashSet<Arbiter>)_contacts!.GetValue(body)!).EnsureCapacity(StaticContacts(longestSide));
    }

    public static int StaticContacts(float longestSide)
    {
        float n = longestSide / StaticUnitsPerContact;
        return !(n > StaticContactsMin) ? StaticContactsMin : n >= StaticContactsMax ? StaticContactsMax : (int)MathF.Ceiling(n);
    }

    /// <summary>Contacts the world's tables have room for with this many moving shapes: four each, and a few more.</summary>
    public static int Contacts(int movingShapes) => 4 * movingShapes + 16;

    /// <summary>
    /// Room in the world's tables for the bodies and moving shapes it has: arbiters (table, pool and per-step lists),
    /// islands (pool, ranges, the island search's scratch lists of the stepping thread) and the broad phase's free nodes.
    /// Call on the thread that steps the world.
    /// </summary>
    public void ReserveWorld(Jitter2.World world, int bodies, int movingShapes)
    {
        if (!Check()) return;
        int contacts = Contacts(movingShapes);
        var shards = (Dictionary<ArbiterKey, Arbiter>[])_shards!.GetValue(_arbiters!.GetValue(world))!;
        // A pair's shard is picked by its hash: each has room for twice its share.
        foreach (var shard in shards) shard.EnsureCapacity(2 * contacts / shards.Length + 4);
        // Pooled arbiters and islands are topped up counting those in use, so a later build (a collider built
        // again mid-race) adds only what the world has grown by.
        int arbiters = 0;
        foreach (var shard in shards) arbiters += shard.Count;
        var arbiterPool = (Stack<Arbiter>)_arbiterPool!.GetValue(world)!;
        arbiterPool.EnsureCapacity(contacts);
        for (int i = arbiters + arbiterPool.Count; i < contacts; i++) arbiterPool.Push(new Arbiter());
        ListRoom(_sortedContacts!.GetValue(world)!, contacts);
        ListRoom(_dispatch!.GetValue(world)!, contacts);
        ListRoom(_retired!.GetValue(world)!, contacts);
        _deferredRoom!.Invoke(_deferred!.GetValue(world), [contacts]);
        _brokenRoom!.Invoke(_broken!.GetValue(world), [contacts]);

        // Islands split and merge as pieces meet and part: the pool holds the islands let go, each with room.
        var islandPool = (Stack<Island>)_islandPool!.GetValue(world)!;
        islandPool.EnsureCapacity(bodies + movingShapes);
        foreach (var island in islandPool) ((HashSet<JBody>)_islandBodies!.GetValue(island)!).EnsureCapacity(IslandBodies);
        for (int i = world.Islands.Count + islandPool.Count; i < bodies + movingShapes; i++)
        {
            var island = new Island();
            ((HashSet<JBody>)_islandBodies!.GetValue(island)!).EnsureCapacity(IslandBodies);
            islandPool.Push(island);
        }
        ListRoom(_islandRanges!.GetValue(world)!, bodies);
        ((Dictionary<int, int>)_handleToIsland!.GetValue(world)!).EnsureCapacity(bodies);
        foreach (var f in _searchQueues)
        {
            var queue = (Queue<JBody>?)f!.GetValue(null);
            if (queue is null) f.SetValue(null, new Queue<JBody>(movingShapes));
            else queue.EnsureCapacity(movingShapes);
        }
        foreach (var f in _searchLists)
        {
            var list = (List<JBody>?)f!.GetValue(null);
            if (list is null) f.SetValue(null, new List<JBody>(movingShapes));
            else if (list.Capacity < movingShapes) list.Capacity = movingShapes;
        }

        // The continuous-collision pass: a query (with room for its hits) per moving shape, and its lists.
        ((List<JBody>)_ccdBodies!.GetValue(world)!).EnsureCapacity(movingShapes);
        ((HashSet<JBody>)_ccdBodySet!.GetValue(world)!).EnsureCapacity(movingShapes);
        ((List<Jitter2.Collision.Shapes.RigidBodyShape>)_ccdShapes!.GetValue(world)!).EnsureCapacity(movingShapes);
        ((List<Arbiter>)_ccdContacts!.GetValue(world)!).EnsureCapacity(contacts);
        ((Dictionary<ArbiterKey, Arbiter>)_ccdPairs!.GetValue(world)!).EnsureCapacity(contacts);
        var queries = (IList)_ccdQueries!.GetValue(world)!;
        ListRoom(queries, movingShapes);
        for (int i = queries.Count; i < movingShapes; i++) queries.Add(_ccdQuery!.Invoke([world]));
        foreach (var q in queries) ListRoom(_ccdHits!.GetValue(q)!, CcdHitsPerShape);

        // Every moved proxy is taken out of the tree and put back each step: room for all its nodes to be free at once,
        // and for every proxy to have moved.
        var tree = world.DynamicTree;
        ((Stack<int>)_freeNodes!.GetValue(tree)!).EnsureCapacity(tree.Nodes.Length);
        _movedRoom!.Invoke(_movedProxies!.GetValue(tree), [tree.Proxies.Count]);
    }

    private static void ListRoom(object list, int capacity)
    {
        var property = list.GetType().GetProperty(nameof(List<int>.Capacity))!;
        if ((int)property.GetValue(list)! < capacity) property.SetValue(list, capacity);
    }
}
