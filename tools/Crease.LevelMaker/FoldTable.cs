using Clipper2Lib;

namespace Crease.LevelMaker;

/// <summary>
/// A level's paper without a scene: folds go into the fold model as the gesture handler's hint path
/// makes them, and the matcher measures the silhouette and publishes it as the level's matcher does.
/// Each table's model owns its crease numbers and writes its lines to the table alone, so every run
/// sees the same paper, and tables on different threads never meet.
/// </summary>
sealed class FoldTable
{
    readonly FoldModel m_model;
    readonly SilhouetteMatcher m_matcher = new();
    readonly List<string> m_errors = new();

    // The target as the level loader hands it to the matcher; empty on a bare sheet.
    readonly Path64 m_target = new();
    readonly float m_targetArea;

    static readonly Vector2[] s_sheet = { new(100, 100), new(100, -100), new(-100, -100), new(-100, 100) };

    FoldTable(Vector3[]? target)
    {
        // The model's lines go to the table, not to the console.
        m_model = new FoldModel(new CreaseBook(keepsEdgeMap: false, log: OnLine));
        if (target != null)
        {
            foreach (var p in target) m_target.Add(ClipManager.ToPoint(p.X, p.Y));
            m_targetArea = MathF.Abs((float)Clipper.Area(m_target));
        }
        // The sheet is the first silhouette, with or without a target.
        PublishRevert();
    }

    /// <summary>Error lines the game wrote since the table was opened or the errors were last cleared.</summary>
    public IReadOnlyList<string> Errors => m_errors;

    public void ClearErrors() => m_errors.Clear();

    /// <summary>A fresh sheet; with a target the matcher is set up as the level loader sets it up.</summary>
    public static FoldTable Open(Vector3[]? target = null) => new(target);

    void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Error) m_errors.Add(text);
    }

    /// <summary>The folds in force.</summary>
    public int FoldCount => m_model.depth;

    /// <summary>A solution fold as a hint performs it: one whole-stack drag, confirmed, then the match of a drag frame.</summary>
    public void Fold(Hint h)
    {
        m_model.FoldByPoint(h.startPos, h.endPos);
        Collect();
        // With a single piece the drag has not folded yet: the shown figures stay as they are.
        if (m_matcher.pieces.Count >= 2) Publish(m_matcher.UnionSingle());
    }

    /// <summary>Undoes the last fold as the revert button does, and recomputes the match.</summary>
    public void Undo()
    {
        m_model.RemoveLastRightNodes();
        PublishRevert();
    }

    /// <summary>Whether a press at <paramref name="p"/> lands on the paper as it lies now.</summary>
    public bool OnPaper(Vector2 p)
    {
        return m_model.GetTouchingNode(p, true) != null;
    }

    /// <summary>The silhouette's corners in world units, as the matcher published them.</summary>
    public Vector2[] Silhouette { get; private set; } = Array.Empty<Vector2>();

    public float Percent { get; private set; }

    /// <summary>Every shown piece in world coordinates.</summary>
    public List<Vector2[]> Pieces() => PiecesWithDepth().Select(p => p.points).ToList();

    /// <summary>Every shown piece with its layer slot, in world coordinates.</summary>
    public List<(int depth, Vector2[] points)> PiecesWithDepth()
    {
        return FoldInspector.VisiblePieces(m_model);
    }

    void Collect()
    {
        m_matcher.Clear();
        m_matcher.CollectModel(m_model);
    }

    /// <summary>After an undo, or on a fresh sheet: the union of two or more pieces, else the bare sheet.</summary>
    void PublishRevert()
    {
        Collect();
        Publish(m_matcher.pieces.Count >= 2 ? m_matcher.UnionSingle() : ClipManager.VectorsToPath(s_sheet));
    }

    void Publish(Path64 silhouette)
    {
        Percent = m_matcher.Ratio(silhouette, m_target, m_targetArea);
        // World units as the matcher's edge collider gets them.
        var pts = new Vector2[silhouette.Count];
        for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(silhouette[i].X * 0.01f, silhouette[i].Y * 0.01f);
        Silhouette = pts;
    }
}
