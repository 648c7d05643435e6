namespace Crease.Game;

/// <summary>
/// A map from an edge identifier to every polygon in use that carries an edge with it. Polygons stay
/// listed until their owner lets them go (<see cref="Unregister"/>). A polygon is listed in one map at
/// a time: the map it was last entered into.
/// </summary>
/// <remarks>
/// Cutting takes pieces out of the lists and puts their replacements in far more often than anyone
/// reads the map (the layered model, and tools). So registering only notes the entry in a log, and
/// letting a polygon go only moves the polygon to its next registration generation, which makes its
/// noted entries dead at once; the lists are brought up to date, in registration order, when someone
/// reads them. The log drops its dead entries in one pass when they pile up. Entries already in the
/// lists are taken out as before: a removal marks the entry dead (an index beside each list says which
/// entry of a polygon is its live one) and the list drops its dead entries in one pass, in order, before
/// anyone reads it, or when they outnumber the live ones. Lists of forgotten identifiers are kept for
/// the next new one, as every cut brings a new identifier.
/// </remarks>
public sealed class EdgeMap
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

    /// <summary>Dead entries a list may carry before it is compacted anyway, however few live ones it has.</summary>
    const int DeadSlack = 16;

    const int MinNotedLimit = 1024;

    readonly Dictionary<int, List<PolygonData>> m_lists = new();
    readonly List<Noted> m_noted = new();

    /// <summary>Log length at which its dead entries are dropped.</summary>
    int m_notedLimit = MinNotedLimit;

    readonly Stack<Bucket> m_spare = new();

    /// <summary>Buckets that may hold dead entries, so that reading the whole map compacts only those.</summary>
    readonly List<Bucket> m_dirty = new();

    /// <summary>The lists in registration order, without entries already taken out. Change them only through this class.</summary>
    public Dictionary<int, List<PolygonData>> Lists
    {
        get
        {
            Flush();
            CompactDirty();
            return m_lists;
        }
    }

    public void AddEdgePolygon(int edge_id, PolygonData polygon)
    {
        Note(edge_id, polygon);
        // Possibly under an identifier none of its edges carries: a removal must then see the lists.
        polygon.m_mapIrregular = true;
    }

    /// <summary>Enters the polygon under the identifier of each of its edges, in edge order.</summary>
    public void AddEdges(PolygonData polygon)
    {
        var edges = polygon.m_edges;
        if (edges == null) return;
        foreach (var edge in edges) Note(edge.ID, polygon);
    }

    void Note(int edge_id, PolygonData polygon)
    {
        polygon.m_map = this;
        polygon.m_mapNoted = true;
        m_noted.Add(new Noted(edge_id, polygon, polygon.m_mapGeneration));
        if (m_noted.Count >= m_notedLimit) DropDeadNotes();
    }

    void DropDeadNotes()
    {
        var noted = m_noted;
        var w = 0;
        for (var i = 0; i < noted.Count; i++)
        {
            var e = noted[i];
            if (e.Generation != e.Polygon.m_mapGeneration) continue;
            noted[w++] = e;
        }
        noted.RemoveRange(w, noted.Count - w);
        // Room for as many again before the next pass: a pass costs what the entries since the last one did.
        m_notedLimit = Math.Max(MinNotedLimit, 2 * w);
    }

    /// <summary>Enters the noted registrations into the lists, in the order they were made.</summary>
    void Flush()
    {
        var noted = m_noted;
        if (noted.Count == 0) return;
        for (var i = 0; i < noted.Count; i++)
        {
            var e = noted[i];
            var polygon = e.Polygon;
            polygon.m_mapNoted = false;
            if (e.Generation != polygon.m_mapGeneration) continue;
            var bucket = BucketOf(e.Id, create: true)!;
            // By identity: a polygon is entered once per identifier however many edges carry it.
            if (bucket.live.TryAdd(polygon, bucket.Count)) bucket.Add(polygon);
            polygon.m_mapListed = true;
        }
        noted.Clear();
        m_notedLimit = MinNotedLimit;
    }

    /// <summary>
    /// The live list for a known identifier, good until the identifier is forgotten; otherwise a new empty
    /// list that is not stored.
    /// </summary>
    public List<PolygonData> GetEdgePolygons(int edge_id)
    {
        Flush();
        var bucket = BucketOf(edge_id, create: false);
        if (bucket == null) return new List<PolygonData>();
        Compact(bucket);
        return bucket;
    }

    /// <summary>
    /// Takes <paramref name="polygon"/> out of the list of <paramref name="edge_id"/>, keeping the order of the
    /// others; an identifier left without polygons is forgotten. False when it was not listed there.
    /// </summary>
    public bool RemoveEdgePolygon(int edge_id, PolygonData polygon)
    {
        Flush();
        return RemoveListed(edge_id, polygon);
    }

    bool RemoveListed(int edge_id, PolygonData polygon)
    {
        var bucket = BucketOf(edge_id, create: false);
        if (bucket == null || !bucket.live.Remove(polygon)) return false;
        if (bucket.live.Count == 0)
        {
            m_lists.Remove(edge_id);
            // The list goes to the next new identifier: a list handed out is only good while its identifier is known.
            bucket.Clear();
            bucket.dead = 0;
            m_spare.Push(bucket);
            return true;
        }
        bucket.dead++;
        if (bucket.dead > bucket.live.Count + DeadSlack) Compact(bucket);
        else if (!bucket.queued)
        {
            bucket.queued = true;
            m_dirty.Add(bucket);
        }
        return true;
    }

    /// <summary>Takes the polygon out of the lists of all its edge identifiers, in whichever map lists it.</summary>
    public static void Unregister(PolygonData polygon) => polygon.m_map?.Forget(polygon);

    void Forget(PolygonData polygon)
    {
        if (polygon.m_edges == null) return;
        if (polygon.m_mapNoted && polygon.m_mapIrregular) Flush();
        if (polygon.m_mapNoted)
        {
            // Every entry still noted for it dies with its generation.
            polygon.m_mapGeneration++;
            polygon.m_mapNoted = false;
        }
        if (!polygon.m_mapListed) return;
        foreach (var edge in polygon.m_edges) RemoveListed(edge.ID, polygon);
        polygon.m_mapListed = polygon.m_mapIrregular;
    }

    /// <summary>The bucket of an identifier; a list put into the map or changed from outside is taken as it now stands.</summary>
    Bucket? BucketOf(int edge_id, bool create)
    {
        if (m_lists.TryGetValue(edge_id, out var list))
        {
            if (list is Bucket known && known.Count == known.live.Count + known.dead) return known;
            var bucket = list as Bucket ?? new Bucket();
            if (!ReferenceEquals(bucket, list))
            {
                bucket.AddRange(list);
                m_lists[edge_id] = bucket;
            }
            bucket.live.Clear();
            // The last entry of a polygon listed twice is its live one, as removal took the last one.
            for (var i = 0; i < bucket.Count; i++) bucket.live[bucket[i]] = i;
            bucket.dead = bucket.Count - bucket.live.Count;
            return bucket;
        }
        if (!create) return null;
        var fresh = m_spare.Count > 0 ? m_spare.Pop() : new Bucket();
        m_lists.Add(edge_id, fresh);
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

    void CompactDirty()
    {
        foreach (var bucket in m_dirty)
        {
            Compact(bucket);
            bucket.queued = false;
        }
        m_dirty.Clear();
    }

    /// <summary>Empties the map.</summary>
    public void Clear()
    {
        m_lists.Clear();
        m_noted.Clear();
        m_notedLimit = MinNotedLimit;
        m_spare.Clear();
        foreach (var bucket in m_dirty) bucket.queued = false;
        m_dirty.Clear();
    }
}
