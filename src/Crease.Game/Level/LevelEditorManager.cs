using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Crease.Game;

/// <summary>
/// The level scene's coordinator for the level itself: picks the mode, loads the level text, sets
/// the fold limit and labels, performs hints, and holds the authoring tools that turn folds into
/// hints. The scene is built anew for every level start; only <see cref="asset"/> (the opened level
/// package) and <see cref="finalHintIndex"/> outlive it.
/// </summary>
public sealed class LevelEditorManager : Behaviour
{
    /// <summary>Where the level package sits inside the application package.</summary>
    public const string LevelPackageEntry = "!assets/Android/leveldata";

    /// <summary>
    /// Corners a target outline may have. Folded paper has few corners (the shipped outlines at most 14);
    /// an outline of many thousands would be drawn and matched on every frame of every drag.
    /// </summary>
    public const int MaxTargetPoints = 1024;

    /// <summary>The level package's name for the other package loaders.</summary>
    public const string LevelPackageName = "leveldata";

    /// <summary>Degrees to radians as a 32-bit float, as the hint geometry uses it.</summary>
    const float DegToRad = 0.017453292f;

    sealed class State
    {
        public LevelEditorManager? instance;
        public ContentPackage? asset;
        public int finalHintIndex;
    }

    static State S => ContextSlot<State>.Value;

    public static LevelEditorManager? instance { get => S.instance; set => S.instance = value; }

    /// <summary>The level package once opened; kept as long as the game runs, so only the first level start waits for it.</summary>
    public static ContentPackage? asset { get => S.asset; set => S.asset = value; }

    /// <summary>How many solution folds the authoring tools have shown or built in this level.</summary>
    public static int finalHintIndex { get => S.finalHintIndex; set => S.finalHintIndex = value; }

    public bool isEditor = true;
    public bool isEditor_SelfMade;
    public SceneObject? editorUI;

    public Vector3[] initPolyVector = { new(100, 100, 0), new(100, -100, 0), new(-100, -100, 0), new(-100, 100, 0) };

    /// <summary>The level text as it was read, in either form.</summary>
    public string? levelData;

    public LevelData levelFile = new();
    public List<Hint> hintList = new();
    public Vector3[] polyVector = Array.Empty<Vector3>();

    /// <summary>The number of solution folds, which is also the level's fold limit.</summary>
    public int foldCount = 10;

    public List<OriginalMiddlePos> originalMiddlePosList = new();
    public int scale = 200;
    public ContentPackageLoadOperation? request;

    public bool inHintState;
    public RaycastHit2D rayInfo;

    /// <summary>True once the level start has run to its end (the level text is in, or has failed to load).</summary>
    public bool levelStarted;

    /// <summary>True when the level text was read and its target published; a failed load leaves it false.</summary>
    public bool levelLoaded;

    /// <summary>A level text from a file, played in place of the package's level.</summary>
    public LevelFile? playFile;

    /// <summary>The file name stem of a self-made level.</summary>
    public string saveLevelName = "121";

    /// <summary>The editor panel's line that tells the author what the last tool did.</summary>
    public Text? editorStatusText;

    /// <summary>The file the last save wrote into the data folder, or null when it wrote nothing.</summary>
    public string? LastSavedFile { get; private set; }

    /// <summary>Where the table of measured ratios is written in the data folder.</summary>
    public const string LevelPercentFile = "LevelPercent.txt";

    // Self-made drags recorded in this level and not undone since; the loaded solution is not among them.
    int m_recordedDrags;

    // Corners of the outline the level was loaded with: the self-made save decides by them, not by an
    // outline an earlier save put in its place, so every save takes the silhouette folded then.
    int m_loadedCorners;

    // Set while the steppers unfold the paper to replay the solution: that undo keeps the recording.
    bool m_keepRecording;

    static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    protected override void Awake()
    {
        instance = this;
        isEditor = GlobalManager.isEditor;
        AnalyticManager.Init();
    }

    protected override void Start() => StartCoroutine(LevelStart());

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---- level start ----

