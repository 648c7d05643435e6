namespace Crease.Game;

/// <summary>What one layer gives to a fold: its polygons that turn, and the other layers that share an edge with them.</summary>
public class FoldInfo
{
    public List<PolygonData> fold_polygons = new();
    public List<PolygonLayer> linked_layers = new();
}
