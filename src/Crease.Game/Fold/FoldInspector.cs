namespace Crease.Game;

/// <summary>Reads the folded paper as the model holds it, for tests and the headless tools.</summary>
public static class FoldInspector
{
    /// <summary>
    /// Every shown piece, depth first with the staying part before the turned one: its layer slot and its
    /// vertices in world coordinates, in the polygon's vertex order; exactly what the matcher unites.
    /// </summary>
    public static List<(int depth, Vector2[] points)> VisiblePieces(OrigamiOperationCalculator calc) => VisiblePieces(calc.model);

    public static List<(int depth, Vector2[] points)> VisiblePieces(FoldModel model)
    {
        var result = new List<(int depth, Vector2[] points)>();
        var shown = new List<JBinaryTree<OrigamiOperationNode>>();
        model.VisibleNodes(shown);
        foreach (var node in shown)
        {
            var points = node.Data!.polygon!.m_points!;
            var m = FoldModel.WorldPose(node);
            var world = new Vector2[points.Count];
            for (var i = 0; i < world.Length; i++) world[i] = Vector2.Transform(points[i].position, m);
            result.Add((node.Data.fold_order, world));
        }
        return result;
    }
}
