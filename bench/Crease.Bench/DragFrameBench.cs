using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crease.Engine;
using Crease.Game;

namespace Crease.Bench;

using Engine = Crease.Engine.Engine;

/// <summary>
/// One frame of a whole-stack drag: the last fold replaced by a slightly moved line, every piece of the
/// level below cut again and every child's meshes rebuilt.
/// </summary>
[MemoryDiagnoser]
public class DragFrameBench
{
    const float FrameTime = 1f / 60f;

    OrigamiOperationCalculator m_calc = null!;
    FoldLine m_a, m_b;
    int m_frame;

    [Params(1, 2, 3, 4, 5, 6, 7, 8)]
    public int FoldLevel;

    [GlobalSetup]
    public void Setup()
    {
        m_calc = BuildStack(FoldLevel, out m_a, out m_b);
        m_frame = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public bool ChangeLastOperation()
    {
        var l = (m_frame++ & 1) == 0 ? m_a : m_b;
        return m_calc.ChangeLastOperation(l.Head, l.Toe, l.Dir, true);
    }

    /// <summary>The same with the engine frame that follows it (every piece takes its stacking depth).</summary>
    [Benchmark]
    public void ChangeLastOperationAndFrame()
    {
        ChangeLastOperation();
        Engine.Frame(FrameTime);
    }

    /// <summary>A fold line: two points and the direction of the side that stays.</summary>
    public readonly record struct FoldLine(Vector2 Head, Vector2 Toe, Vector2 Dir);

    /// <summary>
    /// A fresh scene folded <paramref name="level"/> times, each fold halving the stack across its middle,
    /// so every line crosses every piece and level k shows 2^k pieces. <paramref name="a"/> is the last
    /// fold's line and <paramref name="b"/> the same line moved by a small step.
    /// </summary>
    public static OrigamiOperationCalculator BuildStack(int level, out FoldLine a, out FoldLine b)
    {
        Engine.Reset();

        var paper = new SceneObject("paper");
        var calc = paper.AddComponent<OrigamiOperationCalculator>();
        calc.m_sample = PaperViewTemplate.CreateDefault();
        Engine.Frame(FrameTime);

        foreach (var l in StackLines(level, out a, out b))
        {
            calc.AddOperation(l.Head, l.Toe, l.Dir, true);
            Engine.Frame(FrameTime);
        }

        var pieces = FoldInspector.VisiblePieces(calc).Count;
        if (pieces != 1 << level) throw new InvalidOperationException($"fold level {level} shows {pieces} pieces, not {1 << level}");
        return calc;
    }

    /// <summary>A target of a few corners, like a level's outline.</summary>
    public static readonly Vector3[] Target =
    {
        new(-100, -100, 0), new(0, -100, 0), new(40, 0, 0), new(0, 100, 0), new(-100, 100, 0),
    };

    /// <summary><see cref="BuildStack"/> with a matcher on the paper, measuring against <see cref="Target"/>.</summary>
    public static OrigamiOperationCalculator BuildMatchedStack(int level, out FoldLine a, out FoldLine b, out ClipManager clip)
    {
        var calc = BuildStack(level, out a, out b);
        var clipObject = new SceneObject("clip");
        clip = clipObject.AddComponent<ClipManager>();
        clip.paper = calc.gameObject;
        clip.edgeCollider = clipObject.AddComponent<EdgeCollider2D>();
        Engine.Frame(FrameTime);
        clip.InitFinallyPath(Target);
        return calc;
    }

    /// <summary>The same stack in a fold model alone, without a scene.</summary>
    public static FoldModel BuildModel(int level, out FoldLine a, out FoldLine b)
    {
        Engine.Reset();
        var model = new FoldModel();
        foreach (var l in StackLines(level, out a, out b)) model.AddOperation(l.Head, l.Toe, l.Dir, true);
        var shown = new List<JBinaryTree<OrigamiOperationNode>>();
        model.VisibleNodes(shown);
        if (shown.Count != 1 << level) throw new InvalidOperationException($"fold level {level} shows {shown.Count} pieces, not {1 << level}");
        return model;
    }

    /// <summary>
    /// A stack whose layers fan out: each fold through the stack's middle, tilted a few degrees more than
    /// the last and set off the centre, so no two of the 2^k pieces lie on each other and every union of
    /// the silhouette does real work. <paramref name="a"/> is the last line, <paramref name="b"/> it moved a step.
    /// </summary>
    public static OrigamiOperationCalculator BuildFannedStack(int level, out FoldLine a, out FoldLine b, out ClipManager clip)
    {
        Engine.Reset();
        PolygonEdge.ResetForTests();
        PolygonEdgeMapping.ResetForTests();
        var paper = new SceneObject("paper");
        var calc = paper.AddComponent<OrigamiOperationCalculator>();
        calc.m_sample = PaperViewTemplate.CreateDefault();
        Engine.Frame(FrameTime);
        a = b = default;
        foreach (var l in FannedLines(level))
        {
            calc.AddOperation(l.Head, l.Toe, l.Dir, true);
            Engine.Frame(FrameTime);
            a = l;
        }
        var step = Vector2.Normalize(a.Dir) * 0.6f;
        b = a with { Head = a.Head + step, Toe = a.Toe + step };
        var pieces = FoldInspector.VisiblePieces(calc).Count;
        if (pieces != 1 << level) throw new InvalidOperationException($"fanned fold level {level} shows {pieces} pieces, not {1 << level}");
        var clipObject = new SceneObject("clip");
        clip = clipObject.AddComponent<ClipManager>();
        clip.paper = calc.gameObject;
        clip.edgeCollider = clipObject.AddComponent<EdgeCollider2D>();
        Engine.Frame(FrameTime);
        clip.InitFinallyPath(Target);
        return calc;
    }

    /// <summary>The fanned stack's lines: alternately across and along, each through the middle of the paper still showing.</summary>
    internal static IEnumerable<FoldLine> FannedLines(int level)
    {
        var model = new FoldModel();
        var shown = new List<JBinaryTree<OrigamiOperationNode>>();
        for (var k = 1; k <= level; k++)
        {
            // The middle of what shows now, so the line crosses every piece.
            model.VisibleNodes(shown);
            Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
            foreach (var node in shown)
                foreach (var p in node.Data!.polygon!.m_points!)
                {
                    var w = FoldModel.ToWorld(node, p.position);
                    lo = Vector2.Min(lo, w);
                    hi = Vector2.Max(hi, w);
                }
            var mid = (lo + hi) / 2 + new Vector2(0.01f, -0.008f) * (hi - lo);
            var angle = (k % 2 == 1 ? 0f : MathF.PI / 2) + (1f + 0.25f * k) * MathF.PI / 180f;
            var along = new Vector2(MathF.Cos(angle + MathF.PI / 2), MathF.Sin(angle + MathF.PI / 2));
            var dir = new Vector2(-MathF.Cos(angle), -MathF.Sin(angle));
            var l = new FoldLine(mid, mid + along, dir);
            model.AddOperation(l.Head, l.Toe, l.Dir, true);
            yield return l;
        }
    }

    /// <summary>
    /// Frame <paramref name="frame"/> of a sweep: the line slides between <paramref name="a"/> and
    /// <paramref name="b"/> and tilts by up to 2°, a new line every frame of a 48-frame cycle.
    /// </summary>
    public static FoldLine SweepLine(FoldLine a, FoldLine b, long frame)
    {
        const int Sweep = 48;
        var t = (float)(frame % Sweep) / Sweep;
        var turn = Matrix3x2.CreateRotation(2f * MathF.PI / 180f * MathF.Sin(2f * MathF.PI * t));
        var head = Vector2.Lerp(a.Head, b.Head, 0.5f + 0.5f * MathF.Cos(2f * MathF.PI * t));
        return new FoldLine(head, head + Vector2.TransformNormal(a.Toe - a.Head, turn), Vector2.TransformNormal(a.Dir, turn));
    }

    internal static List<FoldLine> StackLines(int level, out FoldLine a, out FoldLine b)
    {
        var lines = new List<FoldLine>();
        float x0 = -100, x1 = 100, y0 = -100, y1 = 100;
        a = b = default;
        for (var k = 1; k <= level; k++)
        {
            if (k % 2 == 1)
            {
                // The right half of the stack turned onto the left.
                var xm = (x0 + x1) / 2;
                a = new FoldLine(new Vector2(xm, 0), new Vector2(xm, -1), new Vector2(-1, 0));
                b = a with { Head = a.Head + new Vector2((x1 - x0) * 0.01f, 0), Toe = a.Toe + new Vector2((x1 - x0) * 0.01f, 0) };
                x1 = xm;
            }
            else
            {
                // The upper half turned down.
                var ym = (y0 + y1) / 2;
                a = new FoldLine(new Vector2(0, ym), new Vector2(1, ym), new Vector2(0, -1));
                b = a with { Head = a.Head + new Vector2(0, (y1 - y0) * 0.01f), Toe = a.Toe + new Vector2(0, (y1 - y0) * 0.01f) };
                y1 = ym;
            }
            lines.Add(a);
        }
        return lines;
    }
}
