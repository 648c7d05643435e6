using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Crease.Game;

/// <summary>
/// Plays the level scene without a window and performs drags as a player would: through the input,
/// the gesture handler and the fold tree, one frame at a time.
/// </summary>
public sealed class ReplayRunner
{
    const float FrameTime = 1f / 60f;
    const int SettleFrames = 90;
    const int LoadFrameLimit = 600;
    static readonly TimeSpan LoadTimeLimit = TimeSpan.FromSeconds(20);

    readonly ScriptedInput m_input = new();

    /// <summary>The paper after each fold in force, for the FOLD file's per-fold frames.</summary>
    readonly List<CreasePattern> m_steps = new();

    public ReplayRunner(ReplayOptions options) => Options = options;

    public ReplayOptions Options { get; }

    public OrigamiOperationCalculator? Calculator { get; private set; }

    /// <summary>The scripted pointer and keys the replay drives.</summary>
    public ScriptedInput Input => m_input;

    /// <summary>Starts the scene, performs every step and returns the result as JSON.</summary>
    public JsonObject Run()
    {
        Start();
        foreach (var step in Options.Steps)
        {
            switch (step.Kind)
            {
                case ReplayStepKind.Undo:
                    PressKey(KeyCode.E);
                    break;
                case ReplayStepKind.Hint:
                    PressHintButton();
                    break;
                case ReplayStepKind.Redo:
                    m_input.KeyDown(KeyCode.LeftControl);
                    PressKey(KeyCode.Y);
                    m_input.KeyUp(KeyCode.LeftControl);
                    Frame();
                    break;
                default:
                    Drag(step.From, step.To, step.Mode ?? Options.Mode, step.Back ?? Options.Back);
                    break;
            }
            // A panel button (Try again, next level) may have loaded the scene anew; go on with its paper.
            if (FollowScene()) m_steps.Clear();
            if (Options.FoldFrames) KeepStep();
        }
        // Let the timed parts of the level end settle (the out-of-moves panel, the next button).
        for (var i = 0; i < SettleFrames; i++) Frame();
        FollowScene();
        return Result();
    }

    public void Start()
    {
        Crease.Engine.Engine.Reset();
        if (Options.Seed is { } seed) RandomSource.Seed(seed);
        GameBootstrap.Start(Options.DataDir, loadFirstScene: false, levelFile: Options.LevelFile);
        Crease.Engine.Engine.InputSource = m_input;
        if (Options.LevelFile != null)
        {
            GlobalManager.presentLevelIndex = LevelFile.Slot;
            GlobalManager.isFirstLogin = false;
        }
        else if (Options.Level is { } level)
        {
            GlobalManager.presentLevelIndex = level;
            GlobalManager.isFirstLogin = false;
        }
        else if (Options.BareSheet)
        {
            // The authoring start of a number outside the packs loads no level text: the bare sheet.
            GlobalManager.isEditor = true;
            GlobalManager.presentLevelIndex = 0;
            GlobalManager.isFirstLogin = false;
        }
        SceneManager.LoadSceneNow(PlayScene.Name);
        Frame();
        WaitForLevel();
        LevelLoaded = LevelEditorManager.instance?.levelLoaded ?? false;
    }

    /// <summary>Whether the level start read its level text: false for a broken --level-file, whose reason is in the log.</summary>
    public bool LevelLoaded { get; private set; }

    /// <summary>Takes up the paper of a newly loaded level scene, once its level start has run.</summary>
    void WaitForLevel()
    {
        Calculator = SceneObject.Find("paper")?.GetComponent<OrigamiOperationCalculator>();
        // The first level start of a process opens the level package on a worker thread. Frames here take
        // no real time: on a busy machine a frame limit gives up before the worker is done, and frames run
        // meanwhile let as much game time pass as the machine is slow (a tip runs out, an ad answers).
        // While the worker works, wait in real time without frames.
        var clock = Stopwatch.StartNew();
        for (var frames = 0; frames < LoadFrameLimit && LevelEditorManager.instance is { levelStarted: false } level; )
        {
            if (level.request is { IsDone: false } && clock.Elapsed < LoadTimeLimit)
            {
                Thread.Sleep(1);
                continue;
            }
            Frame();
            frames++;
        }
        // The bare sheet has no fold limit: the level start has just set the authoring default.
        if (Options.Level is null && Options.BareSheet && UIManager.instance is { } ui) ui.targetStep = int.MaxValue;
        Frame();
    }

    /// <summary>True when the scene was loaded anew since the paper was taken up, and the new paper is taken up.</summary>
    public bool FollowScene()
    {
        if (Calculator is { IsDestroyed: false } c && !c.gameObject.IsDestroyed) return false;
        WaitForLevel();
        return true;
    }

    /// <summary>Clicks the in-level UI's hint button with the pointer, as a player would.</summary>
    float m_hintPressedAt = float.NegativeInfinity;

    public void PressHintButton()
    {
        var button = UIManager.instance?.showHintButton;
        if (button is null) return;
        // Hint presses one after the other, as a player makes them: the game takes two quick ones for
        // a double click and spends one hint.
        while (Time.time - m_hintPressedAt < UIManager.ClickThroughSeconds + 0.05f) Frame();
        var r = button.GetComponent<RectTransform>()!.screenRect;
        var centre = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        m_input.PointerDown(centre);
        Frame();
        m_input.PointerUp();
        Frame();
        m_hintPressedAt = Time.time;
        Frame();
    }

    public void Frame() => Crease.Engine.Engine.Frame(FrameTime);