    /// <summary>The level start: choose the level, load it by mode, then set the fold limit and labels.</summary>
    public IEnumerator LevelStart()
    {
        if (GlobalManager.isFirstLogin)
        {
            GlobalManager.presentLevelIndex = GlobalManager.GetLastLevelIndex();
            GlobalManager.isFirstLogin = false;
        }
        Input.multiTouchEnabled = false;
        var level = GlobalManager.presentLevelIndex;

        if (isEditor_SelfMade)
        {
            ReadLevelData();
            editorUI?.SetActive(true);
        }
        else if (!isEditor && playFile is { } file)
        {
            levelData = file.Text;
            if (!PublishPlayForm(file.Text, level, $"the level file {QuotedText.Of(file.Name)}"))
                UIManager.instance?.ShowLoadFailPanel($"The level file {ShortName(file.Name)} could not be loaded.");
        }
        else if (!isEditor)
        {
            yield return StartCoroutine(ReadLevelDateFromBunle());
            // A level that could not be loaded was never started.
            if (levelLoaded)
                AnalyticManager.LogLevelStartEvent(level);
        }
        else
        {
            editorUI?.SetActive(true);
            var name = AuthoringName(level);
            if (name is not null)
            {
                var text = Resources.LoadText(name);
                if (text is null)
                {
                    Log.Error($"level {level}: no authoring text \"{name}\" among the resources; the level has no target");
                    LevelUnplayable();
                }
                else
                {
                    levelData = text;
                    ReadLevelData_Editor();
                }
            }
        }

        var ui = UIManager.instance;
        if (ui != null)
        {
            ui.targetStep = foldCount;
            ui.SetStepText(0);
            ui.SetLevelText(level.ToString(s_inv));
            // A level from a file is none of the packs' numbers: the label names the file.
            if (playFile is { } shown && ui.levelText != null) ui.levelText.text = ShortName(shown.Name);
            ui.SetEditorLevelText(AuthoringName(level) ?? "");
        }
        else
        {
            Log.Error("LevelEditorManager: the level scene has no in-level UI; the fold limit and labels are not shown");
        }
        if (isEditor_SelfMade)
            ShowEditorStatus($"Fold freely; Save writes {saveLevelName}.txt");
        else if (isEditor && !levelLoaded)
            ShowEditorStatus($"No authoring source \"{AuthoringName(level)}\": nothing to convert");
        finalHintIndex = 0;
        levelStarted = true;
    }

    /// <summary>A file name short enough for the level label: its stem, cut with an ellipsis past 18 characters.</summary>
    static string ShortName(string name)
    {
        var stem = Path.GetFileNameWithoutExtension(name);
        return stem.Length <= 18 ? stem : stem[..17] + "…";
    }

    /// <summary>The pack folder followed by the in-pack number, e.g. "levels/two/1" for level 25; null outside 1 … 120.</summary>
    static string? AuthoringName(int level)
    {
        // The bare sheet is level 0: no pack, no source, and nothing amiss.
        if (level < 1 || level > GlobalManager.levelCount) return null;
        var folder = GlobalManager.GetLevelPath(level);
        return folder is null ? null : folder + GlobalManager.GetLevelNumberInPack(level).ToString(s_inv);
    }

    // ---- loading ----

    /// <summary>The game's loader: opens the level package on the first level start of the process, then reads this level's entry.</summary>
    public IEnumerator ReadLevelDateFromBunle()
    {
        if (asset is null)
        {
            UIManager.instance?.ShowLoadingPanel();
            Log.Info("load level form bundle");
            request = ContentPackage.LoadFromFileAsync(AppPaths.DataPath + LevelPackageEntry);
            StartCoroutine(SetLoadBarState());
            yield return request;
            CloseLoadingPanel();
            asset = request.Package;
            if (asset is null)
            {
                Log.Error("fail load");
                LevelUnplayable();
                yield break;
            }
        }
        ReadLevelFromAsset();
    }

    /// <summary>The game's loader with the package obtained through the stream-scrambled package loader.</summary>
    public IEnumerator LoadAssetBundle() => LoadThrough(AssetBundleControl.LoadAssetBundleEncyptIenumerator(LevelPackageName));

    /// <summary>The game's loader with the package obtained through the file-scrambled (in-memory) package loader.</summary>
    public IEnumerator LoadAssetBundleMemory() => LoadThrough(AssetBundleControl.LoadAssetBundleMemory(LevelPackageName));

    IEnumerator LoadThrough(IEnumerator loader)
    {
        if (asset is null)
        {
            UIManager.instance?.ShowLoadingPanel();
            Log.Info("load level form bundle");
            yield return loader;
            CloseLoadingPanel();
            asset = AssetBundleControl.asset;
            if (asset is null)
            {
                Log.Error("fail load");
                LevelUnplayable();
                yield break;
            }
        }
        ReadLevelFromAsset();
    }

    static void CloseLoadingPanel()
    {
        var ui = UIManager.instance;
        ui?.ClosePanel(ui.loadingPanel);
    }

