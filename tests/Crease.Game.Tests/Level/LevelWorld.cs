using System.Text;
using Crease.Engine;

namespace Crease.Game.Tests.Level;

/// <summary>
/// A small level scene built in code (paper with calculator and gesture handler, matcher with its
/// silhouette collider, in-level UI with loading panel, bar and labels, level manager) over a fresh
/// temporary data folder and content tree.
/// </summary>
sealed class LevelWorld : IDisposable
{
    public const string SceneName = "play";
    public const float Step = 1f / 60f;

    readonly GameTestWorld m_world = new();

    public LevelWorld()
    {
        SceneManager.Register(SceneName, Build);
    }

    /// <summary>Scene setting of the level manager for the next build.</summary>
    public bool SelfMade { get; set; }

    public LevelEditorManager Level { get; private set; } = null!;
    public UIManager Ui { get; private set; } = null!;
    public ClipManager Clip { get; private set; } = null!;
    public OrigamiOperationCalculator Calculator { get; private set; } = null!;
    public OrigamiOperationHandler Handler { get; private set; } = null!;
    public SceneObject LoadingPanel { get; private set; } = null!;
    public Image LoadingBar { get; private set; } = null!;
    public Text StepLabel { get; private set; } = null!;
    public Text EditorLabel { get; private set; } = null!;
    public SceneObject EditorUI { get; private set; } = null!;

    public IEnumerable<string> Infos => m_world.Infos;
    public IEnumerable<string> Errors => m_world.Errors;
    public IEnumerable<string> Lines => m_world.Lines.Select(l => l.Text);

    void Build()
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

        var ui = new SceneObject("ui");
        Ui = ui.AddComponent<UIManager>();
        var backdrop = new SceneObject("loading_backdrop", ui.transform);
        LoadingPanel = new SceneObject("loading_panel", backdrop.transform);
        backdrop.SetActive(false);
        LoadingPanel.SetActive(false);
        Ui.loadingPanel = LoadingPanel;
        LoadingBar = new SceneObject("loading_bar", LoadingPanel.transform).AddComponent<Image>();
        LoadingBar.fillAmount = 0;
        Ui.scrollbar = LoadingBar;
        StepLabel = new SceneObject("step_text", ui.transform).AddComponent<Text>();
        Ui.stepText = StepLabel;
        EditorLabel = new SceneObject("editor_level_text", ui.transform).AddComponent<Text>();
        Ui.editorLevelText = EditorLabel;

        var level = new SceneObject("level_editor_manager");
        Level = level.AddComponent<LevelEditorManager>();
        Level.isEditor_SelfMade = SelfMade;
        EditorUI = new SceneObject("editor_ui");
        EditorUI.SetActive(false);
        Level.editorUI = EditorUI;
    }

    /// <summary>Loads the scene and runs frames until the level start has set the labels.</summary>
    public void StartLevel()
    {
        SceneManager.LoadSceneNow(SceneName);
        GameTestWorld.RunUntil(() => EditorLabel.text.Length > 0, background: true);
    }

    /// <summary>Reloads the scene as a restart or next level does, and runs its first frame.</summary>
    public void Reload()
    {
        SceneManager.LoadScene(SceneName);
        Frame();
        Frame();
    }

    public static void Frame(int n = 1)
    {
        for (var i = 0; i < n; i++) Crease.Engine.Engine.Frame(Step);
    }

    /// <summary>A fold as a player's finished drag: the fold now, its release (one step) on the next frame.</summary>
    public void Fold(Vector2 from, Vector2 to)
    {
        Handler.FoldByPoint(from, to);
        Frame();
    }

    public void RunHint()
    {
        Level.StartCoroutine(Level.ShowHint());
    }

    /// <summary>The application package holding the level package with the given entries.</summary>
    public static void WriteLevelPackage(params (string Name, string Text)[] entries) =>
        SamplePackages.WriteApplicationPackage(("assets/Android/leveldata",
            SamplePackages.Zip(entries.Select(e => (e.Name, Encoding.UTF8.GetBytes(e.Text))).ToArray())));

    public static void WriteResource(string path, string text)
    {
        var file = Path.Combine(AppPaths.ResourcesPath, path + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public string DataDir => m_world.DataDir;

    public void Dispose() => m_world.Dispose();
}
