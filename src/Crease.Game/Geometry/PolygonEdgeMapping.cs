namespace Crease.Game;

/// <summary>
/// The edge map of polygons that no paper owns (sheets and cuts made through the plain calls, the
/// layered debug scene's polygons): the map of <see cref="CreaseBook.Unowned"/>. A fold model keeps no
/// edge map, so nothing the game does while folding reaches this one.
/// </summary>
public static class PolygonEdgeMapping
{
    static EdgeMap Map => CreaseBook.Unowned.edgeMap!;

    /// <summary>The lists in registration order, without entries already taken out. Change them only through this class.</summary>
    public static Dictionary<int, List<PolygonData>> s_edge_mapping => Map.Lists;

    public static void AddEdgePolygon(int edge_id, PolygonData polygon) => Map.AddEdgePolygon(edge_id, polygon);

    /// <summary>
    /// The live list for a known identifier, good until the identifier is forgotten; otherwise a new empty
    /// list that is not stored.
    /// </summary>
    public static List<PolygonData> GetEdgePolygons(int edge_id) => Map.GetEdgePolygons(edge_id);

    /// <summary>
    /// Takes <paramref name="polygon"/> out of the list of <paramref name="edge_id"/>, keeping the order of the
    /// others; an identifier left without polygons is forgotten. False when it was not listed there.
    /// </summary>
    public static bool RemoveEdgePolygon(int edge_id, PolygonData polygon) => Map.RemoveEdgePolygon(edge_id, polygon);

    /// <summary>Takes the polygon out of the lists of all its edge identifiers, in whichever map lists it.</summary>
    public static void Unregister(PolygonData polygon) => EdgeMap.Unregister(polygon);

    /// <summary>Tests only: the game never clears the map.</summary>
    internal static void ResetForTests() => Map.Clear();
}
