using Clipper2Lib;

namespace Crease.Game;

/// <summary>
/// The silhouette of folded paper and its match with a target, on Clipper2's integer paths and
/// without a scene: the shown pieces are collected in world coordinates, united one by one in depth
/// order (a piece that would not keep the union one polygon is left out), and measured. Work is kept
/// between calls where the result cannot differ: the union up to the first piece that changed, the
/// unions of identical inputs within a run, and the last measurement.
/// </summary>
public sealed class SilhouetteMatcher
{
    /// <summary>The pieces of the last collection, in depth order after a union.</summary>
    public readonly List<ClipData> pieces = new();

    // Reused frame after frame with their corner arrays and paths.
    readonly List<ClipData> m_pool = new();

    readonly List<JBinaryTree<OrigamiOperationNode>> m_visible = new();

    /// <summary>Forgets the last collection.</summary>
    public void Clear() => pieces.Clear();

    /// <summary>The model's shown pieces in world coordinates, walked as the views are: staying part before turned one.</summary>
    public void CollectModel(FoldModel folded)
    {
        pieces.Clear();
        folded.VisibleNodes(m_visible);
        for (var k = 0; k < m_visible.Count; k++)
        {
            var node = m_visible[k];
            var n = node.Data!;
            var points = n.polygon!.m_points!;
            var count = points.Count;
            var data = Slot(n.trans?.gameObject.GetComponent<PolygonJitter>(), n.fold_order, count);
            var m = FoldModel.WorldPose(node);
            var world = data.meshPoint;
            var path = data.path;
            path.Clear();
            for (var i = 0; i < count; i++)
            {
                var w = Vector2.Transform(points[i].position, m);
                world[i] = new Vector3(w, 0);
                path.Add(ClipManager.ToPoint(w.X, w.Y));
            }
            data.pathHash = Hash(path);
            pieces.Add(data);
        }
    }

    /// <summary>The next pooled piece, sized for <paramref name="n"/> corners.</summary>
    internal ClipData Slot(PolygonJitter? jitter, int depth, int n)
    {
        var index = pieces.Count;
        ClipData data;
        if (index < m_pool.Count)
        {
            data = m_pool[index];
            data.polygonJitter = jitter;
            data.depth = depth;
            if (data.meshPoint.Length != n) data.meshPoint = new Vector3[n];
        }
        else
        {
            data = new ClipData(jitter, new Vector3[n], depth);
            m_pool.Add(data);
        }
        return data;
    }

    // ------------------------------------------------------------------ uniting

    // The running silhouette after each piece of the last union, and that piece's path: a new union
    // starts after the longest run of pieces that are the same as last time.
    readonly List<Path64> m_prevClips = new();
    readonly List<long> m_prevClipHashes = new();
    readonly List<Path64> m_prevRunning = new();

    // Unions of this run, by their two inputs: many layers of a stack lie on the same polygon.
    readonly Dictionary<(long subject, long clip), UnionMemo> m_memo = new();
    const int MemoLimit = 4096;

    readonly Clipper64 m_clipper = new();
    readonly Paths64 m_subject = new(1);
    readonly Paths64 m_clip = new(1);
    readonly Paths64 m_solution = new();

    readonly record struct UnionMemo(Path64 Subject, Path64 Clip, Path64 Result);

    static readonly IComparer<ClipData> s_byDepth = Comparer<ClipData>.Create((a, b) => a.depth.CompareTo(b.depth));

    /// <summary>
    /// Ascending by depth exactly as the exchange sort of the rule orders them: with distinct depths any
    /// sort gives that one order; equal depths (possible after inner-layer folds) take the exchange sort.
    /// </summary>
    void SortByDepth()
    {
        var n = pieces.Count;
        var distinct = true;
        for (var i = 1; i < n && distinct; i++)
            if (pieces[i - 1].depth >= pieces[i].depth) distinct = false;
        if (distinct) return;

        var sorted = true;
        pieces.Sort(s_byDepth);
        for (var i = 1; i < n; i++)
            if (pieces[i - 1].depth == pieces[i].depth) { sorted = false; break; }
        if (sorted) return;

        // Back to the order of the walk, then the exchange sort itself.
        pieces.Clear();
        for (var i = 0; i < n; i++) pieces.Add(m_pool[i]);
        for (var i = 0; i < n - 1; i++)
            for (var j = i + 1; j < n; j++)
                if (pieces[i].depth > pieces[j].depth)
                    (pieces[i], pieces[j]) = (pieces[j], pieces[i]);
    }

