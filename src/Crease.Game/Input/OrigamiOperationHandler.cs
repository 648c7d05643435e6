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

    /// <summary>Squared drag length below which a drag changes nothing.</summary>
    const double DeadZone = 1e-4;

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
    public Vector2 m_press_startPos;
    public Vector2 m_press_curPos;
    public bool m_is_distance_valid;
    public FoldHandlState m_cur_state = FoldHandlState.Idle;
    public SceneObject? m_mainCamera;
    public SceneObject? m_backCamera;
    public bool m_is_forward = true;
    public bool m_isReverting;
    public bool m_isFoldingOne;
    public Vector2 mousePos;
    public RaycastHit2D rayInfo;

    /// <summary>The folds in force and those undone since, for redo.</summary>
    public readonly FoldHistory history = new();

    // This press (or the hint folds since the last release) really folded the paper: only then it counts.
    bool m_pressFolded;

    /// <summary>Raised on every release of a press that began on the paper.</summary>
    public event Action? PressReleased;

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

    protected override void Update()
    {
        // Out of moves: input is ignored, except while a hint is being performed.
        if (UIManager.instance is { isOutMove: true } && !GlobalManager.isHintState) return;
        // Behind the finish panel, the loading panel or a video nothing folds or undoes; a hint's own
        // release still runs. Keys let go meanwhile are still heard, so none stays held.
        if (UIManager.instance is { AcceptsInput: false } && !GlobalManager.isHintState)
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
        m_calculator?.RemoveLastRightNodes();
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
    public static bool PointerInReach()
    {
        var p = Input.mousePosition;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        var cam = Camera.main;
        float w = Screen.width, h = Screen.height;
        if (cam is null || h <= 0 || cam.orthographicSize <= 0) return true;
        var margin = h * FoldReachBeyondWindow / (2 * cam.orthographicSize);
        return p.X >= -margin && p.X <= w + margin && p.Y >= -margin && p.Y <= h + margin;
    }

    void UpdatePointer()
    {
        if (Input.GetMouseButton(0))
        {
            if (Input.IsPointerOverUI()) return;
            var cam = Camera.main;
            if (cam is null) return;
            var w = cam.ScreenToWorldPoint(new Vector3(Input.mousePosition.X, Input.mousePosition.Y, 0));
            mousePos = new Vector2(w.X, w.Y);
            rayInfo = Physics2D.Raycast(mousePos, Vector2.Zero);
            if (rayInfo.collider != null && rayInfo.collider.gameObject.CompareTag(FoldAreaTag))
            {
                if (m_isPressing)
                {
                    OnPressing();
                }
                else
                {
                    m_isPressing = true;
                    OnPressDown();
                }
            }
        }
        else if (m_isPressing)
        {
            m_isPressing = false;
            OnPressUp();
        }
    }

    /// <summary>Where the ray of the current main camera through the pointer meets the paper plane.</summary>
    public Vector2 GetMousePos()
    {
        var cam = Camera.main;
        if (cam is null) return Vector2.Zero;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        var o = ray.origin;
        var v = ray.direction;
        if (v.Z == 0) return new Vector2(o.X, o.Y);
        var p = o - v * (o.Z / v.Z);
        return new Vector2(p.X, p.Y);
    }

    public void OnPressDown()
    {
        m_press_startPos = m_press_curPos = GetMousePos();
        m_cur_state = m_isFoldingOne ? FoldHandlState.FoldTop
            : m_isReverting ? FoldHandlState.FoldInside
            : FoldHandlState.FoldAll;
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
        ClipManager.instance?.UpdateFoldState(false);
    }

    /// <summary>The drag's fold line; false inside the dead zone, and while the pointer is out of reach (the fold waits).</summary>
    bool DragLine(out Vector2 head, out Vector2 toe, out Vector2 dir)
    {
        head = toe = dir = default;
        if (!PointerInReach()) return false;
        m_press_curPos = GetMousePos();
        if ((double)(m_press_curPos - m_press_startPos).LengthSquared() < DeadZone) return false;
        LineFromPoints(m_press_startPos, m_press_curPos, out head, out toe, out dir);
        return true;
    }

    internal static void LineFromPoints(Vector2 start, Vector2 cur, out Vector2 head, out Vector2 toe, out Vector2 dir) =>
        FoldModel.LineFromPoints(start, cur, out head, out toe, out dir);

    public void OnPressing_foldAll()
    {
        if (m_calculator is null || !DragLine(out var head, out var toe, out var dir)) return;
        if (m_is_distance_valid)
        {
            m_calculator.ChangeLastOperation(head, toe, dir, m_is_forward);
        }
        else
        {
            var before = m_calculator.m_cur_depth;
            m_calculator.AddOperation(head, toe, dir, m_is_forward);
            m_is_distance_valid = true;
            m_pressFolded |= m_calculator.m_cur_depth > before;
        }
    }

    public void OnPressing_foldTop()
    {
        if (m_calculator is null || !DragLine(out var head, out var toe, out var dir)) return;
        if (m_is_distance_valid)
        {
            m_calculator.ChangeLastOperationAndCheckFoldTop(head, toe, dir, m_is_forward);
        }
        else
        {
            var before = m_calculator.m_cur_depth;
            m_calculator.AddOperationOnlyTop(m_press_startPos, head, toe, dir, m_is_forward);
            m_is_distance_valid = true;
            // A press beside every piece folds nothing.
            m_pressFolded |= m_calculator.m_cur_depth > before;
        }
    }

    public void OnPressing_foldInside()
    {
        if (m_calculator is null || !DragLine(out var head, out var toe, out var dir)) return;
        if (m_is_distance_valid)
        {
            m_calculator.ChangeOperationInLeaseChange(head, toe, dir, m_is_forward);
        }
        else
        {
            m_pressFolded |= m_calculator.AddOperationInLeastChange(m_press_startPos, head, toe, dir, m_is_forward);
            m_is_distance_valid = true;
        }
    }

    public void OnPressUp()
    {
        UIManager.instance?.ShowTurialAnimation(false, 1);
        // Let go far off the window: the drag is called off, as a desktop drag is, and the paper returns.
        // An inner-layer fold reworks an older fold and keeps its last line within reach instead.
        var calledOff = m_pressFolded && (m_cur_state is FoldHandlState.FoldAll or FoldHandlState.FoldTop) && !PointerInReach();
        // Only a press that folded is a solution fold: a tap, or the release after a hint's folds, would
        // record a drag of no length, whose line cuts nothing and hides the paper when replayed.
        if (LevelEditorManager.instance is { isEditor_SelfMade: true } editor && m_is_distance_valid && !calledOff)
        {
            Log.Info("add hint");
            editor.AddHint(m_press_startPos, m_press_curPos);
        }
        if (m_is_distance_valid && !calledOff) AudioManager.instance?.PlayFoldMusic();
        var made = new FoldRecord(m_press_startPos, m_press_curPos, m_cur_state, m_is_forward);
        m_press_startPos = m_press_curPos = Vector2.Zero;
        switch (m_cur_state)
        {
            case FoldHandlState.FoldInside:
                OnPressUp_foldInside();
                break;
            case FoldHandlState.FoldTop:
                OnPressUp_foldTop();
                break;
            case FoldHandlState.FoldAll:
                OnPressUp_foldAll();
                break;
        }
        if (calledOff)
        {
            Log.Info("drag let go far off the window: no fold");
            m_calculator?.RemoveLastRightNodes();
            ClipManager.instance?.UpdateFoldState_Revert();
        }
        var folded = m_pressFolded && !calledOff;
        if (folded && m_calculator != null)
        {
            // An inner-layer refold changes an older fold: the history no longer matches the paper.
            if (made.mode == FoldHandlState.FoldInside) history.Forget();
            else history.Folded(made, m_calculator.m_cur_depth - 1);
        }
        m_pressFolded = false;
        m_cur_state = FoldHandlState.Idle;
        // The counter counts folds: a press that folded nothing (a tap, a press beside the paper) is no step.
        if (folded)
        {
            UIManager.instance?.SetStepText(1);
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
        m_press_startPos = startPos;
        m_isPressing = true;
        m_press_curPos = endPos;
        LineFromPoints(startPos, endPos, out var head, out var toe, out var dir);
        if (m_calculator != null)
        {
            if (m_is_distance_valid)
            {
                m_calculator.ChangeLastOperation(head, toe, dir, m_is_forward);
            }
            else
            {
                var before = m_calculator.m_cur_depth;
                m_calculator.AddOperation(head, toe, dir, m_is_forward);
                m_is_distance_valid = true;
                // The release that follows counts all of one hint's folds as one step.
                m_pressFolded |= m_calculator.m_cur_depth > before;
                if (m_calculator.m_cur_depth > before)
                    history.Folded(new FoldRecord(startPos, endPos, FoldHandlState.FoldAll, m_is_forward), before);
            }
            m_calculator.ConfirmAddOperation();
        }
        m_is_distance_valid = false;
        m_press_startPos = m_press_curPos = Vector2.Zero;
        m_cur_state = FoldHandlState.Idle;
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
        var depth = m_calculator.m_cur_depth;
        if (!history.TryTakeRedo(depth, out var fold, out steps)) return false;
        LineFromPoints(fold.start, fold.end, out var head, out var toe, out var dir);
        if (fold.mode == FoldHandlState.FoldTop) m_calculator.AddOperationOnlyTop(fold.start, head, toe, dir, fold.forward);
        else m_calculator.AddOperation(head, toe, dir, fold.forward);
        m_calculator.ConfirmAddOperation();
        if (m_calculator.m_cur_depth != depth + 1)
        {
            Log.Warning("redo: the fold no longer applies; the redo list is cleared");
            history.Forget();
            ClipManager.instance?.UpdateFoldState_Revert();
            return false;
        }
        history.Redone(fold);
        if (LevelEditorManager.instance is { isEditor_SelfMade: true } editor) editor.AddHint(fold.start, fold.end);
        ClipManager.instance?.UpdateFoldState(true);
        AudioManager.instance?.PlayFoldMusic();
        return true;
    }

    /// <summary>Undo the last fold unless a drag is making one right now.</summary>
    public void BackOperation()
    {
        if (!m_is_distance_valid) m_calculator?.RemoveLastRightNodes();
    }
}
