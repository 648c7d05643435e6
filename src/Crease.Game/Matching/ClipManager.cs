using Clipper2Lib;

namespace Crease.Game;

/// <summary>
/// Measures how well the folded paper covers the target: collects the visible pieces, unites them
/// into one silhouette on integer coordinates and compares it with the target outline.
/// </summary>
public sealed class ClipManager : Behaviour
{
    /// <summary>Integer path units per world unit.</summary>
    public const float PathScale = 100f;

    sealed class State
    {
        public ClipManager? instance;
    }

    static State S => ContextSlot<State>.Value;

    public static ClipManager? instance { get => S.instance; set => S.instance = value; }

    public SceneObject? paper;
    public EdgeCollider2D? edgeCollider;
    public LineRenderManager? lineRenderer;
    public List<ClipData> clipDatas = new();
    public Vector2[] originalPath = { new(100, 100), new(100, -100), new(-100, -100), new(-100, 100) };
    public Path64 finallyPath = new();
    public float finalPathArea;
    public Path64 presentPaths = new();
    public float percent;
    public Vector2[] updatePolyArray = Array.Empty<Vector2>();

    protected override void Awake() => instance = this;

    protected override void Start() => presentPaths = VectorsToPath(originalPath);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void InitFinallyPath(Vector3[] points)
    {
        foreach (var p in points) finallyPath.Add(ToPoint(p.X, p.Y));
        finalPathArea = MathF.Abs((float)Clipper.Area(finallyPath));
        instance?.UpdateFoldState_Revert();
    }

    public void UpdateFoldState(bool isRevert)
    {
        SearchNewPolygon();
        // With a single piece (the drag has not folded yet) the shown figures stay as they are.
        if (clipDatas.Count < 2 && !isRevert) return;
        Publish(UnionSingle());
    }

    public void UpdateFoldState_Revert()
    {
        Log.Info("revert caculate");
        SearchNewPolygon();
        Publish(clipDatas.Count >= 2 ? UnionSingle() : VectorsToPath(originalPath));
    }

    void Publish(Path64 silhouette)
    {
        presentPaths = silhouette;
        CaculatePercent(presentPaths, finallyPath);
        SetEdgeCollider(presentPaths, edgeCollider);
    }

    // ------------------------------------------------------------------ collecting

    // The pieces of the last collection, reused frame after frame with their corner arrays and paths.
    readonly List<ClipData> m_pool = new();

    /// <summary>The fold model matched: the one set, or the one the paper's calculator shows.</summary>
    public FoldModel? model;

    readonly List<JBinaryTree<OrigamiOperationNode>> m_visible = new();

    void SearchNewPolygon()
    {
        clipDatas.Clear();
        var folded = model ?? paper?.GetComponent<OrigamiOperationCalculator>()?.model;
        if (folded != null)
        {
            CollectModel(folded);
            return;
        }
        // Paper without a model: its shown views are the pieces.
        var root = paper?.transform.Find("root");
        if (root != null) FindNewChild(root);
    }

