using System.Numerics;
using BenchmarkDotNet.Attributes;
using Clipper2Lib;
using Crease.Engine;
using Crease.Game;

namespace Crease.Bench;

using Engine = Crease.Engine.Engine;

/// <summary>
/// The floor a drag frame is measured against: the least work a frame must do, written flat. Every
/// piece below the last fold (world corners in one array) is cut by the line into its two halves and
/// the turned half mirrored; the match cuts the silhouette before the fold, mirrors its turned part,
/// unites the two with the same Clipper2 and measures them against the target. No tree, no views, no
/// meshes. The three stacks are those of <see cref="FullDragFrameBench"/> and <see cref="FannedDragFrameBench"/>.
/// </summary>
[MemoryDiagnoser]
public class FloorBench
{
    sealed class Stack
    {
        public float[] xs = Array.Empty<float>(), ys = Array.Empty<float>();
        public int[] starts = Array.Empty<int>();
        public int count;
        public Path64 before = new();
        public DragFrameBench.FoldLine a, b;
    }

    Stack m_halves = null!, m_fanned = null!;
    // The halves of every piece, written frame after frame.
    float[] m_outX = new float[1024], m_outY = new float[1024];
    readonly Path64 m_stay = new(), m_turn = new();
    readonly Paths64 m_subject = new(1), m_clip = new(1), m_solution = new(), m_xor = new(), m_inter = new();
    readonly Clipper64 m_clipper = new();
    Path64 m_target = null!;
    float m_targetArea;
    int m_frame;

    [ParamsSource(nameof(FoldLevels))]
    public int FoldLevel;

    public static IEnumerable<int> FoldLevels() => FullDragFrameBench.FoldLevels();

    [GlobalSetup]
    public void Setup()
    {
        var lines = DragFrameBench.StackLines(FoldLevel, out var a, out var b);
        m_halves = Build(lines, a, b);
        var fanned = DragFrameBench.FannedLines(FoldLevel).ToList();
        var last = fanned[^1];
        var step = Vector2.Normalize(last.Dir) * 0.6f;
        m_fanned = Build(fanned, last, last with { Head = last.Head + step, Toe = last.Toe + step });
        m_target = ClipManager.VectorsToPath(DragFrameBench.Target);
        m_targetArea = MathF.Abs((float)Clipper.Area(m_target));
        var corners = Math.Max(m_halves.xs.Length, m_fanned.xs.Length) * 2 + 64;
        m_outX = new float[corners];
        m_outY = new float[corners];
        m_frame = 0;
    }

