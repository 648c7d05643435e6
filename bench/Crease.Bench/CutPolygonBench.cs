using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crease.Game;

namespace Crease.Bench;

/// <summary>
/// One fold of the whole sheet: <see cref="PolygonData.CutPolygon(int, Vector2, Vector2, Vector2, out PolygonData, out PolygonData, out int)"/>
/// of <c>GetRectPolygon(100, 100)</c> along the line x = 0, folding towards +x, and the same cut refilling
/// two kept halves along a line that moves between calls, as a drag frame does.
/// </summary>
/// <remarks>
/// Every cut takes an identifier and registers both halves in the process-wide edge map, so left alone
/// the map would grow by millions of entries and the benchmark would measure that. Each invocation of
/// the allocating cut therefore lets its two halves go again (as the fold tree does with the halves a
/// drag frame replaces) and puts the counter back, so every cut sees the state of the first fold of a
/// freshly started game: identifier 1, map {0: [sheet]}. The letting go is inside the measurement and
/// small beside the cut. The refilling cut needs no undo: it takes its two halves out of the map itself.
/// </remarks>
[MemoryDiagnoser]
public class CutPolygonBench
{
    static readonly Vector2 Head = new(0, 0);
    static readonly Vector2 Toe = new(0, 1);
    static readonly Vector2 FoldDir = new(1, 0);

    PolygonData _sheet = null!;
    PolygonData _left = null!, _right = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        PolygonEdge.ResetForTests();
        PolygonEdgeMapping.ResetForTests();
        _sheet = JUtility.GetRectPolygon(100, 100);
        _left = new PolygonData();
        _right = new PolygonData();
        _sheet.CutPolygonInto(1, Head, Toe, FoldDir, _left, _right, out _);
    }

    [Benchmark]
    public PolygonData CutPolygon()
    {
        _sheet.CutPolygon(1, Head, Toe, FoldDir, out var left, out var right, out _);
        PolygonEdgeMapping.Unregister(left);
        PolygonEdgeMapping.Unregister(right);
        PolygonEdge.s_id_accumulator = 0;
        return left;
    }

    [Benchmark]
    public PolygonData CutPolygonInto()
    {
        // A slanted line that moves every call: new crossing points every time.
        var x = (_frame++ & 1) == 0 ? 10f : -10f;
        _sheet.CutPolygonInto(1, new Vector2(x, 0), new Vector2(-x, 1), FoldDir, _left, _right, out _);
        return _left;
    }
}
