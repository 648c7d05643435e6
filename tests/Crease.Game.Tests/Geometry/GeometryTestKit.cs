using System.Numerics;
using Crease.Engine;

namespace Crease.Game.Tests.Geometry;

/// <summary>Builders and checks shared by the geometry tests.</summary>
internal static class GeometryTestKit
{
    public const float Tol = 1e-5f;

    /// <summary>A fresh game: identifiers from 1 again, an empty edge map.</summary>
    public static void ResetStatics() => GameContext.Fresh();

    /// <summary>A polygon from a vertex list in the given order with edges k → k+1 (identifiers from <paramref name="ids"/>, else 0), then InitAll.</summary>
    public static PolygonData Build(IReadOnlyList<Vector2> points, IReadOnlyList<int>? ids = null, bool init = true)
    {
        var polygon = new PolygonData { m_points = points.Select(p => new PolygonPoint(p.X, p.Y)).ToList() };
        var edges = new List<PolygonEdge>();
        for (int k = 0; k < points.Count; k++)
        {
            edges.Add(new PolygonEdge(ids?[k] ?? 0, k, (k + 1) % points.Count));
        }
        polygon.SetEdgeByIndexPair(edges);
        if (init) polygon.InitAll();
        return polygon;
    }

    public static PolygonData Build(params (float x, float y)[] points) =>
        Build(points.Select(p => new Vector2(p.x, p.y)).ToList());

    /// <summary>A polygon with only a vertex list (no edges, no InitAll).</summary>
    public static PolygonData Raw(params (float x, float y)[] points) =>
        new() { m_points = points.Select(p => new PolygonPoint(p.x, p.y)).ToList() };

    public static Vector2[] Positions(PolygonData p) => p.m_points!.Select(v => v.position).ToArray();

    /// <summary>Signed area (positive when counter-clockwise), in double.</summary>
    public static double SignedArea(PolygonData p)
    {
        var pts = p.m_points!;
        double sum = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i].position;
            var b = pts[(i + 1) % pts.Count].position;
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return sum / 2;
    }

    public static void AssertPositions(IReadOnlyList<(float x, float y)> expected, PolygonData actual)
    {
        var pts = actual.m_points!;
        Assert.Equal(expected.Count, pts.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            var p = pts[i].position;
            Assert.True(MathF.Abs(p.X - expected[i].x) <= Tol && MathF.Abs(p.Y - expected[i].y) <= Tol,
                $"vertex {i}: expected ({expected[i].x}, {expected[i].y}), got ({p.X}, {p.Y})");
        }
    }

    public static void AssertEdges(IReadOnlyList<(int head, int toe, int id)> expected, PolygonData actual)
    {
        var edges = actual.m_edges!;
        Assert.Equal(expected, edges.Select(e => (e.idx_head, e.idx_toe, e.ID)).ToList());
    }

    /// <summary>Every consecutive triple turns left by more than a tiny, scale-relative amount.</summary>
    public static void AssertStrictlyConvexCcw(PolygonData p, string label)
    {
        var pts = p.m_points!;
        Assert.True(pts.Count >= 3, $"{label}: {pts.Count} vertices");
        double scale = 0;
        foreach (var a in pts)
        foreach (var b in pts)
            scale = Math.Max(scale, Vector2.DistanceSquared(a.position, b.position));
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i].position;
            var b = pts[(i + 1) % pts.Count].position;
            var c = pts[(i + 2) % pts.Count].position;
            double cross = ((double)b.X - a.X) * ((double)c.Y - b.Y) - ((double)b.Y - a.Y) * ((double)c.X - b.X);
            Assert.True(cross > 1e-9 * scale, $"{label}: turn at vertex {(i + 1) % pts.Count} is {cross} (not strictly left); {Describe(p)}");
        }
    }

    /// <summary>
    /// Edges join adjacent vertices, one edge per side, and indices are in range; lengths match.
    /// With <paramref name="ccw"/> every edge must also run head → toe counter-clockwise.
    /// </summary>
    public static void AssertEdgesWellFormed(PolygonData p, bool ccw, string label)
    {
        var pts = p.m_points!;
        var edges = p.m_edges!;
        int n = pts.Count;
        Assert.Equal(n, edges.Count);
        var sides = new HashSet<int>();
        foreach (var e in edges)
        {
            Assert.InRange(e.idx_head, 0, n - 1);
            Assert.InRange(e.idx_toe, 0, n - 1);
            bool forward = e.idx_toe == (e.idx_head + 1) % n;
            bool backward = e.idx_head == (e.idx_toe + 1) % n;
            Assert.True(forward || (!ccw && backward), $"{label}: edge {e.idx_head}→{e.idx_toe} of {n}");
            Assert.True(sides.Add(forward ? e.idx_head : e.idx_toe), $"{label}: side covered twice");
            Assert.Equal(pts[e.idx_head].DistanceTo(pts[e.idx_toe]), e.distance, 1e-4f);
        }
    }

    public static string Describe(PolygonData p) =>
        p.m_points == null
            ? "(no vertex list)"
            : string.Join(" ", p.m_points.Select(v => FormattableString.Invariant($"({v.position.X}, {v.position.Y})")));

    /// <summary>The edge map as identifier → number of polygons, to see that nothing was added.</summary>
    public static Dictionary<int, int> MapSnapshot() =>
        PolygonEdgeMapping.s_edge_mapping.ToDictionary(kv => kv.Key, kv => kv.Value.Count);

    /// <summary>Collects the error lines written to the log while <paramref name="action"/> runs.</summary>
    public static List<string> CaptureErrors(Action action)
    {
        var lines = new List<string>();
        void OnLine(LogLevel level, string text)
        {
            if (level == LogLevel.Error) lines.Add(text);
        }
        Log.LineWritten += OnLine;
        try
        {
            action();
        }
        finally
        {
            Log.LineWritten -= OnLine;
        }
        return lines;
    }
}
