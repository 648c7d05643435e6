namespace Crease.Game;

/// <summary>
/// Turns pointer presses, drags and releases into folds: the fold line of a drag is the perpendicular
/// bisector of press point and pointer, so the pressed point of the paper follows the pointer.
/// </summary>
public sealed class OrigamiOperationHandler : Behaviour
{
    public enum FoldHandlState
    {
        Idle = 0,
        FoldAll = 1,
        FoldTop = 2,
        FoldInside = 3,
    }


    public const string FoldAreaTag = "FoldArea";

    /// <summary>
    /// How far past the window's edges, in world units (half a sheet), the pointer still folds. Beyond it
    /// the pressed point would carry the paper off the table, and far enough out the float geometry fails.
    /// </summary>
    public const float FoldReachBeyondWindow = 100f;

    sealed class State
    {
        public OrigamiOperationHandler? instance;
    }

    static State S => ContextSlot<State>.Value;

    public static OrigamiOperationHandler? instance { get => S.instance; set => S.instance = value; }

    public OrigamiOperationCalculator? m_calculator;
    public bool m_isPressing;

    // The press itself is the paper's: its start, pointer, mode and whether it has folded.
    public Vector2 m_press_startPos { get => Paper.pressStart; set => Paper.pressStart = value; }
    public Vector2 m_press_curPos { get => Paper.pressCurrent; set => Paper.pressCurrent = value; }
    public bool m_is_distance_valid { get => Paper.lineSet; set => Paper.lineSet = value; }
    public FoldHandlState m_cur_state { get => Paper.pressMode; set => Paper.pressMode = value; }
    public SceneObject? m_mainCamera;
    public SceneObject? m_backCamera;
    public bool m_is_forward = true;
    public bool m_isReverting;
    public bool m_isFoldingOne;
    public Vector2 mousePos;
    public RaycastHit2D rayInfo;

    /// <summary>The folds in force and those undone since, for redo.</summary>
    public FoldHistory history => Paper.history;

    // Without a calculator there is no paper to fold; a spare model keeps the press state meanwhile.
    FoldModel? m_spare;
    FoldModel Paper => m_calculator?.model ?? (m_spare ??= new FoldModel());

    /// <summary>Whether the player's pointer is pressed on the paper now (a hint's fold is not a press).</summary>
    public bool isPlayerPressing => m_isPressing && m_pointerPress;

    /// <summary>Raised on every release of a press that began on the paper.</summary>
    public event Action? PressReleased;

    /// <summary>
    /// Where no level's UI stands over the paper (the sandbox), whether something else covers it now (its
    /// menu): the paper then keeps still as it does behind a level's panels.
    /// </summary>
    public Func<bool>? isCovered;

