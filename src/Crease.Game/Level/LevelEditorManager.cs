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

    public static LevelEditorManager? instance;

    /// <summary>The level package once opened; kept for the whole process, so only the first level start waits for it.</summary>
    public static ContentPackage? asset;

    /// <summary>How many solution folds the authoring tools have shown or built in this level.</summary>
    public static int finalHintIndex;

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
        else if (!isEditor)
        {
            yield return StartCoroutine(ReadLevelDateFromBunle());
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
            ui.SetEditorLevelText(AuthoringName(level) ?? "");
        }
        else
        {
            Log.Error("LevelEditorManager: the level scene has no in-level UI; the fold limit and labels are not shown");
        }
        finalHintIndex = 0;
        levelStarted = true;
    }

    /// <summary>The pack folder followed by the in-pack number, e.g. "levels/two/1" for level 25; null outside 1 … 120.</summary>
    static string? AuthoringName(int level)
    {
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
            return;
        }
        levelData = text;
        PublishPlayForm(text, level, $"entry \"{entry}\" of the level package");
    }

    /// <summary>The self-made mode's loader: the play form from the resource "LevelData/" + level.</summary>
    public void ReadLevelData()
    {
        var level = GlobalManager.presentLevelIndex;
        var path = "LevelData/" + level.ToString(s_inv);
        var text = Resources.LoadText(path);
        if (text is null)
        {
            Log.Error($"level {level}: no level text \"{path}\" among the resources; the level has no target");
            return;
        }
        levelData = text;
        PublishPlayForm(text, level, $"resource \"{path}\"");
    }

    /// <summary>Parses a play-form text and hands its outline to the matcher; a broken text leaves the level as it was.</summary>
    void PublishPlayForm(string text, int level, string source)
    {
        var data = LevelData.ConvertToObjetc(text);
        if (data is null)
        {
            Log.Error($"level {level}: {source} is not a valid level text; the level has no target");
            return;
        }
        if (data.finalMeshPoint is { Length: > MaxTargetPoints } big)
        {
            Log.Error($"level {level}: the target outline of {source} has {big.Length} corners, more than the {MaxTargetPoints} a level may have; the level is not loaded");
            return;
        }
        levelFile = data;
        hintList = levelFile.hintList ??= new List<Hint>();
        polyVector = levelFile.finalMeshPoint ??= Array.Empty<Vector3>();
        foldCount = hintList.Count;
        PublishTarget();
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
            return;
        }

        polyVector = new Vector3[points.Count];
        for (var i = 0; i < points.Count; i++)
            polyVector[i] = new Vector3(ConvertXValue(points[i].x, scale), ConvertYValue(points[i].y, scale), 0);
        PublishTarget();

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
    public void Revert() => ClipManager.instance?.UpdateFoldState_Revert();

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
        GlobalManager.isHintState = true;
        var level = GlobalManager.presentLevelIndex;
        var k = Math.Min(GlobalManager.GetLevelHintIndex(level), foldCount);
        Log.Info("hintIndex" + k.ToString(s_inv));
        var known = Math.Min(k, hintList.Count);
        if (known < k)
            Log.Error($"level {level}: a hint of {k} folds was asked for, but the level knows {hintList.Count}");
        for (var i = 0; i < known; i++)
            ShowHint(i);
        // The depth only grows when the folds were really shown; a level without its data keeps it.
        if (k < foldCount && known == k)
            GlobalManager.SetLevelHintIndex(level, k + 1);
        yield return null;
        GlobalManager.isHintState = false;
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
            return;
        }
        SetHint2(finalHintIndex);
        ShowHint(finalHintIndex);
        finalHintIndex++;
    }

    /// <summary>Steps through the solution: the first press unfolds the paper, every press shows the next fold.</summary>
    public void ShowHint_Editor()
    {
        if (!inHintState)
        {
            RevertAll();
            inHintState = true;
        }
        if (finalHintIndex < foldCount)
        {
            ShowHint(finalHintIndex);
            finalHintIndex++;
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

    static string Fmt(Vector2 v) => string.Format(s_inv, "({0}, {1})", v.X, v.Y);
}
