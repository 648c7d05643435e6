using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crease.Game;

namespace Crease.Bench;

/// <summary>
/// One fold of the whole sheet: <see cref="PolygonData.CutPolygon(int, Vector2, Vector2, Vector2, out PolygonData, out PolygonData, out int)"/>
/// of <c>GetRectPolygon(100, 100)</c> along the line x = 0, folding towards +x.
/// </summary>
/// <remarks>
/// Every cut takes an identifier and registers both halves in the process-wide edge map, and the map's
/// identity check scans the identifier-0 list linearly, so left alone the map would grow by millions of
/// entries and the benchmark would measure that scan. An [IterationSetup] would not help: it runs only
/// between iterations, and BenchmarkDotNet advises against it for sub-millisecond work. Instead each
/// invocation undoes exactly what its own cut added (the fresh identifier's entry, the two halves
/// appended under identifier 0, the counter), so every cut sees the state of the first fold of a
/// freshly started game: identifier 1, map {0: [sheet]}. The undo (one dictionary removal, one list
/// truncation) is inside the measurement and small beside the cut.
/// </remarks>
[MemoryDiagnoser]
public class CutPolygonBench
{
    static readonly Vector2 Head = new(0, 0);
    static readonly Vector2 Toe = new(0, 1);
    static readonly Vector2 FoldDir = new(1, 0);

    PolygonData _sheet = null!;
    List<PolygonData> _border = null!;

    [GlobalSetup]
    public void Setup()
    {
        PolygonEdge.ResetForTests();
        PolygonEdgeMapping.ResetForTests();
        _sheet = JUtility.GetRectPolygon(100, 100);
        _border = PolygonEdgeMapping.GetEdgePolygons(0); // the live list, holding the sheet
    }

    [Benchmark]
    public PolygonData CutPolygon()
    {
        _sheet.CutPolygon(1, Head, Toe, FoldDir, out var left, out _, out var id);
        PolygonEdgeMapping.s_edge_mapping.Remove(id);
        _border.RemoveRange(1, _border.Count - 1);
        PolygonEdge.s_id_accumulator = 0;
        return left;
    }
}
