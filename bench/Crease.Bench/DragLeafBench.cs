using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crease.Engine;
using Crease.Game;

namespace Crease.Bench;

using Engine = Crease.Engine.Engine;

/// <summary>
/// The leaf work of one whole-stack drag frame without the fold tree around it: every piece of the level
/// below is cut again along its own line (moved a little between frames) and both halves are shown on
/// their view objects. Once with the allocating cut, letting the replaced halves go as the fold tree does,
/// and once with the refilling cut into the halves of the frame before. The cuts are numbered in a book
/// that keeps no edge map, as a fold model's.
/// </summary>
[MemoryDiagnoser]
public class DragLeafBench
{
    /// <summary>Fold level of the drag: 2^(Level−1) pieces are cut into 2^Level.</summary>
    [Params(5, 8)]
    public int Level;

    readonly CreaseBook m_book = new(keepsEdgeMap: false);
    PolygonData[] m_parents = null!;
    PolygonData[] m_halves = null!;
    Polygon[] m_views = null!;
    (Vector2 head, Vector2 toe, Vector2 dir)[][] m_lines = null!;
    int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();

        // The sheet halved Level − 1 times, across x and y in turn.
        var pieces = new List<PolygonData> { JUtility.GetRectPolygon(m_book, 100, 100) };
        for (var k = 1; k < Level; k++)
        {
            var next = new List<PolygonData>();
            foreach (var p in pieces)
            {
                var c = Centre(p);
                var (toe, dir) = k % 2 == 1 ? (c + Vector2.UnitY, -Vector2.UnitX) : (c + Vector2.UnitX, -Vector2.UnitY);
                p.CutPolygon(m_book, k, c, toe, dir, out var left, out var right, out _);
                next.Add(left);
                next.Add(right);
            }
            pieces = next;
        }
        m_parents = pieces.ToArray();

        // Each piece's drag line, slanted, through a point near its centre, in two positions.
        m_lines = new (Vector2, Vector2, Vector2)[2][];
        for (var f = 0; f < 2; f++)
        {
            m_lines[f] = m_parents.Select(p =>
            {
                var c = Centre(p) + new Vector2(f == 0 ? 0.5f : -0.5f, 0);
                return (c, c + new Vector2(0.3f, 1f), new Vector2(-1, 0.3f));
            }).ToArray();
        }

        var template = PaperViewTemplate.CreateDefault();
        m_views = new Polygon[2 * m_parents.Length];
        m_halves = new PolygonData[2 * m_parents.Length];
        for (var i = 0; i < m_views.Length; i++)
        {
            m_views[i] = template.Instantiate().GetComponent<Polygon>()!;
            m_halves[i] = new PolygonData();
        }
        // Warm both ways up: views and meshes at their working sizes.
        for (var f = 0; f < 4; f++)
        {
            RefillFrame();
            AllocatingFrame();
        }
    }

    static Vector2 Centre(PolygonData p) => p.m_points!.Aggregate(Vector2.Zero, (s, v) => s + v.position) / p.m_points!.Count;

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark(Baseline = true)]
    public void AllocatingFrame()
    {
        var lines = m_lines[m_frame++ & 1];
        for (var i = 0; i < m_parents.Length; i++)
        {
            var (head, toe, dir) = lines[i];
            if (!m_parents[i].CutPolygon(m_book, Level, head, toe, dir, out var left, out var right, out _)) continue;
            m_halves[2 * i] = left;
            m_halves[2 * i + 1] = right;
            m_views[2 * i].SetPolygon(left);
            m_views[2 * i + 1].SetPolygon(right);
        }
    }

    [Benchmark]
    public void RefillFrame()
    {
        var lines = m_lines[m_frame++ & 1];
        for (var i = 0; i < m_parents.Length; i++)
        {
            var (head, toe, dir) = lines[i];
            var left = m_halves[2 * i];
            var right = m_halves[2 * i + 1];
            if (!m_parents[i].CutPolygonInto(m_book, Level, head, toe, dir, left, right, out _)) continue;
            m_views[2 * i].SetPolygon(left);
            m_views[2 * i + 1].SetPolygon(right);
        }
    }
}
