namespace Crease.Game;

/// <summary>
/// How many fold-tree nodes hold each polygon. A drag cuts every piece again on every frame; without
/// letting the replaced halves go, the edge map would grow by every cut ever made.
/// </summary>
/// <remarks>
/// The count lives on the polygon, stamped with the game it belongs to, because a drag asks for it twice
/// per cut: a count stamped with another game's record is none.
/// </remarks>
internal static class TreePolygonUses
{
    internal sealed class State
    {
        public int polygons;
    }

    static State S => ContextSlot<State>.Value;

    public static void Retain(PolygonData polygon)
    {
        var s = S;
        var n = Uses(s, polygon);
        polygon.m_treeUsesOf = s;
        polygon.m_treeUses = n + 1;
        if (n > 0) return;
        s.polygons++;
        // A polygon the tree uses is always findable by its identifiers.
        polygon.InitEdgeParent();
    }

    public static void Release(PolygonData polygon)
    {
        var s = S;
        var n = Uses(s, polygon);
        if (n == 0) return;
        polygon.m_treeUses = n - 1;
        if (n > 1) return;
        polygon.m_treeUsesOf = null;
        s.polygons--;
        PolygonEdgeMapping.Unregister(polygon);
    }

    public static int UseCount(PolygonData polygon) => Uses(S, polygon);

    static int Uses(State s, PolygonData polygon) => ReferenceEquals(polygon.m_treeUsesOf, s) ? polygon.m_treeUses : 0;

    public static int Count => S.polygons;
}
