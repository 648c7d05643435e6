namespace Crease.Game;

/// <summary>
/// Process-wide map from an edge identifier to every polygon in use that carries an edge with it.
/// Polygons stay registered until their owner lets them go (<see cref="Unregister"/>); the fold tree
/// does so when its last node drops a polygon, so a long drag does not grow the map.
/// </summary>
public static class PolygonEdgeMapping
{
    /// <summary>The lists in registration order. Change them only through this class: a set beside each list mirrors it.</summary>
    sealed class State
    {
        public readonly Dictionary<int, List<PolygonData>> edge_mapping = new();
        public readonly Dictionary<int, HashSet<PolygonData>> members = new();
    }

    static State S => ContextSlot<State>.Value;

    public static Dictionary<int, List<PolygonData>> s_edge_mapping { get => S.edge_mapping; }

    // Membership beside each list, so the duplicate check does not scan a list that can be long (identifier 0).

    public static void AddEdgePolygon(int edge_id, PolygonData polygon)
    {
        if (!s_edge_mapping.TryGetValue(edge_id, out var list))
        {
            list = new List<PolygonData>();
            s_edge_mapping.Add(edge_id, list);
        }
        // By identity: a polygon is entered once per identifier however many edges carry it.
        if (Members(edge_id, list).Add(polygon)) list.Add(polygon);
    }

    /// <summary>The live list for a known identifier; otherwise a new empty list that is not stored.</summary>
    public static List<PolygonData> GetEdgePolygons(int edge_id) =>
        s_edge_mapping.TryGetValue(edge_id, out var list) ? list : new List<PolygonData>();

    /// <summary>
    /// Takes <paramref name="polygon"/> out of the list of <paramref name="edge_id"/>, keeping the order of the
    /// others; an identifier left without polygons is forgotten. False when it was not listed there.
    /// </summary>
    public static bool RemoveEdgePolygon(int edge_id, PolygonData polygon)
    {
        if (!s_edge_mapping.TryGetValue(edge_id, out var list)) return false;
        if (!Members(edge_id, list).Remove(polygon)) return false;
        // From the end: the polygons let go are mostly the ones registered last.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], polygon)) continue;
            list.RemoveAt(i);
            break;
        }
        if (list.Count == 0)
        {
            s_edge_mapping.Remove(edge_id);
            S.members.Remove(edge_id);
        }
        return true;
    }

    /// <summary>Takes the polygon out of the lists of all its edge identifiers.</summary>
    public static void Unregister(PolygonData polygon)
    {
        if (polygon.m_edges == null) return;
        foreach (var edge in polygon.m_edges) RemoveEdgePolygon(edge.ID, polygon);
    }

    static HashSet<PolygonData> Members(int edge_id, List<PolygonData> list)
    {
        if (S.members.TryGetValue(edge_id, out var set) && set.Count == list.Count) return set;
        // First use of the identifier, or its list was changed from outside: rebuild from the list.
        set = new HashSet<PolygonData>(list, ReferenceEqualityComparer.Instance);
        S.members[edge_id] = set;
        return set;
    }

    /// <summary>Tests only: the game never clears the map.</summary>
    internal static void ResetForTests()
    {
        s_edge_mapping.Clear();
        S.members.Clear();
    }
}
