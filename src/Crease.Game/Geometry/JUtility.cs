namespace Crease.Game;

public static class JUtility
{
    public static PolygonData GetRectPolygon(float width, float height) =>
        GetRectPolygon(width, height, width, height);

    /// <summary>
    /// The sheet: [−width, width] × [−height, height] around the origin (half-extents).
    /// <paramref name="posx"/> and <paramref name="posy"/> are accepted and ignored.
    /// </summary>
    public static PolygonData GetRectPolygon(float posx, float posy, float width, float height) =>
        GetRectPolygon(CreaseBook.Unowned, width, height);

    /// <summary>The sheet of <paramref name="book"/>'s paper, registered in its edge map if it keeps one.</summary>
    public static PolygonData GetRectPolygon(CreaseBook book, float width, float height)
    {
        var polygon = new PolygonData();
        // Built clockwise; InitAll turns the vertex order counter-clockwise but keeps these edges clockwise.
        polygon.m_points = new List<PolygonPoint>
        {
            new(width, height),
            new(width, -height),
            new(-width, -height),
            new(-width, height),
        };
        polygon.SetEdgeByIndexPair(new List<PolygonEdge>
        {
            new(PolygonEdge.GetEdgeID(), 0, 1),
            new(PolygonEdge.GetEdgeID(), 1, 2),
            new(PolygonEdge.GetEdgeID(), 2, 3),
            new(PolygonEdge.GetEdgeID(), 3, 0),
        });
        polygon.InitAll(book);
        polygon.SetOriginalBounds(polygon.CalculateBoundRect());
        return polygon;
    }
}
