namespace Crease.Game;

/// <summary>
/// How many fold-tree nodes hold each polygon. A drag cuts every piece again on every frame; without
/// letting the replaced halves go, the edge map would grow by every cut ever made.
/// </summary>
internal static class TreePolygonUses
{
    sealed class State
    {
        public readonly Dictionary<PolygonData, int> uses = new(ReferenceEqualityComparer.Instance);
    }

    static State S => ContextSlot<State>.Value;


    public static void Retain(PolygonData polygon)
    {
        S.uses.TryGetValue(polygon, out var n);
        S.uses[polygon] = n + 1;
        // A polygon the tree uses is always findable by its identifiers.
        if (n == 0) polygon.InitEdgeParent();
    }

    public static void Release(PolygonData polygon)
    {
        if (!S.uses.TryGetValue(polygon, out var n)) return;
        if (n > 1)
        {
            S.uses[polygon] = n - 1;
            return;
        }
        S.uses.Remove(polygon);
        PolygonEdgeMapping.Unregister(polygon);
    }

    public static int UseCount(PolygonData polygon) => S.uses.TryGetValue(polygon, out var n) ? n : 0;

    public static int Count => S.uses.Count;

    /// <summary>Tests only: forget every count (the polygons stay registered).</summary>
    internal static void ResetForTests() => S.uses.Clear();
}