    void ReadLevelFromAsset()
    {
        var level = GlobalManager.presentLevelIndex;
        var entry = level.ToString(s_inv) + ".txt";
        var text = asset?.LoadText(entry);
        if (text is null)
        {
            Log.Error($"level {level}: the level package has no readable entry \"{entry}\"; the level has no target");
            LevelUnplayable();
            return;
        }
        levelData = text;
        if (!PublishPlayForm(text, level, $"entry \"{entry}\" of the level package"))
            LevelUnplayable();
    }

    /// <summary>The player is told, in the window, and offered the level choice rather than a sheet that can only be lost.</summary>
    static void LevelUnplayable()
    {
        var level = GlobalManager.presentLevelIndex.ToString(s_inv);
        UIManager.instance?.ShowLoadFailPanel($"Level {level} could not be loaded.");
    }

    /// <summary>The self-made mode's loader: the play form from the resource "LevelData/" + level.</summary>
    public void ReadLevelData()
    {
        var level = GlobalManager.presentLevelIndex;
        var path = "LevelData/" + level.ToString(s_inv);
        if (isEditor_SelfMade && !Resources.Exists(path))
        {
            // Nothing to start from: the author folds the blank sheet and the silhouette becomes the target.
            Log.Error($"level {level}: no level text \"{path}\" among the resources; the level has no target: fold the blank sheet, the folded silhouette becomes the target");
            return;
        }
        var text = Resources.LoadText(path);
        if (text is null)
        {
            Log.Error($"level {level}: no level text \"{path}\" among the resources; the level has no target");
            return;
        }
        levelData = text;
        _ = PublishPlayForm(text, level, $"resource \"{path}\"");
    }

    /// <summary>Parses a play-form text and hands its outline to the matcher; a broken text leaves the level as it was and gives false.</summary>
    bool PublishPlayForm(string text, int level, string source)
    {
        if (ReadPlayForm(text, level, source, isEditor_SelfMade) is not { } data)
            return false;
        levelFile = data;
        // The read filled both in.
        hintList = levelFile.hintList ??= new List<Hint>();
        polyVector = levelFile.finalMeshPoint ??= Array.Empty<Vector3>();
        foldCount = levelFile.FoldLimit;
        m_loadedCorners = polyVector.Length;
        PublishTarget();
        levelLoaded = true;
        return true;
    }

    /// <summary>
    /// The level in a play-form text, as the level start takes it; null, with a log line saying why, for
    /// a text the game would refuse to play. The authoring tools check what they wrote by it.
    /// </summary>
    public static LevelData? ReadPlayForm(string text, int level, string source, bool selfMade = false)
    {
        var data = LevelData.ConvertToObjetc(text);
        if (data is null)
        {
            Log.Error($"level {level}: {source} is not a valid level text; the level has no target");
            return null;
        }
        if (data.finalMeshPoint is { Length: > MaxTargetPoints } big)
        {
            Log.Error($"level {level}: the target outline of {source} has {big.Length} corners, more than the {MaxTargetPoints} a level may have; the level is not loaded");
            return null;
        }
        var target = data.finalMeshPoint ?? Array.Empty<Vector3>();
        // A self-made level may start from no target: the author's silhouette becomes it.
        var blankSelfMade = selfMade && target.Length == 0;
        if (!blankSelfMade && LevelContentCheck.TargetFault(target) is { } fault)
        {
            if (!selfMade)
            {
                Log.Error($"level {level}: the target outline of {source} cannot make a level: {fault}; the level is not loaded");
                return null;
            }
            Log.Error($"level {level}: the target outline of {source} cannot make a level: {fault}; it is dropped: fold the sheet, the folded silhouette becomes the target");
            target = Array.Empty<Vector3>();
        }
        data.finalMeshPoint = target;
        data.hintList = LevelContentCheck.Drags(data.hintList ?? new List<Hint>(), $"level {level}, {source}");
        return data;
    }

    void PublishTarget()
    {
        if (polyVector.Length > MaxTargetPoints)
        {
            Log.Error($"level {GlobalManager.presentLevelIndex}: the target outline has {polyVector.Length} corners, more than the {MaxTargetPoints} a level may have; it is not shown");
            polyVector = Array.Empty<Vector3>();
            return;
        }
        var clip = ClipManager.instance;
        if (clip is null)
        {
            Log.Error("LevelEditorManager: the level scene has no matcher; the target outline is not shown");
            return;
        }
        clip.CreateDisplayMeshLine(polyVector, false);
        clip.InitFinallyPath(polyVector);
    }

