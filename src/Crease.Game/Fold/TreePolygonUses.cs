namespace Crease.Game;

/// <summary>
/// How many fold-tree nodes hold each polygon. A drag cuts every piece again on every frame; without
/// letting the replaced halves go, the edge map would grow by every cut ever made.
/// </summary>
internal static class TreePolygonUses
{
    static readonly Dictionary<PolygonData, int> s_uses = new(ReferenceEqualityComparer.Instance);

    public static void Retain(PolygonData polygon)
    {
        s_uses.TryGetValue(polygon, out var n);
        s_uses[polygon] = n + 1;
        // A polygon the tree uses is always findable by its identifiers.
        if (n == 0) polygon.InitEdgeParent();
    }

    public static void Release(PolygonData polygon)
    {
        if (!s_uses.TryGetValue(polygon, out var n)) return;
        if (n > 1)
        {
            s_uses[polygon] = n - 1;
            return;
        }
        s_uses.Remove(polygon);
        PolygonEdgeMapping.Unregister(polygon);
    }

    public static int UseCount(PolygonData polygon) => s_uses.TryGetValue(polygon, out var n) ? n : 0;

    public static int Count => s_uses.Count;

    /// <summary>Tests only: forget every count (the polygons stay registered).</summary>
    internal static void ResetForTests() => s_uses.Clear();
}
