using System.Text.Json.Nodes;

namespace Crease.Game;

/// <summary>
/// Runs the layered debug scene without a window and performs drags with the scripted pointer, one
/// frame at a time, as the window would feed them.
/// </summary>
public sealed class LayeredReplayRunner
{
    const float FrameTime = 1f / 60f;

    /// <summary>World coordinates are printed to a thousandth of a unit: the turns leave rounding far below that.</summary>
    const int Decimals = 3;

    readonly ScriptedInput m_input = new();

    public LayeredReplayRunner(ReplayOptions options) => Options = options;

    public ReplayOptions Options { get; }

    public OrigamiPaper? Paper { get; private set; }

    public JsonObject Run()
    {
        Start();
        foreach (var step in Options.Steps)
            if (step.Kind == ReplayStepKind.Drag) Drag(step.From, step.To);
        Frame();
        return Result();
    }

    public void Start()
    {
        Crease.Engine.Engine.Reset();
        if (Options.Seed is { } seed) RandomSource.Seed(seed);
        // The layered model keeps nothing on disk; the log goes to a file only in a folder that was named.
        if (!string.IsNullOrEmpty(Options.DataDir)) Log.OpenFile(Path.GetFullPath(Options.DataDir));
        Crease.Engine.Engine.InputSource = m_input;
        LayeredScene.Register(Options.Layout);
        SceneManager.LoadSceneNow(LayeredScene.Name);
        Paper = SceneObject.Find("origami_paper")?.GetComponent<OrigamiPaper>();
        Frame();
    }

    public void Frame() => Crease.Engine.Engine.Frame(FrameTime);

    /// <summary>Press at the first point, move to the second over the set number of frames, release.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        m_input.PointerDown(ToScreen(from));
        Frame();
        var n = Math.Max(1, Options.FramesPerDrag);
        for (var i = 1; i <= n; i++)
        {
            m_input.PointerMove(ToScreen(Vector2.Lerp(from, to, i / (float)n)));
            Frame();
        }
        m_input.PointerUp();
        Frame();
        Frame();
    }

    static Vector2 ToScreen(Vector2 world)
    {
        var cam = Camera.main ?? throw new InvalidOperationException("the scene has no main camera");
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>{"layers": [{"depth": d, "polygons": [[[x, y], …], …]}, …]} in world coordinates, layers in creation order.</summary>
    public JsonObject Result()
    {
        var layers = new JsonArray();
        foreach (var layer in Paper?.m_polygonLayers ?? new List<PolygonLayer>())
        {
            var polygons = new JsonArray();
            foreach (var points in layer.WorldPolygons())
            {
                var pts = new JsonArray();
                foreach (var p in points) pts.Add((JsonNode)new JsonArray(Number(p.X), Number(p.Y)));
                polygons.Add((JsonNode)pts);
            }
            layers.Add((JsonNode)new JsonObject { ["depth"] = layer.m_layerDepth, ["polygons"] = polygons });
        }
        return new JsonObject { ["layers"] = layers };
    }

    // Adding 0.0 turns a rounded −0 into 0.
    static JsonNode Number(float f) => JsonValue.Create(Math.Round((double)f, Decimals) + 0.0);
}
