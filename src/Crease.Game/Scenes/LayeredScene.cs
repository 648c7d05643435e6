namespace Crease.Game;

/// <summary>
/// The debug scene of the layered paper model (<c>crease --scene layered --layout NAME</c>): the starting
/// paper as one layer, every layer drawn in its colour by relative depth (black the lowest, red the
/// highest). Press on a layer and release: it folds about the first sheet-border edge the drag meets.
/// R lays the set-up out again. The set-ups and why they fold are in <see cref="LayeredLayouts"/>.
/// </summary>
public static class LayeredScene
{
    public const string Name = "layered";

    /// <summary>Light, so that the black of the lowest layer and the red of the highest both stand out.</summary>
    public static readonly Color TableColor = new(0.86f, 0.87f, 0.89f);

    static readonly Color Ink = new(0.15f, 0.18f, 0.23f);

    /// <summary>Registers the scene with a set-up; registering again replaces the set-up.</summary>
    public static void Register(string layout) => SceneManager.Register(Name, () => Build(layout));

    public static void Build() => Build(LayeredLayouts.Default);

    public static void Build(string layout)
    {
        if (!LayeredLayouts.IsKnown(layout))
        {
            Log.Error($"no layered set-up named '{layout}'; showing '{LayeredLayouts.Default}'");
            layout = LayeredLayouts.Default;
        }

        var cam = new SceneObject("main_camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, 100);
        var camera = cam.AddComponent<Camera>();
        // The same view as the level scene: the 200-unit sheet across most of the window's width.
        camera.orthographicSize = PlayScene.CameraSize;
        camera.backgroundColor = TableColor;

        var paper = new SceneObject("origami_paper").AddComponent<OrigamiPaper>();
        paper.m_samplePolygonLayer = PolygonLayerTemplate.Create();
        var setUp = paper.gameObject.AddComponent<LayeredSetUp>();
        setUp.paper = paper;
        setUp.layout = layout;
        setUp.Lay();

        var canvas = UIFactory.CreateCanvas("Canvas");
        canvas.gameObject.AddComponent<CanvasMatch>();
        var title = UIFactory.CreateText("title", canvas.transform, $"layered · {layout}", 34, Ink, style: FontStyle.Bold, size: new Vector2(500, 50));
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(500, 50));
        var hint = UIFactory.CreateText("hint", canvas.transform, LayeredLayouts.Describe(layout), 20, Ink, size: new Vector2(500, 60));
        hint.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(500, 60));
        var keys = UIFactory.CreateText("keys", canvas.transform, "press on the paper, drag towards an edge, release · R lays it out again", 20, Ink, size: new Vector2(500, 40));
        keys.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(500, 40));
    }
}