    /// <summary>The silhouette: the pieces united in depth order, each only where the union stays one polygon.</summary>
    public Path64 UnionSingle()
    {
        SortByDepth();
        var n = pieces.Count;
        if (n == 0)
        {
            ForgetRuns(0);
            return new Path64();
        }

        // The first piece that differs from the last union's piece at its place.
        var same = 0;
        var known = m_prevRunning.Count;
        while (same < n && same < known && pieces[same].pathHash == m_prevClipHashes[same] &&
               SamePath(pieces[same].path, m_prevClips[same]))
            same++;

        Path64 running;
        int from;
        if (same > 0)
        {
            running = m_prevRunning[same - 1];
            from = same;
        }
        else
        {
            running = new Path64(pieces[0].path);
            from = 1;
            Remember(0, pieces[0], running);
        }

        m_memo.Clear();
        var runningHash = Hash(running);
        for (var i = from; i < n; i++)
        {
            var piece = pieces[i];
            var next = UnionMemoised(running, runningHash, piece.path, piece.pathHash);
            if (!ReferenceEquals(next, running))
            {
                running = next;
                runningHash = Hash(running);
            }
            Remember(i, piece, running);
        }
        ForgetRuns(n);
        return running;
    }

    Path64 UnionMemoised(Path64 running, long runningHash, Path64 clip, long clipHash)
    {
        var key = (runningHash, clipHash);
        var known = m_memo.TryGetValue(key, out var m);
        // Equal hashes are only a hint: the paths themselves must be the same.
        if (known && SamePath(m.Subject, running) && SamePath(m.Clip, clip))
            return SamePath(m.Result, running) ? running : m.Result;
        var result = Execute(ClipType.Union, running, clip, m_solution);
        var next = result.Count == 1 ? result[0] : running;
        // The clip path is a reused buffer: the memo keeps its own copy for this run.
        if (!known && m_memo.Count < MemoLimit) m_memo.Add(key, new UnionMemo(running, new Path64(clip), next));
        return next;
    }

    void Remember(int index, ClipData piece, Path64 running)
    {
        if (index < m_prevRunning.Count)
        {
            m_prevRunning[index] = running;
            m_prevClipHashes[index] = piece.pathHash;
            var copy = m_prevClips[index];
            copy.Clear();
            copy.AddRange(piece.path);
        }
        else
        {
            m_prevRunning.Add(running);
            m_prevClipHashes.Add(piece.pathHash);
            m_prevClips.Add(new Path64(piece.path));
        }
    }

    void ForgetRuns(int count)
    {
        if (m_prevRunning.Count <= count) return;
        m_prevRunning.RemoveRange(count, m_prevRunning.Count - count);
        m_prevClipHashes.RemoveRange(count, m_prevClipHashes.Count - count);
        m_prevClips.RemoveRange(count, m_prevClips.Count - count);
    }

    internal static bool SamePath(Path64 a, Path64 b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (a[i].X != b[i].X || a[i].Y != b[i].Y) return false;
        return true;
    }

    internal static long Hash(Path64 p)
    {
        unchecked
        {
            var h = (long)p.Count * -7046029254386353131L;
            for (var i = 0; i < p.Count; i++)
                h = (h ^ p[i].X) * 1099511628211L + p[i].Y * 31L;
            return h;
        }
    }

    /// <summary>The same on the reused clipper; <paramref name="solution"/> is overwritten.</summary>
    Paths64 Execute(ClipType type, Path64 subject, Path64 clip, Paths64 solution)
    {
        m_clipper.Clear();
        m_subject.Clear();
        m_subject.Add(subject);
        m_clip.Clear();
        m_clip.Add(clip);
        m_clipper.AddSubject(m_subject);
        m_clipper.AddClip(m_clip);
        solution.Clear();
        m_clipper.Execute(type, FillRule.NonZero, solution);
        return solution;
    }

    // ------------------------------------------------------------------ measuring

    // The last silhouette measured against the target, and what it gave.
    readonly Path64 m_measured = new();
    readonly Path64 m_measuredTarget = new();
    float m_measuredArea;
    bool m_measuredValid;
    float m_measuredRatio;
    readonly Paths64 m_xor = new();
    readonly Paths64 m_inter = new();

    /// <summary>Intersection over (xor + target): 1 for a perfect match; the last answer is kept while nothing changed.</summary>
    public float Ratio(Path64 playPath, Path64 FinalPath, float finalPathArea)
    {
        float ratio;
        // The target is a public path that the authoring tools refill: it is compared, not trusted.
        if (m_measuredValid && m_measuredArea == finalPathArea && SamePath(playPath, m_measured) &&
            SamePath(FinalPath, m_measuredTarget))
        {
            ratio = m_measuredRatio;
        }
        else
        {
            var x = Execute(ClipType.Xor, playPath, FinalPath, m_xor);
            var inter = Execute(ClipType.Intersection, playPath, FinalPath, m_inter);
            float aX = 0, aI = 0;
            foreach (var p in x) aX += (float)Clipper.Area(p);
            foreach (var p in inter) aI += (float)Clipper.Area(p);
            var denominator = aX + finalPathArea;
            // Nothing to compare (no target and no paper) is no match, not a division by zero.
            ratio = denominator > 0 ? aI / denominator : 0f;
            m_measuredValid = true;
            m_measuredArea = finalPathArea;
            m_measuredTarget.Clear();
            m_measuredTarget.AddRange(FinalPath);
            m_measured.Clear();
            m_measured.AddRange(playPath);
            m_measuredRatio = ratio;
        }
        return ratio;
    }

}
