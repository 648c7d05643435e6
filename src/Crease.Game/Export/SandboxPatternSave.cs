using static Crease.Game.UiPalette;

namespace Crease.Game;

/// <summary>
/// The sandbox's "Save pattern" button: writes the paper's crease pattern into the data folder as
/// crease-patterns/sandbox-N.fold and .svg, N the first number not taken, so no earlier save is
/// replaced, and says on screen which file it wrote or why it could not. Ctrl+S does the same. The FOLD
/// file holds a frame per fold besides the key frames: the paper after each fold now on it.
/// </summary>
public sealed class SandboxPatternSave : Behaviour
{
    public const string Stem = "sandbox-";

    /// <summary>How long the line under the button stays.</summary>
    public const float NoticeSeconds = 3f;

    public Text? status;

    /// <summary>True while a menu or a video lies over the paper: Ctrl+S then saves nothing, as the button under it cannot be pressed.</summary>
    public Func<bool>? isCovered;

    /// <summary>The FOLD file the last save wrote, or null.</summary>
    public string? LastSaved { get; private set; }

    Routine? m_hide;

    /// <summary>The button top right, under the title, and its line below it, on the sandbox's canvas.</summary>
    public static SandboxPatternSave Build(Transform canvas)
    {
        var save = new SceneObject("sandbox_pattern_save").AddComponent<SandboxPatternSave>();
        var size = new Vector2(180, 52);
        var button = UIFactory.CreateButton("save_pattern_button", canvas, "Save pattern", size, Quiet, 22);
        button.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(-16, -96), size, new Vector2(1f, 0.5f));
        button.onClick.AddListener(save.Save);
        // Two lines of room: a long path goes under "Crease pattern saved", cut to fit.
        save.status = UIFactory.CreateText("save_pattern_text", canvas, "", UIManager.SavedNoticeFontSize, Color.white, TextAnchor.MiddleRight);
        save.status.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-16, -150), new Vector2(520, 56), new Vector2(1f, 0.5f));
        save.status.raycastTarget = false;
        save.status.gameObject.SetActive(false);
        return save;
    }

    /// <summary>The crease pattern after each fold now on the paper, in order; null where a fold's own state was not seen.</summary>
    readonly List<CreasePattern?> m_steps = new();

    /// <summary>The states after each fold that the next save writes as frames, or null when some were not seen.</summary>
    public IReadOnlyList<CreasePattern>? Steps => m_steps.Any(s => s is null) ? null : m_steps.Select(s => s!).ToList();

    protected override void Update()
    {
        KeepSteps();
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)
            || Input.GetKeyDown(KeyCode.LeftControl) || Input.GetKeyDown(KeyCode.RightControl);
        if (ctrl && Input.GetKeyDown(KeyCode.S) && isCovered?.Invoke() != true) Save();
    }

    /// <summary>
    /// Follows the fold count once no drag is under way: an undo drops the states past it, a new fold or a
    /// redo adds the paper as it now lies. A jump of more than one fold leaves those between unseen.
    /// </summary>
    void KeepSteps()
    {
        var handler = OrigamiOperationHandler.instance;
        if (handler?.m_calculator is not { } calc || handler.m_isPressing || handler.m_is_distance_valid) return;
        var depth = calc.m_cur_depth;
        if (m_steps.Count > depth) m_steps.RemoveRange(depth, m_steps.Count - depth);
        if (m_steps.Count >= depth) return;
        while (m_steps.Count < depth - 1) m_steps.Add(null);
        m_steps.Add(CreasePattern.FromCalculator(calc));
    }

    public void Save()
    {
        var calc = OrigamiOperationHandler.instance?.m_calculator;
        if (calc is null)
        {
            Log.Error("sandbox: there is no paper whose crease pattern could be saved");
            Show("The crease pattern could not be saved");
            return;
        }
        var cp = CreasePattern.FromCalculator(calc);
        var folder = Path.Combine(AppPaths.PersistentDataPath, UIManager.CreasePatternFolder);
        try
        {
            // The data folder's own folder: a link planted under its name is refused, not followed.
            DataFolderFile.CreateFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"sandbox: cannot make {QuotedText.Of(folder)}: {QuotedText.Escape(e.Message)}");
            Show("The crease pattern could not be saved");
            return;
        }
        var n = 1;
        while (n < 100_000 && (DataFolderFile.Exists(Path.Combine(folder, $"{Stem}{n}.fold")) || DataFolderFile.Exists(Path.Combine(folder, $"{Stem}{n}.svg")))) n++;
        var stem = Path.Combine(folder, $"{Stem}{n}");
        const string title = "Sandbox";
        // A frame per fold when every fold's state was seen and each covers the sheet; else the key frames alone.
        KeepSteps();
        var steps = Steps;
        if (steps != null && (steps.Count != calc.m_cur_depth || steps.Any(s => s.CoverageFault() != null)))
        {
            Log.Warning("sandbox: the states after some folds are not whole; the crease pattern is saved without a frame per fold");
            steps = null;
        }
        if (FoldExport.Write(cp, stem + ".fold", out var error, title, steps) && CreasePatternSvg.Write(cp, stem + ".svg", out error, title))
        {
            LastSaved = stem + ".fold";
            Log.Info($"crease pattern saved: {stem}.fold, {stem}.svg");
            var room = SavedFileNotice.CharsFor(status?.rectTransform.sizeDelta.X ?? 0, UIManager.SavedNoticeFontSize);
            Show(SavedFileNotice.Text("Crease pattern saved", stem + ".fold", room, ", .svg"));
        }
        else
        {
            Log.Error($"sandbox: cannot save the crease pattern: {error}");
            Show("The crease pattern could not be saved");
        }
    }

    void Show(string text)
    {
        // On one line, as the game's other notices are logged; window tests read it.
        Log.Info("notice: " + text.ReplaceLineEndings(" "));
        if (status is null) return;
        status.text = text;
        status.gameObject.SetActive(true);
        if (m_hide is { IsDone: false }) StopCoroutine(m_hide);
        m_hide = StartCoroutine(Hide());
    }

    System.Collections.IEnumerator Hide()
    {
        yield return new WaitForSeconds(NoticeSeconds);
        status?.gameObject.SetActive(false);
    }
}