    /// <summary>The authoring load: converts the text in <see cref="levelData"/> from picture coordinates to world units.</summary>
    void ReadLevelData_Editor()
    {
        var level = GlobalManager.presentLevelIndex;
        var text = levelData ?? "";
        Log.Info(text);
        if (!TryReadAuthoring(text, out var points, out var folds, out var error))
        {
            Log.Error($"level {level}: the authoring text is not valid ({error}); the level has no target");
            LevelUnplayable();
            return;
        }

        var target = new Vector3[points.Count];
        for (var i = 0; i < points.Count; i++)
            target[i] = new Vector3(ConvertXValue(points[i].x, scale), ConvertYValue(points[i].y, scale), 0);
        if (LevelContentCheck.TargetFault(target) is { } fault)
        {
            Log.Error($"level {level}: the authoring target outline cannot make a level: {fault}; the level has no target");
            LevelUnplayable();
            return;
        }
        polyVector = target;
        PublishTarget();
        levelLoaded = true;

        foldCount = folds.Count;
        Log.Info("fold name" + foldCount.ToString(s_inv));
        foreach (var f in folds)
        {
            Log.Info($"{f.rawOx} {f.rawOy} {f.rawDx} {f.rawDy}");
            var middle = new Vector2(MathF.Truncate(ConvertXValue(f.ox, scale)), MathF.Truncate(ConvertYValue(f.oy, scale)));
            var pos = new OriginalMiddlePos(middle, new Vector2(f.dx, -f.dy));
            Log.Info(Fmt(pos.middlePos) + "... " + Fmt(pos.dirVector));
            originalMiddlePosList.Add(pos);
        }
        Log.Info("hintList.Count1 " + hintList.Count.ToString(s_inv));
    }

    readonly record struct AuthoringFold(string rawOx, string rawOy, string rawDx, string rawDy, float ox, float oy, float dx, float dy);

