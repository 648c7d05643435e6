namespace Crease.LevelMaker;

/// <summary>
/// The level scene's paper, gesture handler and matcher, headless: folds go through the gesture
/// handler's hint path into the real fold tree, and the matcher measures the silhouette, exactly as
/// in a level. Opening a table starts from a fresh process state, so every run sees the same game.
/// </summary>
sealed class FoldTable
{
    const float FrameTime = 1f / 60f;

    readonly List<string> m_errors = new();

    FoldTable()
    {
        var paper = new SceneObject("paper");
        Calculator = paper.AddComponent<OrigamiOperationCalculator>();
        Calculator.m_sample = PaperViewTemplate.CreateDefault();
        Handler = paper.AddComponent<OrigamiOperationHandler>();
        Handler.m_calculator = Calculator;

        var matcher = new SceneObject("clip_manager");
        Clip = matcher.AddComponent<ClipManager>();
        Clip.paper = paper;
        Clip.edgeCollider = new SceneObject("silhouette").AddComponent<EdgeCollider2D>();

        // The first frame starts the components: the sheet is laid out and the matcher knows it.
        Crease.Engine.Engine.Frame(FrameTime);
    }

    public OrigamiOperationCalculator Calculator { get; }
    public OrigamiOperationHandler Handler { get; }
    public ClipManager Clip { get; }

    /// <summary>Error lines the game wrote since the table was opened or the errors were last cleared.</summary>
    public IReadOnlyList<string> Errors => m_errors;

    public void ClearErrors() => m_errors.Clear();

    /// <summary>A fresh sheet; with a target the matcher is set up as the level loader sets it up.</summary>
    public static FoldTable Open(Vector3[]? target = null)
    {
        s_current?.Detach();
        ResetGame();
        var table = new FoldTable();
        Log.LineWritten += table.OnLine;
        s_current = table;
        // Without a target the matcher still publishes the sheet as the first silhouette.
        if (target != null) table.Clip.InitFinallyPath(target);
        else table.Clip.UpdateFoldState_Revert();
        return table;
    }

    /// <summary>The process-wide state a level start depends on, back to its first value.</summary>
    static void ResetGame()
    {
        Crease.Engine.Engine.Reset();
        PolygonEdge.ResetForTests();
        PolygonEdgeMapping.ResetForTests();
        OrigamiOperationHandler.instance = null;
        ClipManager.instance = null;
        UIManager.instance = null;
        LevelEditorManager.instance = null;
    }

    // Only the latest table listens to the log.
    static FoldTable? s_current;

    void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Error) m_errors.Add(text);
    }

    void Detach() => Log.LineWritten -= OnLine;

    public int FoldCount => Calculator.m_cur_depth;

    /// <summary>
    /// A solution fold as a hint performs it, then the frame in which the gesture handler releases
    /// it: the pieces take their stacking depths there, which the next fold's union order depends on.
    /// </summary>
    public void Fold(Hint h)
    {
        Handler.FoldByPoint(h.startPos, h.endPos);
        Crease.Engine.Engine.Frame(FrameTime);
    }

    /// <summary>Undoes the last fold as the revert button does, and recomputes the match.</summary>
    public void Undo()
    {
        Handler.BackOperation();
        Clip.UpdateFoldState_Revert();
    }

    /// <summary>Whether a press at <paramref name="p"/> lands on the paper as it lies now.</summary>
    public bool OnPaper(Vector2 p) => Calculator.GetTouchingNode(p, true) != null;

    /// <summary>The silhouette's corners in world units, as the matcher published them.</summary>
    public Vector2[] Silhouette => Clip.updatePolyArray;

    public float Percent => Clip.percent;

    /// <summary>Every shown piece in world coordinates.</summary>
    public List<Vector2[]> Pieces() => FoldInspector.VisiblePieces(Calculator).Select(p => p.points).ToList();
}
