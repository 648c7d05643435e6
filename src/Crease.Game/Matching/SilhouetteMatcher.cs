using System.Runtime.InteropServices;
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

    // The shortcut for a whole-stack fold; none in the matcher that unites the pieces before a fold.
    readonly FoldedSilhouette? m_folded;

    public SilhouetteMatcher() : this(folding: true) { }

    internal SilhouetteMatcher(bool folding)
    {
        if (folding) m_folded = new FoldedSilhouette();
    }

    /// <summary>Whether the last <see cref="UniteModel"/> took the fold's shortcut.</summary>
    internal bool unitedByFold { get; private set; }

    /// <summary>Forgets the last collection.</summary>
    public void Clear() => pieces.Clear();

    /// <summary>
    /// The silhouette of <paramref name="folded"/> during a drag: while the whole stack turns about one
    /// line, from the silhouette before the fold, without collecting the pieces (<see cref="pieces"/> is
    /// then left empty); otherwise the pieces are collected and united as <see cref="UnionSingle"/>.
    /// Null when fewer than two pieces show.
    /// </summary>
    public Path64? UniteModel(FoldModel folded)
    {
        unitedByFold = false;
        folded.VisibleNodes(m_visible);
        if (m_visible.Count < 2)
        {
            CollectNodes(m_visible);
            return null;
        }
        if (m_folded?.TryUnite(folded, m_visible) is { } shortcut)
        {
            pieces.Clear();
            unitedByFold = true;
            return shortcut;
        }
        CollectNodes(m_visible);
        return UnionSingle();
    }

    /// <summary>
    /// The ratio of a silhouette <see cref="UniteModel"/> took from the fold's shortcut, without the
    /// clipper: intersection over (xor + target) as <see cref="Ratio"/> measures it. Null when the
    /// outlines lie on each other too closely to tell; <see cref="Ratio"/> then measures it.
    /// </summary>
    public float? DragRatio(Path64 silhouette, Path64 target, float targetArea)
    {
        if (m_folded == null) return null;
        var shared = m_folded.SharedArea(silhouette, target);
        if (double.IsNaN(shared)) return null;
        var area = Math.Abs(FlatPolygons.Area(silhouette));
        var xor = area + Math.Abs(FlatPolygons.Area(target)) - 2 * shared;
        var denominator = (float)xor + targetArea;
        return denominator > 0 ? (float)shared / denominator : 0f;
    }

    /// <summary>The model's shown pieces in world coordinates, walked as the views are: staying part before turned one.</summary>
    public void CollectModel(FoldModel folded)
    {
        folded.VisibleNodes(m_visible);
        CollectNodes(m_visible);
    }

    /// <summary>These nodes' pieces in world coordinates, in the order given.</summary>
    internal void CollectNodes(List<JBinaryTree<OrigamiOperationNode>> nodes)
    {
        pieces.Clear();
        for (var k = 0; k < nodes.Count; k++)
        {
            var node = nodes[k];
            var n = node.Data!;
            var points = CollectionsMarshal.AsSpan(n.polygon!.m_points!);
            var count = points.Length;
            var data = Slot(JitterOf(n), n.fold_order, count);
            var m = FoldModel.WorldPose(node);
            var world = data.meshPoint.AsSpan(0, count);
            var path = data.path;
            CollectionsMarshal.SetCount(path, count);
            var ints = CollectionsMarshal.AsSpan(path);
            var h = HashStart(count);
            for (var i = 0; i < count; i++)
            {
                var w = Vector2.Transform(points[i].position, m);
                world[i] = new Vector3(w, 0);
                var q = ClipManager.ToPoint(w.X, w.Y);
                ints[i] = q;
                h = HashStep(h, q);
            }
            data.pathHash = h;
            pieces.Add(data);
        }
    }

    /// <summary>The view's stacking part, looked up once per view object: components are only ever added, so the first one found stays the answer until it is destroyed.</summary>
    static PolygonJitter? JitterOf(OrigamiOperationNode n)
    {
        var t = n.trans;
        if (t == null) return null;
        var j = n.matchJitter;
        if (j != null && ReferenceEquals(n.matchJitterOf, t) && !j.IsDestroyed) return j;
        j = t.gameObject.GetComponent<PolygonJitter>();
        n.matchJitter = j;
        n.matchJitterOf = t;
        return j;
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
            if (data.meshPoint.Length != n) data.Resize(n);
        }
        else
        {
            data = new ClipData(jitter, new Vector3[n], depth) { slot = index };
            m_pool.Add(data);
        }
        return data;
    }

    // ------------------------------------------------------------------ uniting

    // The running silhouette after each piece of the last union, and that piece's path (all of them one
    // after another in one buffer): a new union starts after the longest run of pieces that are the same
    // as last time.
    readonly List<Path64> m_prevRunning = new();
    readonly List<long> m_prevClipHashes = new();
    readonly List<int> m_prevClipEnds = new();
    // Whether a piece was left out up to and including each place.
    readonly List<bool> m_prevDropped = new();

    /// <summary>Whether the last union left a piece out (it would have split the silhouette or closed a hole).</summary>
    public bool droppedPiece { get; private set; }
    Point64[] m_prevClipPoints = new Point64[256];

    // Unions of this run, by their two inputs: many layers of a stack lie on the same polygon. The
    // pieces' paths stay as they are through a run, so the memo holds them, not copies.
    readonly Dictionary<(long subject, long clip), UnionMemo> m_memo = new();
    const int MemoLimit = 4096;

    // The first piece's path as the start of a run, ours to refill until it is handed out as a silhouette.
    Path64 m_start = new();

    readonly Clipper64 m_clipper = new();
    readonly Paths64 m_subject = new(1);
    readonly Paths64 m_clip = new(1);
    readonly Paths64 m_solution = new();

    readonly record struct UnionMemo(Path64 Subject, Path64 Clip, Path64 Result, bool Dropped);

    // A small direct-mapped table in front of the memo, for the common case of a few shapes; entries of
    // earlier runs are told apart by the run number, so nothing needs clearing.
    struct QuickMemo
    {
        public long subjectHash, clipHash;
        public Path64? subject, clip, result;
        public int run;
        public bool dropped;
    }

    readonly QuickMemo[] m_quick = new QuickMemo[64];
    int m_run;

    static readonly IComparer<ClipData> s_byDepth = Comparer<ClipData>.Create((a, b) => a.depth.CompareTo(b.depth));

    // The walk positions of the last two distinct-depth sorts, in depth order (a drag back and forth
    // over a crease swaps between two layerings); a count of -1 when there is none.
    int[] m_order = new int[64], m_order2 = new int[64];
    int m_orderCount = -1, m_order2Count = -1;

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

        // A drag keeps the layers as they were: last frame's order, if it is strictly ascending again,
        // is the one order of these depths.
        if ((m_orderCount == n || m_order2Count == n) && InWalkOrder(n))
        {
            if (m_orderCount == n && TryOrder(m_order, n)) return;
            if (m_order2Count == n && TryOrder(m_order2, n))
            {
                (m_order, m_order2) = (m_order2, m_order);
                (m_orderCount, m_order2Count) = (m_order2Count, m_orderCount);
                return;
            }
        }

        var sorted = true;
        pieces.Sort(s_byDepth);
        for (var i = 1; i < n; i++)
            if (pieces[i - 1].depth == pieces[i].depth) { sorted = false; break; }
        if (sorted)
        {
            KeepOrder(n);
            return;
        }

        // Back to the order of the walk, then the exchange sort itself.
        m_orderCount = m_order2Count = -1;
        pieces.Clear();
        for (var i = 0; i < n; i++) pieces.Add(m_pool[i]);
        for (var i = 0; i < n - 1; i++)
            for (var j = i + 1; j < n; j++)
                if (pieces[i].depth > pieces[j].depth)
                    (pieces[i], pieces[j]) = (pieces[j], pieces[i]);
    }

    /// <summary>Whether the pieces are still as the walk left them: the pool in order.</summary>
    bool InWalkOrder(int n)
    {
        var list = CollectionsMarshal.AsSpan(pieces);
        for (var i = 0; i < n; i++)
            if (!ReferenceEquals(list[i], m_pool[i])) return false;
        return true;
    }

    bool TryOrder(int[] kept, int n)
    {
        var order = kept.AsSpan(0, n);
        var last = int.MinValue;
        for (var k = 0; k < n; k++)
        {
            var d = m_pool[order[k]].depth;
            if (k > 0 && d <= last) return false;
            last = d;
        }
        var list = CollectionsMarshal.AsSpan(pieces);
        for (var k = 0; k < n; k++) list[k] = m_pool[order[k]];
        return true;
    }

    void KeepOrder(int n)
    {
        (m_order, m_order2) = (m_order2, m_order);
        m_order2Count = m_orderCount;
        if (m_order.Length < n) m_order = new int[Math.Max(n, m_order.Length * 2)];
        for (var k = 0; k < n; k++) m_order[k] = pieces[k].slot;
        m_orderCount = n;
    }

    /// <summary>The silhouette: the pieces united in depth order, each only where the union stays one polygon.</summary>
    public Path64 UnionSingle()
    {
        SortByDepth();
        var n = pieces.Count;
        droppedPiece = false;
        if (n == 0)
        {
            ForgetRuns(0);
            return new Path64();
        }

        // The first piece that differs from the last union's piece at its place.
        var same = 0;
        var known = m_prevRunning.Count;
        while (same < n && same < known && pieces[same].pathHash == m_prevClipHashes[same] &&
               SamePath(pieces[same].path, PrevClip(same)))
            same++;

        Path64 running;
        int from;
        var dropped = false;
        if (same > 0)
        {
            running = m_prevRunning[same - 1];
            dropped = m_prevDropped[same - 1];
            from = same;
        }
        else
        {
            running = m_start;
            running.Clear();
            running.AddRange(pieces[0].path);
            from = 1;
            Remember(0, pieces[0], running, false);
        }

        m_memo.Clear();
        m_run++;
        var runningHash = Hash(running);
        var list = CollectionsMarshal.AsSpan(pieces);
        for (var i = from; i < n; i++)
        {
            var piece = list[i];
            var next = UnionMemoised(running, runningHash, piece.path, piece.pathHash, out var left);
            dropped |= left;
            if (!ReferenceEquals(next, running))
            {
                running = next;
                runningHash = Hash(running);
            }
            Remember(i, piece, running, dropped);
        }
        ForgetRuns(n);
        droppedPiece = dropped;
        m_memo.Clear();
        // Handed out: the caller may keep it, so the next run starts in a fresh one.
        if (ReferenceEquals(running, m_start)) m_start = new Path64();
        return running;
    }

    Path64 UnionMemoised(Path64 running, long runningHash, Path64 clip, long clipHash, out bool dropped)
    {
        ref var q = ref m_quick[(int)((ulong)(runningHash ^ clipHash * -7046029254386353131L) >> 58)];
        // Equal hashes are only a hint: the paths themselves must be the same.
        if (q.run == m_run && q.subjectHash == runningHash && q.clipHash == clipHash &&
            SamePath(q.subject!, running) && SamePath(q.clip!, clip))
        {
            dropped = q.dropped;
            return q.result!;
        }
        var next = UnionMemoisedSlow(running, runningHash, clip, clipHash, out dropped);
        q = new QuickMemo { subjectHash = runningHash, clipHash = clipHash, subject = running, clip = clip, result = next, run = m_run, dropped = dropped };
        return next;
    }

    Path64 UnionMemoisedSlow(Path64 running, long runningHash, Path64 clip, long clipHash, out bool dropped)
    {
        var key = (runningHash, clipHash);
        var known = m_memo.TryGetValue(key, out var m);
        if (known && SamePath(m.Subject, running) && SamePath(m.Clip, clip))
        {
            dropped = m.Dropped;
            return SamePath(m.Result, running) ? running : m.Result;
        }
        var result = Execute(ClipType.Union, running, clip, m_solution);
        dropped = result.Count != 1;
        var next = dropped ? running : result[0];
        if (!known && m_memo.Count < MemoLimit) m_memo.Add(key, new UnionMemo(running, clip, next, dropped));
        return next;
    }

    ReadOnlySpan<Point64> PrevClip(int index)
    {
        var start = index == 0 ? 0 : m_prevClipEnds[index - 1];
        return m_prevClipPoints.AsSpan(start, m_prevClipEnds[index] - start);
    }

    /// <summary>Piece <paramref name="index"/> and the silhouette after it; the pieces before it are remembered already.</summary>
    void Remember(int index, ClipData piece, Path64 running, bool dropped)
    {
        var start = index == 0 ? 0 : m_prevClipEnds[index - 1];
        var path = CollectionsMarshal.AsSpan(piece.path);
        var end = start + path.Length;
        if (end > m_prevClipPoints.Length) Array.Resize(ref m_prevClipPoints, Math.Max(end, m_prevClipPoints.Length * 2));
        path.CopyTo(m_prevClipPoints.AsSpan(start));
        if (index < m_prevRunning.Count)
        {
            m_prevRunning[index] = running;
            m_prevClipHashes[index] = piece.pathHash;
            m_prevClipEnds[index] = end;
            m_prevDropped[index] = dropped;
        }
        else
        {
            m_prevRunning.Add(running);
            m_prevClipHashes.Add(piece.pathHash);
            m_prevClipEnds.Add(end);
            m_prevDropped.Add(dropped);
        }
    }

    void ForgetRuns(int count)
    {
        if (m_prevRunning.Count <= count) return;
        m_prevRunning.RemoveRange(count, m_prevRunning.Count - count);
        m_prevClipHashes.RemoveRange(count, m_prevClipHashes.Count - count);
        m_prevClipEnds.RemoveRange(count, m_prevClipEnds.Count - count);
        m_prevDropped.RemoveRange(count, m_prevDropped.Count - count);
    }

    internal static bool SamePath(Path64 a, Path64 b) => ReferenceEquals(a, b) || SamePath(a, CollectionsMarshal.AsSpan(b));

    static bool SamePath(Path64 a, ReadOnlySpan<Point64> b)
    {
        var x = CollectionsMarshal.AsSpan(a);
        if (x.Length != b.Length) return false;
        for (var i = 0; i < x.Length; i++)
            if (x[i].X != b[i].X || x[i].Y != b[i].Y) return false;
        return true;
    }

    internal static long Hash(Path64 p)
    {
        var h = HashStart(p.Count);
        foreach (var q in CollectionsMarshal.AsSpan(p)) h = HashStep(h, q);
        return h;
    }

    static long HashStart(int count) => unchecked((long)count * -7046029254386353131L);

    static long HashStep(long h, Point64 q) => unchecked((h ^ q.X) * 1099511628211L + q.Y * 31L);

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
