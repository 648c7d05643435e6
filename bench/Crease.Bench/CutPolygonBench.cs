using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crease.Game;

namespace Crease.Bench;

/// <summary>
/// One fold of the whole sheet as a fold model cuts it, in a book of its own that keeps no edge map:
/// <see cref="PolygonData.CutPolygon(CreaseBook, int, Vector2, Vector2, Vector2, out PolygonData, out PolygonData, out int)"/>
/// of the 200 × 200 sheet along the line x = 0, folding towards +x, and the same cut refilling two kept
/// halves along a line that moves between calls, as a drag frame does. Each allocating cut puts the
/// counter back, so every cut is the first fold of a fresh paper.
/// </summary>
[MemoryDiagnoser]
public class CutPolygonBench
{
    static readonly Vector2 Head = new(0, 0);
    static readonly Vector2 Toe = new(0, 1);
    static readonly Vector2 FoldDir = new(1, 0);

    readonly CreaseBook _book = new(keepsEdgeMap: false);
    PolygonData _sheet = null!;
    PolygonData _left = null!, _right = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _sheet = JUtility.GetRectPolygon(_book, 100, 100);
        _left = new PolygonData();
        _right = new PolygonData();
        _sheet.CutPolygonInto(_book, 1, Head, Toe, FoldDir, _left, _right, out _);
    }

    [Benchmark]
    public PolygonData CutPolygon()
    {
        _sheet.CutPolygon(_book, 1, Head, Toe, FoldDir, out var left, out _, out _);
        _book.lastId = 0;
        return left;
    }

    [Benchmark]
    public PolygonData CutPolygonInto()
    {
        // A slanted line that moves every call: new crossing points every time.
        var x = (_frame++ & 1) == 0 ? 10f : -10f;
        _sheet.CutPolygonInto(_book, 1, new Vector2(x, 0), new Vector2(-x, 1), FoldDir, _left, _right, out _);
        return _left;
    }
}
