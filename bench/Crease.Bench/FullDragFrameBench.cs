using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crease.Engine;
using Crease.Game;

namespace Crease.Bench;

using Engine = Crease.Engine.Engine;

/// <summary>
/// A whole drag frame as the gesture handler runs it: the last fold replaced, the meshes rebuilt, then
/// the silhouette matched against a target. <c>DragFrame</c> and <c>DragSweep</c> match as a drag frame
/// does (from the silhouette before the fold); the <c>EveryPiece</c> pair unites every shown piece one
/// by one, as a release does, for the side-by-side figure.
/// </summary>
[MemoryDiagnoser]
public class FullDragFrameBench
{
    OrigamiOperationCalculator m_calc = null!;
    ClipManager m_clip = null!;
    DragFrameBench.FoldLine m_a, m_b;
    int m_frame;

    [ParamsSource(nameof(FoldLevels))]
    public int FoldLevel;

    /// <summary>1 to 8, or the levels listed in CREASE_BENCH_LEVELS (for example "5,8") for a quicker look.</summary>
    public static IEnumerable<int> FoldLevels() =>
        Environment.GetEnvironmentVariable("CREASE_BENCH_LEVELS") is { Length: > 0 } list
            ? list.Split(',').Select(int.Parse)
            : Enumerable.Range(1, 8);

    [GlobalSetup]
    public void Setup()
    {
        m_calc = DragFrameBench.BuildMatchedStack(FoldLevel, out m_a, out m_b, out m_clip);
        m_frame = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public float DragFrame()
    {
        var l = (m_frame++ & 1) == 0 ? m_a : m_b;
        m_calc.ChangeLastOperation(l.Head, l.Toe, l.Dir, true);
        m_clip.UpdateDragFrame();
        return m_clip.percent;
    }

    /// <summary>
    /// The same frame along a sweep: the line slides from the last fold's place by a step and tilts by up to
    /// 2°, a new line every frame of a 48-frame cycle, so nothing can be carried over from a frame two back.
    /// </summary>
    [Benchmark]
    public float DragSweep()
    {
        var l = DragFrameBench.SweepLine(m_a, m_b, m_frame++);
        m_calc.ChangeLastOperation(l.Head, l.Toe, l.Dir, true);
        m_clip.UpdateDragFrame();
        return m_clip.percent;
    }

    [Benchmark]
    public float DragFrameEveryPiece()
    {
        var l = (m_frame++ & 1) == 0 ? m_a : m_b;
        m_calc.ChangeLastOperation(l.Head, l.Toe, l.Dir, true);
        m_clip.UpdateFoldState(false);
        return m_clip.percent;
    }

    [Benchmark]
    public float DragSweepEveryPiece()
    {
        var l = DragFrameBench.SweepLine(m_a, m_b, m_frame++);
        m_calc.ChangeLastOperation(l.Head, l.Toe, l.Dir, true);
        m_clip.UpdateFoldState(false);
        return m_clip.percent;
    }
}

/// <summary>
/// Drag frames over a stack whose layers fan out (<see cref="DragFrameBench.BuildFannedStack"/>): no two
/// pieces coincide, so no union of one piece can stand for another's. Sweeping lines, as in a drag.
/// </summary>
[MemoryDiagnoser]
public class FannedDragFrameBench
{
    OrigamiOperationCalculator m_calc = null!;
    ClipManager m_clip = null!;
    DragFrameBench.FoldLine m_a, m_b;
    int m_frame;

    [ParamsSource(nameof(FoldLevels))]
    public int FoldLevel;

    public static IEnumerable<int> FoldLevels() => FullDragFrameBench.FoldLevels();

    [GlobalSetup]
    public void Setup()
    {
        m_calc = DragFrameBench.BuildFannedStack(FoldLevel, out m_a, out m_b, out m_clip);
        m_frame = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public float FannedSweep()
    {
        var l = DragFrameBench.SweepLine(m_a, m_b, m_frame++);
        m_calc.ChangeLastOperation(l.Head, l.Toe, l.Dir, true);
        m_clip.UpdateDragFrame();
        return m_clip.percent;
    }

    [Benchmark]
    public float FannedSweepEveryPiece()
    {
        var l = DragFrameBench.SweepLine(m_a, m_b, m_frame++);
        m_calc.ChangeLastOperation(l.Head, l.Toe, l.Dir, true);
        m_clip.UpdateFoldState(false);
        return m_clip.percent;
    }
}