    /// <summary>The pieces before the last fold as flat world corners, and their silhouette as the game unites it.</summary>
    static Stack Build(List<DragFrameBench.FoldLine> lines, DragFrameBench.FoldLine a, DragFrameBench.FoldLine b)
    {
        Engine.Reset();
        var model = new FoldModel();
        for (var i = 0; i < lines.Count - 1; i++) model.AddOperation(lines[i].Head, lines[i].Toe, lines[i].Dir, true);
        var shown = new List<JBinaryTree<OrigamiOperationNode>>();
        model.VisibleNodes(shown);
        var s = new Stack { a = a, b = b, count = shown.Count, starts = new int[shown.Count + 1] };
        var xs = new List<float>();
        var ys = new List<float>();
        for (var k = 0; k < shown.Count; k++)
        {
            s.starts[k] = xs.Count;
            foreach (var p in shown[k].Data!.polygon!.m_points!)
            {
                var w = FoldModel.ToWorld(shown[k], p.position);
                xs.Add(w.X);
                ys.Add(w.Y);
            }
        }
        s.starts[shown.Count] = xs.Count;
        s.xs = xs.ToArray();
        s.ys = ys.ToArray();
        var matcher = new SilhouetteMatcher();
        matcher.CollectModel(model);
        s.before = matcher.UnionSingle();
        Engine.Reset();
        return s;
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public float FloorFrame() => Frame(m_halves, (m_frame++ & 1) == 0 ? m_halves.a : m_halves.b);

    [Benchmark]
    public float FloorSweep() => Frame(m_halves, DragFrameBench.SweepLine(m_halves.a, m_halves.b, m_frame++));

    [Benchmark]
    public float FloorFanned() => Frame(m_fanned, DragFrameBench.SweepLine(m_fanned.a, m_fanned.b, m_frame++));

    float Frame(Stack s, DragFrameBench.FoldLine l)
    {
        var n = Vector2.Normalize(l.Dir);
        var c = Vector2.Dot(n, l.Head);
        // The fold: each piece cut in two, the turned half mirrored.
        var o = 0;
        for (var k = 0; k < s.count; k++)
        {
            int from = s.starts[k], to = s.starts[k + 1];
            for (var half = 0; half < 2; half++)
            {
                var sign = half == 0 ? 1f : -1f;
                for (var i = from; i < to; i++)
                {
                    var j = i + 1 == to ? from : i + 1;
                    var da = sign * (n.X * s.xs[i] + n.Y * s.ys[i] - c);
                    var db = sign * (n.X * s.xs[j] + n.Y * s.ys[j] - c);
                    if (da >= 0) Put(ref o, s.xs[i], s.ys[i], half, n, c);
                    if (da * db < 0)
                    {
                        var t = da / (da - db);
                        Put(ref o, s.xs[i] + t * (s.xs[j] - s.xs[i]), s.ys[i] + t * (s.ys[j] - s.ys[i]), half, n, c);
                    }
                }
            }
        }

        // The match: the silhouette before the fold, cut, its turned part mirrored, united and measured.
        m_stay.Clear();
        m_turn.Clear();
        var before = s.before;
        for (var i = 0; i < before.Count; i++)
        {
            var p = before[i];
            var q = before[i + 1 == before.Count ? 0 : i + 1];
            float px = p.X * 0.01f, py = p.Y * 0.01f, qx = q.X * 0.01f, qy = q.Y * 0.01f;
            var da = n.X * px + n.Y * py - c;
            var db = n.X * qx + n.Y * qy - c;
            if (da >= 0) m_stay.Add(p);
            if (da <= 0) m_turn.Add(ClipManager.ToPoint(px - 2 * da * n.X, py - 2 * da * n.Y));
            if (da * db < 0)
            {
                var t = da / (da - db);
                var x = ClipManager.ToPoint(px + t * (qx - px), py + t * (qy - py));
                m_stay.Add(x);
                m_turn.Add(x);
            }
        }
        m_clipper.Clear();
        m_subject.Clear();
        m_clip.Clear();
        m_subject.Add(m_stay.Count >= 3 ? m_stay : m_turn);
        if (m_stay.Count >= 3 && m_turn.Count >= 3) m_clip.Add(m_turn);
        m_clipper.AddSubject(m_subject);
        m_clipper.AddClip(m_clip);
        m_solution.Clear();
        m_clipper.Execute(ClipType.Union, FillRule.NonZero, m_solution);
        if (m_solution.Count == 0) return o;
        var silhouette = m_solution[0];
        m_subject.Clear();
        m_subject.Add(silhouette);
        m_clip.Clear();
        m_clip.Add(m_target);
        m_clipper.Clear();
        m_clipper.AddSubject(m_subject);
        m_clipper.AddClip(m_clip);
        m_xor.Clear();
        m_clipper.Execute(ClipType.Xor, FillRule.NonZero, m_xor);
        m_clipper.Clear();
        m_clipper.AddSubject(m_subject);
        m_clipper.AddClip(m_clip);
        m_inter.Clear();
        m_clipper.Execute(ClipType.Intersection, FillRule.NonZero, m_inter);
        float aX = 0, aI = 0;
        foreach (var p in m_xor) aX += (float)Clipper.Area(p);
        foreach (var p in m_inter) aI += (float)Clipper.Area(p);
        return aI / (aX + m_targetArea) + o * 1e-9f;
    }

    void Put(ref int o, float x, float y, int half, Vector2 n, float c)
    {
        if (half == 1)
        {
            var d = n.X * x + n.Y * y - c;
            x -= 2 * d * n.X;
            y -= 2 * d * n.Y;
        }
        m_outX[o] = x;
        m_outY[o] = y;
        o++;
    }
}
