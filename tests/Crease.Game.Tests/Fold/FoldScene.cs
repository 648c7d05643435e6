using System.Numerics;
using Crease.Engine;

namespace Crease.Game.Tests.Fold;

using Node = JBinaryTree<OrigamiOperationNode>;

/// <summary>A paper object with a fold calculator, built in code, and small helpers to read the tree.</summary>
internal sealed class FoldScene
{
    public const float Step = 1f / 60f;

    public FoldScene(string name = "paper")
    {
        Paper = new SceneObject(name);
        Calc = Paper.AddComponent<OrigamiOperationCalculator>();
        Calc.m_sample = PaperViewTemplate.CreateDefault();
        Crease.Engine.Engine.Frame(Step);
    }

    public SceneObject Paper { get; }
    public OrigamiOperationCalculator Calc { get; }
    public Node Root => Calc.m_operatorTree!;

    /// <summary>A fresh game: the engine, the game's identifier counter and edge map start anew.</summary>
    public static void ResetAll() => GameContext.Fresh();

    /// <summary>The node at a path of 'L' and 'R' steps from the root.</summary>
    public Node At(string path)
    {
        var n = Root;
        foreach (var c in path) n = (c == 'L' ? n.GetLeftNode() : n.GetRightNode()) ?? throw new InvalidOperationException($"no node at {path}");
        return n;
    }

    public void Add(Line l) => Calc.AddOperation(l.Head, l.Toe, l.Dir, l.Forward);
    public void Change(Line l) => Calc.ChangeLastOperation(l.Head, l.Toe, l.Dir, l.Forward);

    public List<(int depth, Vector2[] points)> Pieces() => FoldInspector.VisiblePieces(Calc);

    public static bool IsShown(OrigamiOperationNode n) => n.trans.gameObject.GetComponent<PolygonJitter>()!.m_bShow;

    /// <summary>Polygon vertices in world coordinates through the node's view.</summary>
    public static Vector2[] World(OrigamiOperationNode n) =>
        n.polygon!.m_points!.Select(p =>
        {
            var w = n.trans.TransformPoint(new Vector3(p.position, 0));
            return new Vector2(w.X, w.Y);
        }).ToArray();

    /// <summary>The object and all objects below it.</summary>
    public static int CountObjects(Transform t) => 1 + t.children.Sum(CountObjects);

    public static float Area(IReadOnlyList<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Count; i++) a += VectorMath.Cross(p[i], p[(i + 1) % p.Count]);
        return MathF.Abs(a) / 2;
    }

    /// <summary>Every polygon held by a node of the tree.</summary>
    public HashSet<PolygonData> TreePolygons()
    {
        var set = new HashSet<PolygonData>(ReferenceEqualityComparer.Instance);
        Root.TraverseAllWithCheck(n =>
        {
            if (n.Data!.polygon != null) set.Add(n.Data.polygon);
            return true;
        });
        return set;
    }

    /// <summary>Every piece the model shows.</summary>
    public static List<Node> VisibleNodes(FoldModel model)
    {
        var shown = new List<Node>();
        model.VisibleNodes(shown);
        return shown;
    }

    /// <summary>Every polygon the game's edge map lists (polygons built outside any paper).</summary>
    public static HashSet<PolygonData> MapPolygons() =>
        new(PolygonEdgeMapping.s_edge_mapping.Values.SelectMany(l => l), ReferenceEqualityComparer.Instance);

    public static int MapEntries() => PolygonEdgeMapping.s_edge_mapping.Values.Sum(l => l.Count);

    /// <summary>The same pieces: per slot, the same vertices within <paramref name="tol"/>, in any rotation.</summary>
    public static void AssertSamePieces(List<(int depth, Vector2[] points)> expected, List<(int depth, Vector2[] points)> actual, float tol = 1e-2f)
    {
        Assert.Equal(expected.Select(p => p.depth).Order(), actual.Select(p => p.depth).Order());
        foreach (var (depth, points) in expected)
        {
            var other = actual.Single(p => p.depth == depth).points;
            Assert.True(SameCycle(points, other, tol),
                $"slot {depth}: expected {Text(points)}, got {Text(other)}");
        }
    }

    static bool SameCycle(Vector2[] a, Vector2[] b, float tol)
    {
        if (a.Length != b.Length) return false;
        for (var shift = 0; shift < b.Length; shift++)
        {
            var ok = true;
            for (var i = 0; i < a.Length && ok; i++) ok = Vector2.Distance(a[i], b[(i + shift) % b.Length]) <= tol;
            if (ok) return true;
        }
        return false;
    }

    static string Text(Vector2[] p) => string.Join(" ", p.Select(v => FormattableString.Invariant($"({v.X:F2},{v.Y:F2})")));
}
