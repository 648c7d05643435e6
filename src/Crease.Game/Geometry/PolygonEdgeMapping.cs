namespace Crease.Game;

/// <summary>
/// Process-wide map from an edge identifier to every polygon in use that carries an edge with it.
/// Polygons stay registered until their owner lets them go (<see cref="Unregister"/>); the fold tree
/// does so when its last node drops a polygon, so a long drag does not grow the map.
/// </summary>
/// <remarks>
/// A drag takes every piece out of the lists and puts its replacement in on every frame, while almost
/// nothing reads the map (the layered model, and tools). So registering only notes the entry in a log,
/// and letting a polygon go only moves the polygon to its next registration generation, which makes its
/// noted entries dead at once; the lists are brought up to date, in registration order, when someone
/// reads them through this class. The log drops its dead entries in one pass when they pile up. Entries
/// already in the lists are taken out as before: a removal marks the entry dead (an index beside each
/// list says which entry of a polygon is its live one) and the list drops its dead entries in one pass,
/// in order, before anyone reads it, or when they outnumber the live ones. Lists of forgotten
/// identifiers are kept for the next new one, as every cut brings a new identifier.
/// </remarks>
public static class PolygonEdgeMapping
{
    /// <summary>The list of one identifier, with the index of each listed polygon's live entry beside it.</summary>
    sealed class Bucket : List<PolygonData>
    {
        /// <summary>Each listed polygon → the index of its live entry.</summary>
        public readonly Dictionary<PolygonData, int> live = new(ReferenceEqualityComparer.Instance);

        /// <summary>Entries that are no longer live.</summary>
        public int dead;

        public bool queued;
    }

    /// <summary>A registration not yet entered into the lists; dead once its polygon has moved on a generation.</summary>
    readonly record struct Noted(int Id, PolygonData Polygon, int Generation);

    sealed class State
    {
        public readonly Dictionary<int, List<PolygonData>> edge_mapping = new();
        public readonly List<Noted> noted = new();

        /// <summary>Log length at which its dead entries are dropped.</summary>
        public int notedLimit = MinNotedLimit;
        public readonly Stack<Bucket> spare = new();

        /// <summary>Buckets that may hold dead entries, so that reading the whole map compacts only those.</summary>
        public readonly List<Bucket> dirty = new();
    }

    /// <summary>Dead entries a list may carry before it is compacted anyway, however few live ones it has.</summary>
    const int DeadSlack = 16;

    const int MinNotedLimit = 1024;

    static State S => ContextSlot<State>.Value;

    /// <summary>The lists in registration order, without entries already taken out. Change them only through this class.</summary>
    public static Dictionary<int, List<PolygonData>> s_edge_mapping
    {
        get
        {
            var s = S;
            Flush(s);
            CompactDirty(s);
            return s.edge_mapping;
        }
    }

    public static void AddEdgePolygon(int edge_id, PolygonData polygon)
    {
        var s = S;
        Note(s, edge_id, polygon);
        // Possibly under an identifier none of its edges carries: a removal must then see the lists.
        polygon.m_mapIrregular = true;
    }

    /// <summary>Enters the polygon under the identifier of each of its edges, in edge order.</summary>
    internal static void AddEdges(PolygonData polygon)
    {
        var edges = polygon.m_edges;
        if (edges == null) return;
        var s = S;
        foreach (var edge in edges) Note(s, edge.ID, polygon);
    }

    static void Note(State s, int edge_id, PolygonData polygon)
    {
        polygon.m_mapNoted = true;
        s.noted.Add(new Noted(edge_id, polygon, polygon.m_mapGeneration));
        if (s.noted.Count >= s.notedLimit) DropDeadNotes(s);
    }

    static void DropDeadNotes(State s)
    {
        var noted = s.noted;
        var w = 0;
        for (var i = 0; i < noted.Count; i++)
        {
            var e = noted[i];
            if (e.Generation != e.Polygon.m_mapGeneration) continue;
            noted[w++] = e;
        }
        noted.RemoveRange(w, noted.Count - w);
        // Room for as many again before the next pass: a pass costs what the entries since the last one did.
        s.notedLimit = Math.Max(MinNotedLimit, 2 * w);
    }

    /// <summary>Enters the noted registrations into the lists, in the order they were made.</summary>
    static void Flush(State s)
    {
        var noted = s.noted;
        if (noted.Count == 0) return;
        for (var i = 0; i < noted.Count; i++)
        {
            var e = noted[i];
            var polygon = e.Polygon;
            polygon.m_mapNoted = false;
            if (e.Generation != polygon.m_mapGeneration) continue;
            var bucket = BucketOf(s, e.Id, create: true)!;
            // By identity: a polygon is entered once per identifier however many edges carry it.
            if (bucket.live.TryAdd(polygon, bucket.Count)) bucket.Add(polygon);
            polygon.m_mapListed = true;
        }
        noted.Clear();
        s.notedLimit = MinNotedLimit;
    }

