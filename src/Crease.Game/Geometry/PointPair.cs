namespace Crease.Game;

/// <summary>
/// One directed boundary segment of a polygon under construction; the edge made from it takes
/// <see cref="old_edge"/>'s identifier and depth.
/// </summary>
public struct PointPair
{
    public PolygonPoint head_point;
    public PolygonPoint toe_point;
    public PolygonEdge old_edge;

    public PointPair(PolygonPoint head_point, PolygonPoint toe_point, PolygonEdge old_edge)
    {
        this.head_point = head_point;
        this.toe_point = toe_point;
        this.old_edge = old_edge;
    }
}
