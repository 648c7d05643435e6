using System.Runtime.InteropServices;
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
    /// <summary>The pieces of the last collection.</summary>
    public List<ClipData> clipDatas => m_matcher.pieces;
    public Vector2[] originalPath = { new(100, 100), new(100, -100), new(-100, -100), new(-100, 100) };
    public Path64 finallyPath = new();
    public float finalPathArea;
    public Path64 presentPaths = new();
    public float percent;
    /// <summary>
    /// The silhouette's corners in world units. Made on the first read after a change: a drag frame
    /// publishes an outline nobody reads, and an array once handed out is never written again.
    /// </summary>
    public Vector2[] updatePolyArray => m_polyArray ??= m_outline.AsSpan(0, m_outlineCount).ToArray();

    Vector2[] m_outline = new Vector2[64];
    int m_outlineCount;
    Vector2[]? m_polyArray = Array.Empty<Vector2>();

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
        m_unsettled = false;
        SearchNewPolygon();
        // With a single piece (the drag has not folded yet) the shown figures stay as they are.
        if (clipDatas.Count < 2 && !isRevert) return;
        Publish(UnionSingle());
    }

    public void UpdateFoldState_Revert()
    {
        Log.Info("revert caculate");
        m_unsettled = false;
        SearchNewPolygon();
        Publish(clipDatas.Count >= 2 ? UnionSingle() : VectorsToPath(originalPath));
    }

    /// <summary>
    /// One frame of a drag: while the whole stack turns about one line, the silhouette comes from the
    /// one before the fold, at the same cost at any depth. Its corners may round a path unit apart from
    /// uniting every piece, so the release settles the match with <see cref="SettleDrag"/>.
    /// </summary>
    public void UpdateDragFrame()
    {
        var folded = model ?? paper?.GetComponent<OrigamiOperationCalculator>()?.model;
        if (folded == null)
        {
            UpdateFoldState(false);
            return;
        }
        m_collected = folded;
        // With a single piece (the drag has not folded yet) the shown figures stay as they are.
        if (m_matcher.UniteModel(folded) is not { } silhouette) return;
        m_unsettled = m_matcher.unitedByFold;
        if (m_unsettled && m_matcher.DragRatio(silhouette, finallyPath, finalPathArea) is { } ratio)
        {
            presentPaths = silhouette;
            ShowPercent(ratio);
            SetEdgeCollider(presentPaths, edgeCollider);
            return;
        }
        Publish(silhouette);
    }

    /// <summary>After a drag: the match of every piece united one by one, when the last frame took the shortcut.</summary>
    public void SettleDrag()
    {
        if (m_unsettled) UpdateFoldState(false);
    }

    // Whether the shown match came from the silhouette before the fold.
    bool m_unsettled;

    void Publish(Path64 silhouette)
    {
        presentPaths = silhouette;
        CaculatePercent(presentPaths, finallyPath);
        SetEdgeCollider(presentPaths, edgeCollider);
    }

    // ------------------------------------------------------------------ collecting

    /// <summary>The fold model matched: the one set, or the one the paper's calculator shows.</summary>
    public FoldModel? model;

    // The model the last collection read; null when it read the views.
    FoldModel? m_collected;

    void SearchNewPolygon()
    {
        clipDatas.Clear();
        var folded = model ?? paper?.GetComponent<OrigamiOperationCalculator>()?.model;
        m_collected = folded;
        if (folded != null)
        {
            m_matcher.CollectModel(folded);
            return;
        }
        // Paper without a model: its shown views are the pieces.
        var root = paper?.transform.Find("root");
        if (root != null) FindNewChild(root);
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
        var data = m_matcher.Slot(jitter, jitter.m_polygon_depth, n);
        var m = t.localToWorldMatrix;
        var world = data.meshPoint;
        var path = data.path;
        CollectionsMarshal.SetCount(path, n);
        var ints = CollectionsMarshal.AsSpan(path);
        for (var i = 0; i < n; i++)
        {
            var w = Vector3.Transform(pos[i], m);
            world[i] = w;
            ints[i] = ToPoint(w.X, w.Y);
        }
        data.pathHash = SilhouetteMatcher.Hash(path);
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

    // ------------------------------------------------------------------ uniting and matching

    readonly SilhouetteMatcher m_matcher = new();

    /// <summary>Whether the last silhouette came from the one before the fold rather than from uniting every piece.</summary>
    internal bool unitedByFold => m_unsettled;

    Path64 UnionSingle() => m_matcher.UnionSingle();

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

    void CaculatePercent(Path64 playPath, Path64 FinalPath)
    {
        ShowPercent(m_matcher.Ratio(playPath, FinalPath, finalPathArea));
    }

    void ShowPercent(float ratio)
    {
        percent = ratio;
        // The match belongs to the paper; the UI shows it.
        var ui = UIManager.instance;
        if (ui != null) ui.SetPercentText(ratio);
        else (model ?? paper?.GetComponent<OrigamiOperationCalculator>()?.model)?.score.Show(ratio);
    }

    public void CreateDisplayMeshLine(Vector3[] vector3s, bool setCollider)
    {
        lineRenderer?.SetLine(vector3s);
        SetEdgeCollider(originalPath, edgeCollider);
        Log.Info("log line2");
    }

    public void SetEdgeCollider(Path64 m_path, EdgeCollider2D? collider)
    {
        var n = m_path.Count;
        if (m_outline.Length < n) m_outline = new Vector2[Math.Max(n, m_outline.Length * 2)];
        var path = CollectionsMarshal.AsSpan(m_path);
        for (var i = 0; i < n; i++) m_outline[i] = new Vector2(path[i].X * 0.01f, path[i].Y * 0.01f);
        m_outlineCount = n;
        m_polyArray = null;
        collider?.SetClosedChain(m_outline.AsSpan(0, n));
    }

    public void SetEdgeCollider(Vector2[] vector2s, EdgeCollider2D? collider) => collider?.SetClosedChain(vector2s);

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
    internal static Point64 ToPoint(float x, float y)
    {
        float px = x * PathScale, py = y * PathScale;
        return new Point64((long)px, (long)py);
    }
}