    /// <summary>
    /// The live list for a known identifier, good until the identifier is forgotten; otherwise a new empty
    /// list that is not stored.
    /// </summary>
    public static List<PolygonData> GetEdgePolygons(int edge_id)
    {
        var s = S;
        Flush(s);
        var bucket = BucketOf(s, edge_id, create: false);
        if (bucket == null) return new List<PolygonData>();
        Compact(bucket);
        return bucket;
    }

    /// <summary>
    /// Takes <paramref name="polygon"/> out of the list of <paramref name="edge_id"/>, keeping the order of the
    /// others; an identifier left without polygons is forgotten. False when it was not listed there.
    /// </summary>
    public static bool RemoveEdgePolygon(int edge_id, PolygonData polygon)
    {
        var s = S;
        Flush(s);
        return RemoveListed(s, edge_id, polygon);
    }

    static bool RemoveListed(State s, int edge_id, PolygonData polygon)
    {
        var bucket = BucketOf(s, edge_id, create: false);
        if (bucket == null || !bucket.live.Remove(polygon)) return false;
        if (bucket.live.Count == 0)
        {
            s.edge_mapping.Remove(edge_id);
            // The list goes to the next new identifier: a list handed out is only good while its identifier is known.
            bucket.Clear();
            bucket.dead = 0;
            s.spare.Push(bucket);
            return true;
        }
        bucket.dead++;
        if (bucket.dead > bucket.live.Count + DeadSlack) Compact(bucket);
        else if (!bucket.queued)
        {
            bucket.queued = true;
            s.dirty.Add(bucket);
        }
        return true;
    }

    /// <summary>Takes the polygon out of the lists of all its edge identifiers.</summary>
    public static void Unregister(PolygonData polygon)
    {
        if (polygon.m_edges == null) return;
        if (polygon.m_mapNoted && polygon.m_mapIrregular) Flush(S);
        if (polygon.m_mapNoted)
        {
            // Every entry still noted for it dies with its generation.
            polygon.m_mapGeneration++;
            polygon.m_mapNoted = false;
        }
        if (!polygon.m_mapListed) return;
        var s = S;
        foreach (var edge in polygon.m_edges) RemoveListed(s, edge.ID, polygon);
        polygon.m_mapListed = polygon.m_mapIrregular;
    }

    /// <summary>The bucket of an identifier; a list put into the map or changed from outside is taken as it now stands.</summary>
    static Bucket? BucketOf(State s, int edge_id, bool create)
    {
        if (s.edge_mapping.TryGetValue(edge_id, out var list))
        {
            if (list is Bucket known && known.Count == known.live.Count + known.dead) return known;
            var bucket = list as Bucket ?? new Bucket();
            if (!ReferenceEquals(bucket, list))
            {
                bucket.AddRange(list);
                s.edge_mapping[edge_id] = bucket;
            }
            bucket.live.Clear();
            // The last entry of a polygon listed twice is its live one, as removal took the last one.
            for (var i = 0; i < bucket.Count; i++) bucket.live[bucket[i]] = i;
            bucket.dead = bucket.Count - bucket.live.Count;
            return bucket;
        }
        if (!create) return null;
        var fresh = s.spare.Count > 0 ? s.spare.Pop() : new Bucket();
        s.edge_mapping.Add(edge_id, fresh);
        return fresh;
    }

    /// <summary>Drops the dead entries, keeping the order of the live ones.</summary>
    static void Compact(Bucket bucket)
    {
        if (bucket.dead == 0) return;
        var w = 0;
        for (var i = 0; i < bucket.Count; i++)
        {
            var p = bucket[i];
            if (!bucket.live.TryGetValue(p, out var at) || at != i) continue;
            if (w != i)
            {
                bucket[w] = p;
                bucket.live[p] = w;
            }
            w++;
        }
        bucket.RemoveRange(w, bucket.Count - w);
        bucket.dead = 0;
    }

    static void CompactDirty(State s)
    {
        foreach (var bucket in s.dirty)
        {
            Compact(bucket);
            bucket.queued = false;
        }
        s.dirty.Clear();
    }

    /// <summary>Tests only: the game never clears the map.</summary>
    internal static void ResetForTests()
    {
        var s = S;
        s.edge_mapping.Clear();
        s.noted.Clear();
        s.notedLimit = MinNotedLimit;
        s.spare.Clear();
        foreach (var bucket in s.dirty) bucket.queued = false;
        s.dirty.Clear();
    }
}
