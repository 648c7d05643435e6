namespace Crease.Game;

/// <summary>The level scene, built in code.</summary>
public static class PlayScene
{
    public const string Name = "play";

    /// <summary>Half the visible height in world units: the 200-unit sheet fills most of a portrait window's width.</summary>
    public const float CameraSize = 200f;

    /// <summary>The table behind the paper.</summary>
    public static readonly Color TableColor = new(0.17f, 0.31f, 0.36f);

    /// <summary>The paper themes; theme 3 is the out-of-moves look.</summary>
    public static readonly ThemeData[] Themes =
    {
        new(PaperMaterials.FrontColor, PaperMaterials.BackColor, PaperMaterials.EdgeColor),
        new(new Color(0.99f, 0.95f, 0.86f), new Color(0.96f, 0.62f, 0.52f), new Color(0.55f, 0.36f, 0.30f)),
        new(new Color(0.93f, 0.98f, 0.94f), new Color(0.53f, 0.80f, 0.68f), new Color(0.25f, 0.45f, 0.38f)),
        new(new Color(0.66f, 0.66f, 0.68f), new Color(0.45f, 0.45f, 0.48f), new Color(0.78f, 0.25f, 0.25f)),
        new(new Color(0.96f, 0.94f, 0.99f), new Color(0.99f, 0.80f, 0.58f), new Color(0.45f, 0.40f, 0.58f)),
    };

    public static void Build() => Build(selfMade: false);

    /// <param name="selfMade">The level manager's self-made setting: free folding recorded as a new level.</param>
    public static void Build(bool selfMade) => Build(selfMade, null);

    /// <param name="levelFile">A level text played in place of the package's levels.</param>
    public static void Build(bool selfMade, LevelFile? levelFile)
    {
        var table = BuildTable();

        var (ui, editorPanel) = PlayUi.Build();
        // The panels lie under the menu, so their layers come first.
        var focus = new SceneObject("menu_focus").AddComponent<MenuFocus>();
        PlayUi.AddMenuLayers(ui, focus);
        var controls = new SceneObject("desktop_controls").AddComponent<DesktopControls>();
        controls.pauseMenu = PauseMenuUi.Build(focus);
        ui.pauseMenu = controls.pauseMenu;
        controls.modeLabel = UIFactory.CreateText("mode_label", ui.transform, "", 24, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        controls.modeLabel.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 126), new Vector2(320, 40), new Vector2(0.5f, 0));
        controls.modeLabel.raycastTarget = false;
        controls.modeLabel.gameObject.SetActive(false);

        var layout = new SceneObject("play_layout").AddComponent<PlayLayout>();
        layout.ui = ui;
        layout.cameras = new[] { table.camera, table.backCamera };
        layout.clip = table.clip;
        layout.modeLabel = controls.modeLabel;
        layout.editorPanel = editorPanel;

        var editor = new SceneObject("level_editor").AddComponent<LevelEditorManager>();
        editor.editorUI = editorPanel;
        editor.isEditor_SelfMade = selfMade;
        editor.playFile = levelFile;
        // Converting an authoring source means nothing to a self-made level, and would leave it unsaved.
        if (selfMade) editorPanel.transform.Find("editor_batch")?.Find("convert_button")?.gameObject.SetActive(false);
        editor.editorStatusText = editorPanel.transform.Find("editor_steppers")?.Find("editor_status_text")?.gameObject.GetComponent<Text>();