    protected override void Awake()
    {
        InitBackCamera();
        m_calculator ??= GetComponent<OrigamiOperationCalculator>();
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void InitBackCamera()
    {
        m_mainCamera = SceneObject.Find("main_camera");
        m_backCamera = SceneObject.Find("back_camera");
        if (m_backCamera?.GetComponent<Camera>() is { } back)
        {
            // The back view is mirrored in x, so the pointer's left and right stay the paper's.
            var m = back.worldToCameraMatrix;
            m.M11 = -m.M11;
            back.worldToCameraMatrix = m;
        }
        m_backCamera?.SetActive(false);
    }

    public void OnUpsideChange()
    {
        if (m_is_forward)
        {
            m_mainCamera?.SetActive(true);
            m_backCamera?.SetActive(false);
        }
        else
        {
            m_backCamera?.SetActive(true);
            m_mainCamera?.SetActive(false);
        }
    }

    // The press under way came from the pointer, not from a hint's folds.
    bool m_pointerPress;

    // A drag called off with Esc: the button stays down, but nothing folds until it comes up.
    bool m_calledOff;

    protected override void Update()
    {
        // Esc calls a drag off before the menu it opens can hide it.
        if (Input.GetKeyDown(KeyCode.Escape) && m_isPressing && m_pointerPress) CallOffDrag();
        // Out of moves: input is ignored, except while a hint is being performed. Keys let go meanwhile
        // are still heard, so that no mode stays on after the panel.
        if (UIManager.instance is { isOutMove: true } && !GlobalManager.isHintState)
        {
            ReleaseKeys();
            return;
        }
        // Behind the finish panel, the loading panel or a video nothing folds or undoes; a hint's own
        // release still runs. Keys let go meanwhile are still heard, so none stays held.
        if ((UIManager.instance is { AcceptsInput: false } || isCovered?.Invoke() == true) && !GlobalManager.isHintState)
        {
            ReleaseKeys();
            return;
        }

        if (Input.GetKeyDown(KeyCode.R))
        {
            m_is_forward = false;
            OnUpsideChange();
        }
        if (Input.GetKeyUp(KeyCode.R))
        {
            m_is_forward = true;
            OnUpsideChange();
        }

        UpdatePointer();

        if (Input.GetKeyDown(KeyCode.D)) m_isReverting = true;
        if (Input.GetKeyUp(KeyCode.D)) m_isReverting = false;
        if (Input.GetKeyDown(KeyCode.F)) m_isFoldingOne = true;
        if (Input.GetKeyUp(KeyCode.F)) m_isFoldingOne = false;

        if (Input.GetKeyDown(KeyCode.E) && !m_is_distance_valid) UndoKey();
    }

    /// <summary>E undoes as the Undo button does: the fold, the counter and the match all go back.</summary>
    void UndoKey()
    {
        if (UIManager.instance is { } ui)
        {
            ui.RevertOperation();
            return;
        }
        BackOperation();
        ClipManager.instance?.UpdateFoldState_Revert();
    }

    void ReleaseKeys()
    {
        if (Input.GetKeyUp(KeyCode.R) && !m_is_forward)
        {
            m_is_forward = true;
            OnUpsideChange();
        }
        if (Input.GetKeyUp(KeyCode.D)) m_isReverting = false;
        if (Input.GetKeyUp(KeyCode.F)) m_isFoldingOne = false;
    }

    /// <summary>Whether the pointer is near enough to the window for a fold to use it.</summary>
    public static bool PointerInReach() => InReach(Input.mousePosition);

    static bool InReach(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        var cam = Camera.main;
        float w = Screen.width, h = Screen.height;
        if (cam is null || h <= 0 || cam.orthographicSize <= 0) return true;
        var margin = h * FoldReachBeyondWindow / (2 * cam.orthographicSize);
        return p.X >= -margin && p.X <= w + margin && p.Y >= -margin && p.Y <= h + margin;
    }

    void UpdatePointer()
    {
        var held = Input.GetMouseButton(0);
        var down = Input.GetMouseButtonDown(0);
        if (m_calledOff)
        {
            if (held && !down) return;
            m_calledOff = false;
        }
        // A press and release quicker than a frame both arrive in one frame.
        var quick = down && !held && Input.GetMouseButtonUp(0);
        if (!m_isPressing && (held || quick))
        {
            // The press frame aims where the button went down; a press that began beside the paper
            // starts where the pointer first reaches it.
            if (!TryBeginPress(down ? Input.pointerPressPosition : Input.mousePosition)) return;
            if (!quick) OnPointerAt(Input.mousePosition);
        }
        if (!m_isPressing) return;
        if (held)
        {
            OnPointerAt(Input.mousePosition);
            return;
        }
        // The paper follows the pointer to where the button came up before the fold is made.
        if (m_pointerPress && Input.GetMouseButtonUp(0)) OnPointerAt(Input.pointerReleasePosition);
        m_isPressing = false;
        m_pointerPress = false;
        OnPressUp();
    }

    bool TryBeginPress(Vector3 screen)
    {
        if (Input.IsPointOverUI(new Vector2(screen.X, screen.Y)) || !OnFoldArea(screen)) return false;
        m_isPressing = true;
        m_pointerPress = true;
        OnPressDown(GetMousePos(screen));
        return true;
    }

    void OnPointerAt(Vector3 screen)
    {
        if (Input.IsPointOverUI(new Vector2(screen.X, screen.Y)) || !OnFoldArea(screen)) return;
        m_dragAt = screen;
        OnPressing();
    }

    // Where the pointer of the drag is this call, in screen pixels.
    Vector3? m_dragAt;

    bool OnFoldArea(Vector3 screen)
    {
        var cam = Camera.main;
        if (cam is null) return false;
        var w = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0));
        mousePos = new Vector2(w.X, w.Y);
        rayInfo = Physics2D.Raycast(mousePos, Vector2.Zero);
        return rayInfo.collider != null && rayInfo.collider.gameObject.CompareTag(FoldAreaTag);
    }

    /// <summary>
    /// Calls the drag under way off: the paper goes back to how it was before the press, and nothing
    /// folds until the button comes up.
    /// </summary>
    public void CallOffDrag()
    {
        if (!m_isPressing || !m_pointerPress) return;
        var paper = Paper;
        var folded = paper.pressFolded;
        paper.EndPress(calledOff: true, m_is_forward);
        m_isPressing = false;
        m_pointerPress = false;
        m_calledOff = Input.GetMouseButton(0);
        if (folded) ClipManager.instance?.UpdateFoldState_Revert();
        Log.Info("drag called off");
        PressReleased?.Invoke();
    }

    /// <summary>Where the ray of the current main camera through the pointer meets the paper plane.</summary>
    public Vector2 GetMousePos() => GetMousePos(Input.mousePosition);

    /// <summary>Where the ray of the current main camera through a screen point meets the paper plane.</summary>
    public Vector2 GetMousePos(Vector3 screen)
    {
        var cam = Camera.main;
        if (cam is null) return Vector2.Zero;
        var ray = cam.ScreenPointToRay(screen);
        var o = ray.origin;
        var v = ray.direction;
        if (v.Z == 0) return new Vector2(o.X, o.Y);
        var p = o - v * (o.Z / v.Z);
        return new Vector2(p.X, p.Y);
    }

    public void OnPressDown() => OnPressDown(GetMousePos());

    void OnPressDown(Vector2 world)
    {
        Paper.BeginPress(m_isFoldingOne ? FoldHandlState.FoldTop
            : m_isReverting ? FoldHandlState.FoldInside
            : FoldHandlState.FoldAll, world);
    }

    public void OnPressing()
    {
        switch (m_cur_state)
        {
            case FoldHandlState.FoldInside:
                OnPressing_foldInside();
                break;
            case FoldHandlState.FoldTop:
                OnPressing_foldTop();
                break;
            case FoldHandlState.FoldAll:
                OnPressing_foldAll();
                break;
        }
        ClipManager.instance?.UpdateDragFrame();
    }

    /// <summary>Moves the press to the pointer; the fold waits while the pointer is out of reach.</summary>
    void DragTo()
    {
        var at = m_dragAt ?? Input.mousePosition;
        m_dragAt = null;
        if (m_calculator is null || !InReach(at)) return;
        Paper.UpdatePress(GetMousePos(at), m_is_forward);
    }

    internal static void LineFromPoints(Vector2 start, Vector2 cur, out Vector2 head, out Vector2 toe, out Vector2 dir) =>
        FoldModel.LineFromPoints(start, cur, out head, out toe, out dir);

    public void OnPressing_foldAll() => DragTo();

    public void OnPressing_foldTop() => DragTo();

    public void OnPressing_foldInside() => DragTo();

    public void OnPressUp()
    {
        UIManager.instance?.ShowTurialAnimation(false, 1);
        // Let go far off the window: the drag is called off, as a desktop drag is, and the paper returns.
        // An inner-layer fold reworks an older fold and keeps its last line within reach instead.
        var paper = Paper;
        var calledOff = paper.pressFolded && (m_cur_state is FoldHandlState.FoldAll or FoldHandlState.FoldTop)
            && !InReach(Input.GetMouseButtonUp(0) ? Input.pointerReleasePosition : Input.mousePosition);
        // Only a press that folded is a solution fold: a tap, or the release after a hint's folds, would
        // record a drag of no length, whose line cuts nothing and hides the paper when replayed.
        if (LevelEditorManager.instance is { isEditor_SelfMade: true } editor && m_is_distance_valid && !calledOff)
        {
            Log.Info("add hint");
            editor.AddHint(m_press_startPos, m_press_curPos);
        }
        if (m_is_distance_valid && !calledOff) AudioManager.instance?.PlayFoldMusic();
        var folded = paper.EndPress(calledOff, m_is_forward);
        // The finish is judged on every piece united, not on the drag's shortcut.
        if (!calledOff) ClipManager.instance?.SettleDrag();
        if (calledOff)
        {
            Log.Info("drag let go far off the window: no fold");
            ClipManager.instance?.UpdateFoldState_Revert();
        }
        // The counter counts folds: a press that folded nothing (a tap, a press beside the paper) is no
        // step, and each fold of a hint is one.
        if (paper.releasedFolds > 0)
        {
            UIManager.instance?.SetStepText(paper.releasedFolds);
            UIManager.instance?.CheckLevelFinish();
        }
        PressReleased?.Invoke();
    }

    public void OnPressUp_foldAll()
    {
        m_is_distance_valid = false;
        m_calculator?.ConfirmAddOperation();
    }

    public void OnPressUp_foldTop()
    {
        m_is_distance_valid = false;
        m_calculator?.ConfirmAddOperation();
    }

    public void OnPressUp_foldInside()
    {
        m_is_distance_valid = false;
        m_calculator?.ClearLastOperationInLeaseChange();
    }

    /// <summary>One whole-stack fold from two world points, as if dragged from the first to the second.</summary>
    public void FoldByPoint(Vector2 startPos, Vector2 endPos)
    {
        m_isPressing = true;
        m_pointerPress = false;
        if (m_calculator != null) Paper.HintFold(startPos, endPos, m_is_forward);
        ClipManager.instance?.UpdateFoldState(false);
    }

    /// <summary>
    /// Makes again the fold undone last, exactly as it was made; false when there is none, a drag is
    /// under way, or the paper has changed since.
    /// </summary>
    public bool Redo(out int steps)
    {
        steps = 0;
        if (m_calculator is null || m_is_distance_valid || m_isPressing) return false;
        if (!Paper.Redo(out var fold, out steps, out var takenBack))
        {
            // The fold went in and came out again: the match goes back to the paper as it is.
            if (takenBack) ClipManager.instance?.UpdateFoldState_Revert();
            return false;
        }
        if (LevelEditorManager.instance is { isEditor_SelfMade: true } editor) editor.AddHint(fold.start, fold.end);
        ClipManager.instance?.UpdateFoldState(true);
        AudioManager.instance?.PlayFoldMusic();
        return true;
    }

    /// <summary>Undo the last fold unless a drag is making one right now.</summary>
    public void BackOperation()
    {
        if (m_calculator != null) Paper.Undo();
    }
}
