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

    void SearchNewPolygon()
    {
        clipDatas.Clear();
        var root = paper?.transform.Find("root");
        if (root != null) FindNewChild(root);
    }

    void FindNewChild(Transform parent)
    {
        var o = parent.gameObject;
        var drawer = o.GetComponent<MeshRenderer>();
        var jitter = o.GetComponent<PolygonJitter>();
        var mesh = o.GetComponent<MeshFilter>()?.mesh;
        if (drawer is { enabled: true } && jitter != null && mesh != null)
            clipDatas.Add(new ClipData(jitter, GetWorldPositions(parent, mesh.vertices), jitter.m_polygon_depth));
        for (var i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.name is "child_left" or "child_right") FindNewChild(c);
        }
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

    Path64 UnionSingle()
    {
        var n = clipDatas.Count;
        for (var i = 0; i < n - 1; i++)
            for (var j = i + 1; j < n; j++)
                if (clipDatas[i].depth > clipDatas[j].depth)
                    (clipDatas[i], clipDatas[j]) = (clipDatas[j], clipDatas[i]);
        if (n == 0) return new Path64();
        var running = VectorsToPath(clipDatas[0].meshPoint);
        for (var i = 1; i < n; i++) running = GetUnionPath(running, VectorsToPath(clipDatas[i].meshPoint));
        return running;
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

    void CaculatePercent(Path64 playPath, Path64 FinalPath)
    {
        var x = GetXorraphic(playPath, FinalPath);
        var inter = GetIntersectionraphic(playPath, FinalPath);
        float aX = 0, aI = 0;
        foreach (var p in x) aX += (float)Clipper.Area(p);
        foreach (var p in inter) aI += (float)Clipper.Area(p);
        var denominator = aX + finalPathArea;
        // Nothing to compare (no target and no paper) is no match, not a division by zero.
        var ratio = denominator > 0 ? aI / denominator : 0f;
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