    public void PressKey(KeyCode key)
    {
        m_input.KeyDown(key);
        Frame();
        m_input.KeyUp(key);
        Frame();
    }

    /// <summary>Press at the first point, move to the second over the set number of frames, release.</summary>
    public void Drag(Vector2 from, Vector2 to) => Drag(from, to, Options.Mode, Options.Back);

    /// <summary>A drag in the given fold mode, in the back view or not.</summary>
    public void Drag(Vector2 from, Vector2 to, OrigamiOperationHandler.FoldHandlState mode, bool back)
    {
        var held = ModeKey(mode);
        if (back) m_input.KeyDown(KeyCode.R);
        if (held != KeyCode.None) m_input.KeyDown(held);
        Frame();

        m_input.PointerDown(ToScreen(from));
        Frame();
        var n = Math.Clamp(Options.FramesPerDrag, 1, ReplayOptions.MaxFramesPerDrag);
        for (var i = 1; i <= n; i++)
        {
            m_input.PointerMove(ToScreen(Vector2.Lerp(from, to, i / (float)n)));
            Frame();
        }
        m_input.PointerUp();
        Frame();

        if (held != KeyCode.None) m_input.KeyUp(held);
        if (back) m_input.KeyUp(KeyCode.R);
        Frame();
    }

    static KeyCode ModeKey(OrigamiOperationHandler.FoldHandlState mode) => mode switch
    {
        OrigamiOperationHandler.FoldHandlState.FoldTop => KeyCode.F,
        OrigamiOperationHandler.FoldHandlState.FoldInside => KeyCode.D,
        _ => KeyCode.None,
    };

    static Vector2 ToScreen(Vector2 world)
    {
        var cam = Camera.main ?? throw new InvalidOperationException("the scene has no main camera");
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The paper's state after each fold now in force: an undone fold's state goes with it.</summary>
    void KeepStep()
    {
        if (Calculator == null) return;
        var depth = Calculator.m_cur_depth;
        if (m_steps.Count > depth) m_steps.RemoveRange(depth, m_steps.Count - depth);
        if (m_steps.Count < depth) m_steps.Add(CreasePattern.FromCalculator(Calculator));
    }

    /// <summary>The states after each fold the replay kept (with <see cref="ReplayOptions.FoldFrames"/>).</summary>
    public IReadOnlyList<CreasePattern> Steps => m_steps;

    /// <summary>Writes the crease pattern files the options ask for; false with the reason when one cannot be written.</summary>
    public bool WriteExports(out string? error)
    {
        error = null;
        if (Options.ExportFold == null && Options.ExportSvg == null) return true;
        if (Calculator == null)
        {
            error = "the level scene has no paper to export";
            return false;
        }
        var cp = CreasePattern.FromCalculator(Calculator);
        var title = Options.LevelFile is { } file ? file.Name : Options.Level is { } level ? $"Level {level}" : Options.BareSheet ? "Sandbox" : null;
        if (Options.ExportFold != null && !FoldExport.Write(cp, Options.ExportFold, out error, title, Options.FoldFrames ? m_steps : null)) return false;
        if (Options.ExportSvg != null && !CreasePatternSvg.Write(cp, Options.ExportSvg, out error, title)) return false;
        return true;
    }

    public JsonObject Result()
    {
        var pieces = new JsonArray();
        if (Calculator != null)
        {
            foreach (var (depth, points) in FoldInspector.VisiblePieces(Calculator))
            {
                var pts = new JsonArray();
                foreach (var p in points) pts.Add((JsonNode)new JsonArray(Number(p.X), Number(p.Y)));
                pieces.Add((JsonNode)new JsonObject { ["depth"] = depth, ["points"] = pts });
            }
        }
        var result = new JsonObject
        {
            ["foldLevel"] = Calculator?.m_cur_depth ?? 0,
            ["pieces"] = pieces,
        };
        if (Options.Level != null || Options.LevelFile != null) AddLevelFields(result);
        return result;
    }

    static void AddLevelFields(JsonObject result)
    {
        var ui = UIManager.instance;
        var clip = ClipManager.instance;
        var editor = LevelEditorManager.instance;
        result["ratio"] = Number(clip?.percent ?? 0);
        result["percentText"] = ui?.percentText?.text ?? "";
        result["stepText"] = ui?.stepText?.text ?? "";
        result["finished"] = ui?.levelFinishPanel?.activeInHierarchy ?? false;
        result["outOfMoves"] = ui?.isOutMove ?? false;
        result["silhouette"] = Points(clip?.updatePolyArray ?? Array.Empty<Vector2>());
        result["target"] = Points(CommonScripts.Vector3ToVector2(editor?.polyVector ?? Array.Empty<Vector3>()));
        var solution = new JsonArray();
        foreach (var h in editor?.hintList ?? new List<Hint>())
        {
            var step = new JsonArray(Number(h.startPos.X), Number(h.startPos.Y), Number(h.endPos.X), Number(h.endPos.Y));
            if (Hint.ModeName(h.mode) is { } mode) step.Add((JsonNode)JsonValue.Create(mode));
            solution.Add((JsonNode)step);
        }
        result["solution"] = solution;
        result["title"] = editor?.levelTitle;
        result["hintCount"] = GlobalManager.GetHintCount();
    }

    static JsonArray Points(Vector2[] points)
    {
        var a = new JsonArray();
        foreach (var p in points) a.Add((JsonNode)new JsonArray(Number(p.X), Number(p.Y)));
        return a;
    }

    /// <summary>Floats as the shortest text that reads back to the same 32-bit value.</summary>
    internal static JsonNode Number(float f) => JsonValue.Create(double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
}