    /// <summary>Reads the whole authoring text before anything is changed, so a broken one changes nothing.</summary>
    static bool TryReadAuthoring(string text, out List<(float x, float y)> points, out List<AuthoringFold> folds, out string error)
    {
        points = new();
        folds = new();
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "the text is not a JSON object";
                return false;
            }
            if (!root.TryGetProperty("points", out var pointsJson) || pointsJson.ValueKind != JsonValueKind.Array)
            {
                error = "\"points\" is missing or not an array";
                return false;
            }
            if (!root.TryGetProperty("folds", out var foldsJson) || foldsJson.ValueKind != JsonValueKind.Array)
            {
                error = "\"folds\" is missing or not an array";
                return false;
            }
            var i = 0;
            foreach (var p in pointsJson.EnumerateArray())
            {
                if (!TryXY(p, $"points[{i++}]", out _, out _, out var x, out var y, out error))
                    return false;
                points.Add((x, y));
            }
            i = 0;
            foreach (var f in foldsJson.EnumerateArray())
            {
                var where = $"folds[{i++}]";
                if (f.ValueKind != JsonValueKind.Object || !f.TryGetProperty("origin", out var origin) || !f.TryGetProperty("direction", out var direction))
                {
                    error = $"{where} needs \"origin\" and \"direction\"";
                    return false;
                }
                if (!TryXY(origin, where + ".origin", out var rox, out var roy, out var ox, out var oy, out error)
                    || !TryXY(direction, where + ".direction", out var rdx, out var rdy, out var dx, out var dy, out error))
                    return false;
                folds.Add(new AuthoringFold(rox, roy, rdx, rdy, ox, oy, dx, dy));
            }
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = $"not valid JSON: {e.Message}";
            return false;
        }
    }

    /// <summary>An object's "x" and "y", each a JSON number or a string holding one.</summary>
    static bool TryXY(JsonElement e, string where, out string rawX, out string rawY, out float x, out float y, out string error)
    {
        rawX = rawY = "";
        x = y = 0;
        if (e.ValueKind != JsonValueKind.Object)
        {
            error = $"{where} is not an object with \"x\" and \"y\"";
            return false;
        }
        return TryValue(e, "x", where, out rawX, out x, out error) && TryValue(e, "y", where, out rawY, out y, out error);
    }

    static bool TryValue(JsonElement owner, string name, string where, out string raw, out float value, out string error)
    {
        raw = "";
        value = 0;
        if (!owner.TryGetProperty(name, out var e))
        {
            error = $"{where} has no \"{name}\"";
            return false;
        }
        raw = e.ValueKind switch
        {
            JsonValueKind.String => e.GetString() ?? "",
            JsonValueKind.Number => e.GetRawText(),
            _ => "",
        };
        if (raw.Length == 0 || !float.TryParse(raw, NumberStyles.Float, s_inv, out value) || !float.IsFinite(value))
        {
            error = $"{where}.{name} is not a number";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>Picture x (0 … 1, rightward) to world x.</summary>
    float ConvertXValue(float x, int m_scale) => (x - 0.5f) * m_scale;

    /// <summary>Picture y (0 … 1, downward) to world y.</summary>
    float ConvertYValue(float y, int m_scale) => (0.5f - y) * m_scale;

    /// <summary>Mirrors the package open's progress on the loading bar, once per frame until it is complete.</summary>
    IEnumerator SetLoadBarState()
    {
        yield return WaitForEndOfFrame.Instance;
        var progress = request?.Progress ?? 1f;
        UIManager.instance?.RefreshLoadingBar(progress);
        Log.Info("progeress" + progress.ToString(s_inv));
        if (progress < 1f)
            StartCoroutine(SetLoadBarState());
    }

    // ---- undo ----

    /// <summary>After the fold tree has undone a fold: the silhouette and the match follow.</summary>
    public void Revert()
    {
        ClipManager.instance?.UpdateFoldState_Revert();
        // An undone drag is not part of the solution: saved, it would replay a fold the paper no longer has.
        if (isEditor_SelfMade && !m_keepRecording && m_recordedDrags > 0 && hintList.Count > 0)
        {
            var h = hintList[^1];
            hintList.RemoveAt(hintList.Count - 1);
            m_recordedDrags--;
            Log.Info("remove hint " + Fmt(h.startPos) + "  " + Fmt(h.endPos));
        }
    }

    /// <summary>Undoes as many folds as the fold counter shows (a hint's folds count as one).</summary>
    public void RevertAll()
    {
        var ui = UIManager.instance;
        if (ui is null)
            return;
        var n = ui.step;
        for (var i = 0; i < n; i++)
            ui.RevertOperation();
    }

    // ---- player hints ----

    /// <summary>
    /// The player's hint: undo the counted folds, then perform the first k solution folds, k growing
    /// by one with every hint used in this level.
    /// </summary>
    public IEnumerator ShowHint()
    {
        RevertAll();
        UnfoldLeftovers();
        GlobalManager.isHintState = true;
        var level = GlobalManager.presentLevelIndex;
        var k = Math.Min(GlobalManager.GetLevelHintIndex(level), foldCount);
        Log.Info("hintIndex" + k.ToString(s_inv));
        var known = Math.Min(k, hintList.Count);
        if (known < k)
            Log.Error($"level {level}: a hint of {k} folds was asked for, but the level knows {hintList.Count}");
        for (var i = 0; i < known; i++)
            ShowHint(i);
        // The paper is final now; its views show the folds being made.
        OrigamiOperationHandler.instance?.GetComponent<HintFoldAnimation>()?.Play(known);
        // The depth only grows when the folds were really shown; a level without its data keeps it.
        if (k < foldCount && known == k)
            GlobalManager.SetLevelHintIndex(level, k + 1);
        yield return null;
        GlobalManager.isHintState = false;
    }

    /// <summary>
    /// The hint shows the first solution folds on the bare sheet. The counted folds are all undone by
    /// now; a fold still on the paper (made where nothing counted it) would put the solution onto other
    /// paper, so it goes too.
    /// </summary>
    void UnfoldLeftovers()
    {
        var handler = OrigamiOperationHandler.instance;
        var calculator = handler?.m_calculator;
        if (handler is null || calculator is null || calculator.m_cur_depth == 0)
            return;
        Log.Info($"hint: {calculator.m_cur_depth} folds left on the paper after the counted ones are undone; they are undone too");
        // One undo per fold made; an inner-layer refold is one without a fold level of its own.
        for (var guard = calculator.m_cur_depth + handler.history.doneCount; guard > 0 && calculator.m_cur_depth > 0; guard--)
            handler.BackOperation();
        if (calculator.m_cur_depth > 0)
            calculator.BuildRoot();
        ClipManager.instance?.UpdateFoldState_Revert();
        var ui = UIManager.instance;
        ui?.SetStepText(-ui.step);
    }

    /// <summary>Performs solution fold <paramref name="hintIndex"/> as the drag it stands for.</summary>
    public void ShowHint(int hintIndex)
    {
        var handler = OrigamiOperationHandler.instance;
        if (handler is null || !IsHint(hintIndex))
            return;
        var h = hintList[hintIndex];
        handler.FoldByPoint(h.startPos, h.endPos);
    }

    bool IsHint(int hintIndex)
    {
        if (hintIndex >= 0 && hintIndex < hintList.Count)
            return true;
        Log.Error($"level {GlobalManager.presentLevelIndex}: there is no hint {hintIndex} (the level has {hintList.Count}); nothing is folded");
        return false;
    }

    // ---- building hints ----

    public void AddHint(Vector2 sp, Vector2 ep)
    {
        hintList.Add(new Hint(sp, ep));
        if (isEditor_SelfMade)
            m_recordedDrags++;
        Log.Info("add hint " + Fmt(sp) + "  " + Fmt(ep));
    }

    /// <summary>A hint from authoring fold <paramref name="index"/>, found by a ray against the scene's colliders.</summary>
    public void SetHint(int index)
    {
        if (!IsAuthoringFold(index))
            return;
        var fold = originalMiddlePosList[index];
        var points = GetTwoPoint(fold.middlePos, fold.dirVector);
        AddHint(points[0], points[1]);
    }

    Vector2[] GetTwoPoint(Vector2 m_midPos, Vector2 m_dirVector)
    {
        var n = VectorMath.Normalize(m_dirVector);
        rayInfo = Physics2D.Raycast(m_midPos - n, -m_dirVector);
        var first = rayInfo ? rayInfo.point : Vector2.Zero;
        var d = Vector2.Distance(m_midPos, first);
        var second = m_midPos + n * d;
        Log.Info("rayInfo " + Fmt(m_midPos) + " " + Fmt(first) + " " + Fmt(second));
        return [first, second];
    }

    /// <summary>
    /// A hint from authoring fold <paramref name="index"/> and the current silhouette: the first corner
    /// lying against the drag direction is dragged to its mirror image across the fold line.
    /// </summary>
    public void SetHint2(int index)
    {
        if (!IsAuthoringFold(index))
            return;
        var m = originalMiddlePosList[index].middlePos;
        var d = originalMiddlePosList[index].dirVector;
        var corners = ClipManager.instance?.updatePolyArray ?? Array.Empty<Vector2>();
        var p = Vector2.Zero;
        foreach (var c in corners)
        {
            Log.Info("clip arr " + Fmt(c));
            var angle = Angle(d, c - m);
            Log.Info("angle is" + angle.ToString(s_inv));
            if (angle > 100f)
            {
                p = c;
                break;
            }
        }
        Log.Info("final pos" + Fmt(p));
        var a = Angle(p - m, new Vector2(d.Y, -d.X));
        Log.Info("angle" + a.ToString(s_inv));
        var e = p + VectorMath.Normalize(d) * (2f * (p - m).Length() * MathF.Sin(a * DegToRad));
        AddHint(p, e);
    }

    bool IsAuthoringFold(int index)
    {
        if (index >= 0 && index < originalMiddlePosList.Count)
            return true;
        Log.Error($"level {GlobalManager.presentLevelIndex}: there is no authoring fold {index} (the level has {originalMiddlePosList.Count}); no hint is built");
        return false;
    }

    /// <summary>The unsigned angle in degrees; 0 when either vector has no length.</summary>
    static float Angle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
            return 0f;
        var cos = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    // ---- authoring steppers ----

    /// <summary>Derives the next solution fold from the silhouette and performs it.</summary>
    public void AutoFold()
    {
        if (finalHintIndex >= foldCount)
        {
            Log.Info("hint run out");
            ShowEditorStatus("All solution folds are made");
            return;
        }
        // The cursor moves on only over a fold that is derived here; otherwise hints and folds drift apart.
        if (hintList.Count != finalHintIndex)
        {
            ShowEditorStatus(hintList.Count > finalHintIndex
                ? "These folds are derived already: Step shows them"
                : "Auto needs the folds before this one: restart the level");
            return;
        }
        if (!IsAuthoringFold(finalHintIndex))
        {
            ShowEditorStatus("No authoring fold to derive here");
            return;
        }
        // A fold is derived from the silhouette of the solution folds before it; with folds of the
        // author's own on the paper it would come out wrong and stay in the solution.
        if (OrigamiOperationHandler.instance?.m_calculator is { } calculator && calculator.m_cur_depth != finalHintIndex)
        {
            Log.Info($"auto fold: the paper has {calculator.m_cur_depth} folds, the solution so far {finalHintIndex}; nothing is derived");
            ShowEditorStatus("Undo your own folds first: Auto derives from the solution's");
            return;
        }
        SetHint2(finalHintIndex);
        ShowHint(finalHintIndex);
        finalHintIndex++;
        ShowEditorStatus($"Fold {finalHintIndex} of {foldCount} derived and made");
    }

    /// <summary>Steps through the solution: the first press unfolds the paper, every press shows the next fold.</summary>
    public void ShowHint_Editor()
    {
        if (!inHintState)
        {
            var undone = UIManager.instance?.step ?? 0;
            m_keepRecording = true;
            RevertAll();
            m_keepRecording = false;
            inHintState = true;
            // The folds just undone were the ones the cursor had passed: the steps start again from the sheet.
            if (undone > 0)
                finalHintIndex = 0;
        }
        if (finalHintIndex < foldCount)
        {
            if (!IsHint(finalHintIndex))
            {
                ShowEditorStatus("No solution fold to show yet");
                return;
            }
            ShowHint(finalHintIndex);
            finalHintIndex++;
            ShowEditorStatus($"Fold {finalHintIndex} of {foldCount}");
        }
    }

    /// <summary>Moves the authoring cursor on by one fold without folding.</summary>
    public void ShowHintFinal()
    {
        if (finalHintIndex < foldCount)
            finalHintIndex++;
    }

    public void ShowTotalHint()
    {
        Log.Info("hintList.Count2" + hintList.Count.ToString(s_inv));
        for (var i = 0; i < hintList.Count; i++)
            ShowHint(i);
    }

    /// <summary>Undoes a hint's fold by dragging back along the same line.</summary>
    public void RevertHint(int hintIndex)
    {
        var handler = OrigamiOperationHandler.instance;
        if (handler is null || !IsHint(hintIndex))
            return;
        var h = hintList[hintIndex];
        handler.FoldByPoint(h.endPos, h.startPos);
    }

    // ---- saving ----

    /// <summary>Saves the level in the play form as the current level number + ".txt" in the data folder.</summary>
    public void SaveLevelData(string name)
    {
        LastSavedFile = null;
        var level = GlobalManager.presentLevelIndex;
        // A level whose text did not load has no target: saving it would only write an unplayable file.
        if (polyVector.Length == 0)
        {
            Log.Error($"level {level}: there is no target outline to save; nothing is written");
            ShowEditorStatus("Nothing to save: the level has no target");
            return;
        }
        levelFile.hintList = hintList;
        levelFile.finalMeshPoint = polyVector;
        var text = levelFile.ConvertToString();
        var file = level.ToString(s_inv) + ".txt";
        var saved = FileManager.WriteAndSaveToTxt(text, file);
        Log.Info(text);
        ShowSaved(saved, file);
    }

    /// <summary>
    /// Saves the self-made level as <see cref="saveLevelName"/> + ".txt": the recorded drags, and the loaded
    /// target or, when that is not a real outline, the silhouette folded now.
    /// </summary>
    public void SaveLevelData_SelfMade()
    {
        LastSavedFile = null;
        levelFile.hintList = hintList;
        var fromSilhouette = m_loadedCorners < 4;
        if (fromSilhouette)
            polyVector = CommonScripts.Vector2ToVector3(ClipManager.instance?.updatePolyArray ?? Array.Empty<Vector2>());
        if (polyVector.Length == 0)
        {
            Log.Error("self-made: there is neither a target nor a silhouette to save; nothing is written");
            ShowEditorStatus("Nothing to save yet");
            return;
        }
        if (fromSilhouette)
        {
            // The author sees the outline just saved, and the match against it, as a player will.
            var clip = ClipManager.instance;
            clip?.finallyPath.Clear();
            PublishTarget();
        }
        levelFile.finalMeshPoint = polyVector;
        var text = levelFile.ConvertToString();
        var file = saveLevelName + ".txt";
        var saved = FileManager.WriteAndSaveToTxt(text, file);
        Log.Info(text);
        ShowSaved(saved, file);
    }

    void ShowSaved(bool saved, string file)
    {
        LastSavedFile = saved ? file : null;
        // The shown percentage, so the panel agrees with the big number over the paper.
        var percent = (int)((UIManager.instance?.presentPercent ?? 0) * 100);
        ShowEditorStatus(saved
            ? $"Saved {file}: {Folds(hintList.Count)}, match {percent}%"
            : $"Could not save {file} (see the log)");
    }

    /// <summary>Converts this authoring level (derives and makes every fold), saves it and starts the next level.</summary>
    public void AutoSaveLevelData(int index)
    {
        LastSavedFile = null;
        var level = GlobalManager.presentLevelIndex;
        // Moving on would throw away the folds recorded here; a self-made level has its own save.
        if (isEditor_SelfMade)
        {
            Log.Error("self-made: converting works on authoring levels; use the save");
            ShowEditorStatus("Save+next converts authoring levels; use Save");
            return;
        }
        if (levelLoaded)
        {
            for (var i = 0; i < foldCount; i++)
                AutoFold();
            Log.Info("save");
            SaveLevelData(level.ToString(s_inv));
        }
        else
        {
            Log.Error($"batch: level {level} has no authoring text; it is not converted");
        }
        // The last level stays the current one: a level 121 has no text, and saving there would misname the file.
        if (level >= GlobalManager.levelCount)
        {
            Log.Info("batch: the last level is converted");
            return;
        }
        GlobalManager.presentLevelIndex = level + 1;
        UIManager.instance?.Restart();
    }

    /// <summary>
    /// Measures the reference solution: unfolds the paper, makes every solution fold, records the match
    /// ratio reached, writes the table so far and starts the next level.
    /// </summary>
    public void BatchData()
    {
        var level = GlobalManager.presentLevelIndex;
        if (!levelLoaded)
        {
            // A level without its text would measure as 0 and spoil the table.
            Log.Error($"batch: level {level} has no level text; it is not measured");
            ShowEditorStatus($"Level {level} has no level text; not measured");
            // The folds recorded on a blank self-made sheet are kept until they are saved.
            if (isEditor_SelfMade)
                return;
        }
        else if (hintList.Count < foldCount)
        {
            // An authoring level has its solution only once its folds are derived.
            Log.Error($"batch: level {level} knows {hintList.Count} of its {foldCount} solution folds; it is not measured");
            ShowEditorStatus("Derive the solution folds (Auto) before measuring");
            return;
        }
        else
        {
            // The measure starts from the unfolded sheet, whatever was folded before: several folds made
            // in one press count as one step, so undoing the counted steps may leave some on the paper.
            UnfoldAll();
            while (finalHintIndex < foldCount)
            {
                var before = finalHintIndex;
                ShowHint_Editor();
                if (finalHintIndex == before)
                    break;
            }
            var percent = ClipManager.instance?.percent ?? 0f;
            GlobalManager.AddLevelInfo(level, percent);
            Log.Info($"batch: level {level} reaches {percent.ToString("R", s_inv)}");
            FileManager.WriteAndSaveToTxt(LevelPercentTable(GlobalManager.levelInfos), LevelPercentFile);
            ShowEditorStatus($"Level {level} measured: {percent.ToString("0.#####", s_inv)}");
        }
        // There is no level after the last one to go to.
        if (level >= GlobalManager.levelCount)
        {
            Log.Info("batch: the last level is measured");
            return;
        }
        UIManager.instance?.GotoNextLevel();
    }

    void UnfoldAll()
    {
        var handler = OrigamiOperationHandler.instance;
        var calculator = handler?.m_calculator;
        if (handler is null || calculator is null)
            return;
        // One undo per fold made; an inner-layer refold is one without a fold level of its own.
        for (var guard = calculator.m_cur_depth + handler.history.doneCount; guard > 0 && calculator.m_cur_depth > 0; guard--)
            handler.BackOperation();
        m_keepRecording = true;
        Revert();
        m_keepRecording = false;
        var ui = UIManager.instance;
        ui?.SetStepText(-ui.step);
        inHintState = true;
        finalHintIndex = 0;
    }

    /// <summary>One line per measured level, "level ratio", the ratio as the shortest text that reads back the same.</summary>
    public static string LevelPercentTable(IEnumerable<LevelInfo> infos)
    {
        var b = new System.Text.StringBuilder();
        foreach (var info in infos)
            b.Append(info.levelIndex.ToString(s_inv)).Append(' ').Append(info.percent.ToString("R", s_inv)).Append('\n');
        return b.ToString();
    }

    /// <summary>True in either authoring mode, where the editor panel is shown.</summary>
    public bool IsAuthoring => isEditor || isEditor_SelfMade;

    /// <summary>The finish test of a fold made while authoring: told on the editor panel.</summary>
    public void ReportFold(bool matched, int steps)
    {
        var ui = UIManager.instance;
        var percent = (int)((ui?.presentPercent ?? 0) * 100);
        var over = ui != null && steps > ui.targetStep ? $", more than the {ui.targetStep} a player has" : "";
        ShowEditorStatus(matched
            ? $"Matched: {percent}% after {Folds(steps)}{over}"
            : $"{percent}% after {Folds(steps)}{over}");
    }

    static string Folds(int n) => n == 1 ? "1 fold" : n.ToString(s_inv) + " folds";

    /// <summary>Tells the author on the editor panel what the last tool did.</summary>
    public void ShowEditorStatus(string text)
    {
        if (editorStatusText != null)
            editorStatusText.text = text;
    }

    static string Fmt(Vector2 v) => string.Format(s_inv, "({0}, {1})", v.X, v.Y);
}
