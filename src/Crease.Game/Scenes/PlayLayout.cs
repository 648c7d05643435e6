namespace Crease.Game;

/// <summary>
/// Lays the level out for the window's shape whenever the window's size changes. Portrait keeps the
/// layout the scene was built with: the info above the paper and the buttons below it. Landscape
/// zooms the camera so the paper fills the height and moves the same widgets into two columns beside
/// it: level label, percent and fold counter on the left; back, and the button bar stacked, on the right.
/// </summary>
public sealed class PlayLayout : Behaviour
{
    public UIManager? ui;
    public Camera[] cameras = Array.Empty<Camera>();
    public ClipManager? clip;
    public Text? modeLabel;

    /// <summary>The authoring tools, shown only in the authoring modes: their rows go above and below the paper.</summary>
    public SceneObject? editorPanel;

    /// <summary>Reference pixels kept above and below the paper for the authoring rows in landscape.</summary>
    public const float EditorBand = 124;

    /// <summary>Top of the left column's widgets and the gaps between the stacked buttons (room for the hint count's badge), in reference pixels.</summary>
    public const float ColumnTop = 28;
    public const float StackBottom = 36;
    public const float StackGap = 40;

    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), BottomLeft = new(0, 0), BottomRight = new(1, 0);
    static readonly Vector2 Centre = new(0.5f, 0.5f), PivotTop = new(0.5f, 1), PivotBottom = new(0.5f, 0);

    readonly Dictionary<RectTransform, Placement> m_portrait = new();
    readonly LayoutReport m_report = new();
    // Filled every frame for the report: a list kept, not an iterator made anew.
    readonly List<RectTransform?> m_reported = new();
    float[] m_portraitSizes = Array.Empty<float>();
    (int w, int h, float extent, bool editor)? m_applied;
    bool m_captured;

    /// <summary>The camera's half-height this layout last set.</summary>
    public float cameraSize { get; private set; } = PlayScene.CameraSize;

    /// <summary>The sheet's screen rectangle (pixels, origin bottom left) under the current camera.</summary>
    public Rect sheetRect => ScreenLayout.SheetOnScreen(Screen.width, Screen.height, cameraSize);

    /// <summary>The buttons of the bar under the paper, in their portrait order from left to right.</summary>
    public List<RectTransform> barButtons { get; } = new();

    protected override void Update()
    {
        ScreenLayout.MatchCanvases();
        var now = (Screen.width, Screen.height, TargetExtent(), editorPanel is { activeSelf: true });
        if (m_applied != now)
        {
            Apply(now.Item1, now.Item2, now.Item3, now.Item4);
            m_applied = now;
        }
        m_reported.Clear();
        AddReported(m_reported);
        m_report.Update(sheetRect, m_reported);
    }

    /// <summary>How far from the sheet's centre the target reaches, in world units (the sheet's half side at least).</summary>
    float TargetExtent()
    {
        var e = ScreenLayout.SheetHalf;
        if (clip is null) return e;
        foreach (var p in clip.finallyPath)
            e = MathF.Max(e, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) / ClipManager.PathScale);
        // A whole unit is fine enough and keeps tiny target changes from moving the camera.
        return MathF.Ceiling(e);
    }

    /// <summary>Lays the scene out now for a window of this size; the frame loop calls it when the size changes.</summary>
    public void Apply(int width, int height, float extent, bool editor = false)
    {
        Capture();
        if (!ScreenLayout.IsLandscape(width, height))
        {
            foreach (var (rt, p) in m_portrait)
                if (!rt.IsDestroyed) p.ApplyTo(rt);
            for (var i = 0; i < cameras.Length; i++) cameras[i].orthographicSize = m_portraitSizes[i];
            cameraSize = cameras.Length > 0 ? cameras[0].orthographicSize : PlayScene.CameraSize;
            return;
        }

        var band = editor ? EditorBand : 0;
        cameraSize = ScreenLayout.CameraSize(width, height, extent, band);
        foreach (var c in cameras) c.orthographicSize = cameraSize;

        var column = ScreenLayout.ColumnWidth(width, height, extent, band);
        var inner = MathF.Min(column - 24, 300);
        var left = column / 2;
        var y = ColumnTop;
        Put(ui?.levelText?.rectTransform, TopLeft, PivotTop, new Vector2(left, -y), new Vector2(inner, 56));
        y += 62;
        Put(ui?.percentText?.rectTransform, TopLeft, PivotTop, new Vector2(left, -y), new Vector2(inner, 100));
        y += 112;
        Put(ui?.stepImage?.rectTransform, TopLeft, PivotTop, new Vector2(left, -y), new Vector2(120, 64));
        y += 70;
        Put(Caption(), TopLeft, PivotTop, new Vector2(left, -y), new Vector2(inner, 30));
        y += 46;
        // The tip under the counter, in lines of the column's width: beside the paper, never on it.
        Put(ui?.tipText?.rectTransform, TopLeft, PivotTop, new Vector2(left, -y), new Vector2(inner, 140));
        Put(modeLabel?.rectTransform, BottomLeft, PivotBottom, new Vector2(left, StackBottom), new Vector2(inner, 40));
        // The notices too stay in the column, above the mode's label.
        Put(ui?.noticeText?.rectTransform, BottomLeft, PivotBottom, new Vector2(left, StackBottom + 52), new Vector2(inner, 96));

        var right = -column / 2;
        Put(Rect(ui?.backButton), TopRight, PivotTop, new Vector2(right, -ColumnTop), new Vector2(144, 64));
        // The bar stands up in the right column, its left end on top, so Hint stays at the bottom.
        var yb = StackBottom;
        for (var i = barButtons.Count - 1; i >= 0; i--)
        {
            var size = m_portrait[barButtons[i]].sizeDelta;
            Put(barButtons[i], BottomRight, PivotBottom, new Vector2(right, yb), size);
            yb += size.Y + StackGap;
        }

        // Out of folds, the card stands in the right column over the hidden buttons, above Hint: the paper stays in view.
        if (OutOfMovesCard() is { } card)
        {
            var w = MathF.Min(column - 24, 300);
            Put(card, BottomRight, PivotBottom, new Vector2(right, StackBottom + 76 + StackGap), new Vector2(w, OutOfMovesTall));
            var y2 = 14f;
            foreach (var (part, tall) in OutOfMovesParts())
            {
                Put(part, new Vector2(0.5f, 1), PivotTop, new Vector2(0, -y2), new Vector2(w - 20, tall));
                y2 += tall + 10;
            }
        }

        // The note of a level that did not load stays in the middle: the sheet under it is blank.
        var note = ui?.loadFailPanel?.GetComponent<RectTransform>();
        if (note != null) Put(note, Centre, Centre, Vector2.Zero, m_portrait[note].sizeDelta);

        // The authoring rows keep to the bands left free above and below the paper.
        var steppers = EditorRow("editor_steppers");
        if (steppers != null) Put(steppers, new Vector2(0.5f, 0), PivotBottom, new Vector2(0, 14), m_portrait[steppers].sizeDelta);
        var batch = EditorRow("editor_batch");
        if (batch != null) Put(batch, new Vector2(0.5f, 1), PivotTop, new Vector2(0, -16), m_portrait[batch].sizeDelta);
    }

    /// <summary>The out-of-folds card's height in a landscape column: its words and its three buttons stacked.</summary>
    public const float OutOfMovesTall = 14 + 64 + 10 + 84 + 10 + 3 * (60 + 10) + 4;

    RectTransform? OutOfMovesCard() => ui?.outMovePanel?.GetComponent<RectTransform>();

    /// <summary>The card's parts from the top in a landscape column, with their heights; the two hint buttons share a place.</summary>
    IEnumerable<(RectTransform? part, float height)> OutOfMovesParts()
    {
        yield return (ui?.outMoveTitleText?.rectTransform, 64);
        yield return (ui?.outMoveSubText?.rectTransform, 84);
        yield return (Rect(ui?.undoButton_OutMovePanel), 60);
        var hint = Rect(ui?.useHintButton_OutMovePanel);
        Put(Rect(ui?.getHintButton_OutMovePanel), new Vector2(0.5f, 1), PivotTop,
            new Vector2(0, -(14 + 64 + 10 + 84 + 10 + 70)), hint?.sizeDelta ?? Vector2.Zero);
        yield return (hint, 60);
        yield return (Rect(ui?.restartButton_OutMovePanel), 60);
    }

    RectTransform? EditorRow(string name) => editorPanel?.transform.Find(name)?.gameObject.GetComponent<RectTransform>();

    static void Put(RectTransform? rt, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        if (rt is null || rt.IsDestroyed) return;
        Placement.At(anchor, pivot, position, size).ApplyTo(rt);
    }

    static RectTransform? Rect(Button? b) => b?.GetComponent<RectTransform>();

    RectTransform? Caption() => ui?.transform.Find("step_caption")?.gameObject.GetComponent<RectTransform>();

    /// <summary>The portrait layout, as the scene built it, before anything is moved.</summary>
    void Capture()
    {
        if (m_captured) return;
        m_captured = true;
        m_portraitSizes = cameras.Select(c => c.orthographicSize).ToArray();
        if (ui is null) return;
        // Every button anchored to the bottom middle is part of the bar, also one added later.
        foreach (var child in ui.transform.children)
        {
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt is null || child.gameObject.GetComponent<Button>() is null) continue;
            if (rt.anchorMin == PivotBottom && rt.anchorMax == PivotBottom) barButtons.Add(rt);
        }
        barButtons.Sort((a, b) => a.anchoredPosition.X.CompareTo(b.anchoredPosition.X));
        foreach (var rt in Managed())
            if (rt != null) m_portrait[rt] = Placement.Of(rt);
    }

    List<RectTransform?> Managed()
    {
        var list = new List<RectTransform?>();
        AddManaged(list);
        return list;
    }

    void AddManaged(List<RectTransform?> into)
    {
        into.Add(ui?.levelText?.rectTransform);
        into.Add(ui?.percentText?.rectTransform);
        into.Add(ui?.stepImage?.rectTransform);
        into.Add(Caption());
        into.Add(modeLabel?.rectTransform);
        into.Add(ui?.tipText?.rectTransform);
        into.Add(ui?.noticeText?.rectTransform);
        into.Add(Rect(ui?.backButton));
        into.AddRange(barButtons);
        into.Add(ui?.loadFailPanel?.GetComponent<RectTransform>());
        into.Add(OutOfMovesCard());
        into.Add(ui?.outMoveTitleText?.rectTransform);
        into.Add(ui?.outMoveSubText?.rectTransform);
        into.Add(Rect(ui?.undoButton_OutMovePanel));
        into.Add(Rect(ui?.useHintButton_OutMovePanel));
        into.Add(Rect(ui?.getHintButton_OutMovePanel));
        into.Add(Rect(ui?.restartButton_OutMovePanel));
        into.Add(EditorRow("editor_steppers"));
        into.Add(EditorRow("editor_batch"));
    }

    /// <summary>What the layout report lists: the widgets placed here and the panels that open over the level.</summary>
    public IEnumerable<RectTransform?> Reported()
    {
        var list = new List<RectTransform?>();
        AddReported(list);
        return list;
    }

    void AddReported(List<RectTransform?> into)
    {
        // The out-of-folds card's words and buttons are reported with the card.
        var card = OutOfMovesCard()?.transform;
        var start = into.Count;
        AddManaged(into);
        if (card != null)
        {
            // Filtered in place: this runs every frame and must not allocate.
            var kept = start;
            for (var i = start; i < into.Count; i++)
                if (into[i]?.transform.parent != card) into[kept++] = into[i];
            into.RemoveRange(kept, into.Count - kept);
        }
        into.Add(ui?.levelFinishPanel?.GetComponent<RectTransform>());
        into.Add(ui?.loadingPanel?.GetComponent<RectTransform>());
        into.Add(ui?.pauseMenu?.menuCard?.GetComponent<RectTransform>());
        into.Add(ui?.pauseMenu?.helpCard?.GetComponent<RectTransform>());
    }
}