        BuildAudio();
    }

    /// <summary>What the table hands on to the level's UI and layout.</summary>
    internal readonly record struct Table(Camera camera, Camera backCamera, ClipManager clip);

    /// <summary>The cameras, the paper with its fold handler, the themes and the matcher: what a fold needs, without a level.</summary>
    internal static Table BuildTable()
    {
        var cam = new SceneObject("main_camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, 100);
        var camera = cam.AddComponent<Camera>();
        camera.orthographicSize = CameraSize;
        camera.backgroundColor = TableColor;

        // The back view looks from below the table; it is tagged as main too, so that while it is the
        // one shown the pointer maps through it and folds follow the pointer.
        var back = new SceneObject("back_camera") { tag = Camera.MainCameraTag };
        back.transform.position = new Vector3(0, 0, -100);
        back.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var backCamera = back.AddComponent<Camera>();
        backCamera.orthographicSize = CameraSize;
        backCamera.backgroundColor = TableColor;

        var cameraManager = new SceneObject("camera_manager").AddComponent<CameraManager>();
        cameraManager.mainCamera = camera;

        var paperMaterial = PaperMaterials.CreatePaper();
        var bandMaterial = PaperMaterials.CreateBand();

        var themes = new SceneObject("theme_manager");
        var themePaper = themes.AddComponent<MeshRenderer>();
        themePaper.sharedMaterial = paperMaterial;
        themePaper.enabled = false;
        var themeManager = themes.AddComponent<ThemeManager>();
        themeManager.colorList.AddRange(Themes);
        themeManager.paper = themePaper;
        themeManager.band = bandMaterial;

        var paper = new SceneObject("paper");
        var calculator = paper.AddComponent<OrigamiOperationCalculator>();
        calculator.m_sample = PaperViewTemplate.Create(paperMaterial, bandMaterial,
            PaperViewTemplate.SceneEdgeWidth, PaperViewTemplate.SceneAngStep);
        var handler = paper.AddComponent<OrigamiOperationHandler>();
        handler.m_calculator = calculator;
        var hintShow = paper.AddComponent<HintFoldAnimation>();
        hintShow.calculator = calculator;
        hintShow.handler = handler;
        hintShow.cameras = new[] { camera, backCamera };

        var area = new SceneObject("fold_area") { tag = OrigamiOperationHandler.FoldAreaTag };
        var collider = area.AddComponent<PaperAreaCollider>();
        collider.calculator = calculator;
        collider.handler = handler;

        var line = new SceneObject("target_line");
        var lineRenderer = line.AddComponent<LineRenderer>();
        lineRenderer.loop = true;
        lineRenderer.widthMultiplier = TargetLineWidth;
        lineRenderer.color = TargetLineColor;
        lineRenderer.sortingOrder = 2;
        var lineManager = line.AddComponent<LineRenderManager>();
        var casing = new SceneObject("target_line_casing", line.transform).AddComponent<LineRenderer>();
        casing.loop = true;
        casing.widthMultiplier = TargetCasingWidth;
        casing.color = TargetCasingColor;
        casing.sortingOrder = 1;
        lineManager.casingRenderer = casing;

        var clip = new SceneObject("clip_manager");
        var silhouette = clip.AddComponent<EdgeCollider2D>();
        var clipManager = clip.AddComponent<ClipManager>();
        clipManager.paper = paper;
        clipManager.edgeCollider = silhouette;
        clipManager.lineRenderer = lineManager;

        return new Table(camera, backCamera, clipManager);
    }

    /// <summary>
    /// The target outline: a bright core that stands out on the table inside a dark casing that stands
    /// out on every paper colour; thin enough together not to hide the paper's rim.
    /// </summary>
    public const float TargetLineWidth = 1.6f;

    public const float TargetCasingWidth = 3.2f;

    public static readonly Color TargetLineColor = new(1f, 0.86f, 0.25f);

    public static readonly Color TargetCasingColor = new(0.12f, 0.10f, 0.18f);

    internal static void BuildAudio()
    {
        // One sound object lives as long as the game; the copy every later load makes removes itself.
        var audio = new SceneObject("audio");
        var background = new SceneObject("background_source", audio.transform).AddComponent<AudioSource>();
        background.volume = 0.35f;
        var effect = new SceneObject("effect_source", audio.transform).AddComponent<AudioSource>();
        effect.volume = 0.8f;
        var manager = audio.AddComponent<AudioManager>();
        manager.backgroundSource = background;
        manager.effectSource = effect;
        manager.backgroundMusic = new AudioClip("backgroundMusic", "sounds/background.wav");
        manager.foldMusic = new AudioClip("foldMusic", "sounds/fold.wav");
    }
}