    /// <summary>The model's shown pieces in world coordinates, walked as the views are: staying part before turned one.</summary>
    void CollectModel(FoldModel folded)
    {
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
                path.Add(ToPoint(w.X, w.Y));
            }
            data.pathHash = Hash(path);
            clipDatas.Add(data);
        }
    }

    /// <summary>The next pooled piece, sized for <paramref name="n"/> corners.</summary>
    ClipData Slot(PolygonJitter? jitter, int depth, int n)
    {
        var index = clipDatas.Count;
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

    void FindNewChild(Transform parent)
    {
        var o = parent.gameObject;
        var drawer = o.GetComponent<MeshRenderer>();
        if (drawer is { enabled: true })
        {
            var jitter = o.GetComponent<PolygonJitter>();
            var mesh = o.GetComponent<MeshFilter>()?.mesh;
            if (jitter != null && mesh != null) Collect(jitter, parent, mesh.vertices);
        }
        var children = parent.children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.name is "child_left" or "child_right") FindNewChild(c);
        }
    }

    /// <summary>Every mesh vertex but the last (the fan's centre), in world coordinates, and its integer path.</summary>
    void Collect(PolygonJitter jitter, Transform t, Vector3[] pos)
    {
        var n = Math.Max(0, pos.Length - 1);
        var data = Slot(jitter, jitter.m_polygon_depth, n);
        var m = t.localToWorldMatrix;
        var world = data.meshPoint;
        var path = data.path;
        path.Clear();
        for (var i = 0; i < n; i++)
        {
            var w = Vector3.Transform(pos[i], m);
            world[i] = w;
            path.Add(ToPoint(w.X, w.Y));
        }
        data.pathHash = Hash(path);
        clipDatas.Add(data);
    }

    /// <summary>Every mesh vertex but the last (the fan's centre), in world coordinates.</summary>
    static Vector3[] GetWorldPositions(Transform t, Vector3[] pos)
    {
        var n = Math.Max(0, pos.Length - 1);
        var m = t.localToWorldMatrix;
        var r = new Vector3[n];
        for (var i = 0; i < n; i++) r[i] = Vector3.Transform(pos[i], m);
        return r;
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
        var n = clipDatas.Count;
        var distinct = true;
        for (var i = 1; i < n && distinct; i++)
            if (clipDatas[i - 1].depth >= clipDatas[i].depth) distinct = false;
        if (distinct) return;

        var sorted = true;
        clipDatas.Sort(s_byDepth);
        for (var i = 1; i < n; i++)
            if (clipDatas[i - 1].depth == clipDatas[i].depth) { sorted = false; break; }
        if (sorted) return;

        // Back to the order of the walk, then the exchange sort itself.
        clipDatas.Clear();
        for (var i = 0; i < n; i++) clipDatas.Add(m_pool[i]);
        for (var i = 0; i < n - 1; i++)
            for (var j = i + 1; j < n; j++)
                if (clipDatas[i].depth > clipDatas[j].depth)
                    (clipDatas[i], clipDatas[j]) = (clipDatas[j], clipDatas[i]);
    }

    Path64 UnionSingle()
    {
        SortByDepth();
        var n = clipDatas.Count;
        if (n == 0)
        {
            ForgetRuns(0);
            return new Path64();
        }

        // The first piece that differs from the last union's piece at its place.
        var same = 0;
        var known = m_prevRunning.Count;
        while (same < n && same < known && clipDatas[same].pathHash == m_prevClipHashes[same] &&
               SamePath(clipDatas[same].path, m_prevClips[same]))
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
            running = new Path64(clipDatas[0].path);
            from = 1;
            Remember(0, clipDatas[0], running);
        }

        m_memo.Clear();
        var runningHash = Hash(running);
        for (var i = from; i < n; i++)
        {
            var piece = clipDatas[i];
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

    static bool SamePath(Path64 a, Path64 b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (a[i].X != b[i].X || a[i].Y != b[i].Y) return false;
        return true;
    }

    static long Hash(Path64 p)
    {
        unchecked
        {
            var h = (long)p.Count * -7046029254386353131L;
            for (var i = 0; i < p.Count; i++)
                h = (h ^ p[i].X) * 1099511628211L + p[i].Y * 31L;
            return h;
        }
    }

    /// <summary>
    /// The union when it is one polygon. A piece that does not join the silhouette, or would close a
    /// hole in it, is left out; so is an empty union of degenerate pieces.
    /// </summary>
    internal static Path64 GetUnionPath(Path64 subjectPath, Path64 clipPath)
    {
        var result = Execute(ClipType.Union, subjectPath, clipPath);
        return result.Count == 1 ? result[0] : subjectPath;
    }

    static Paths64 GetIntersectionraphic(Path64 subjectPath, Path64 clipPath) => Execute(ClipType.Intersection, subjectPath, clipPath);

    static Paths64 GetXorraphic(Path64 subjectPath, Path64 clipPath) => Execute(ClipType.Xor, subjectPath, clipPath);

    static Paths64 Execute(ClipType type, Path64 subject, Path64 clip)
    {
        var c = new Clipper64();
        c.AddSubject(new Paths64 { subject });
        c.AddClip(new Paths64 { clip });
        var solution = new Paths64();
        c.Execute(type, FillRule.NonZero, solution);
        return solution;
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

    // ------------------------------------------------------------------ matching

    // The last silhouette measured against the target, and what it gave.
    readonly Path64 m_measured = new();
    readonly Path64 m_measuredTarget = new();
    float m_measuredArea;
    bool m_measuredValid;
    float m_measuredRatio;
    readonly Paths64 m_xor = new();
    readonly Paths64 m_inter = new();

    void CaculatePercent(Path64 playPath, Path64 FinalPath)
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
        percent = ratio;
        UIManager.instance?.SetPercentText(ratio);
    }

    public void CreateDisplayMeshLine(Vector3[] vector3s, bool setCollider)
    {
        lineRenderer?.SetLine(vector3s);
        SetEdgeCollider(originalPath, edgeCollider);
        Log.Info("log line2");
    }

    public void SetEdgeCollider(Path64 m_path, EdgeCollider2D? collider)
    {
        var pts = new Vector2[m_path.Count];
        for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(m_path[i].X * 0.01f, m_path[i].Y * 0.01f);
        updatePolyArray = pts;
        if (collider != null) collider.points = Closed(pts);
    }

    public void SetEdgeCollider(Vector2[] vector2s, EdgeCollider2D? collider)
    {
        if (collider != null) collider.points = Closed(vector2s);
    }

    static Vector2[] Closed(Vector2[] pts)
    {
        if (pts.Length == 0) return pts;
        var r = new Vector2[pts.Length + 1];
        Array.Copy(pts, r, pts.Length);
        r[^1] = pts[0];
        return r;
    }

    public static Path64 VectorsToPath(Vector2[] vector2s)
    {
        var path = new Path64(vector2s.Length);
        foreach (var v in vector2s) path.Add(ToPoint(v.X, v.Y));
        return path;
    }

    public static Path64 VectorsToPath(Vector3[] vector3s)
    {
        var path = new Path64(vector3s.Length);
        foreach (var v in vector3s) path.Add(ToPoint(v.X, v.Y));
        return path;
    }

    /// <summary>The product is a 32-bit float, then cut toward zero.</summary>
    static Point64 ToPoint(float x, float y)
    {
        float px = x * PathScale, py = y * PathScale;
        return new Point64((long)px, (long)py);
    }
}
