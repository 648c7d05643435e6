using Crease.Game.Tests.Fold;

namespace Crease.Game.Tests.Layered;

/// <summary>
/// The layered scene run headless: a fresh engine, the scene's camera and paper on a chosen set-up,
/// and a scripted pointer that presses, drags and releases in world coordinates.
/// </summary>
internal sealed class LayeredWorld
{
    public const float Step = 1f / 60f;

    readonly ScriptedInput m_input = new();

    public LayeredWorld(string layout)
    {
        CleanState.Reset();
        Crease.Engine.Engine.InputSource = m_input;
        LayeredScene.Register(layout);
        SceneManager.LoadSceneNow(LayeredScene.Name);
        Paper = SceneObject.Find("origami_paper")!.GetComponent<OrigamiPaper>()!;
        Frame();
    }

    public OrigamiPaper Paper { get; }

    public List<PolygonLayer> Layers => Paper.m_polygonLayers;

    public PolygonLayer Layer(int depth) => Layers.Single(l => l.m_layerDepth == depth);

    public void Frame() => Crease.Engine.Engine.Frame(Step);

    public void Press(Vector2 world)
    {
        m_input.PointerDown(ToScreen(world));
        Frame();
    }

    public void MoveTo(Vector2 world)
    {
        m_input.PointerMove(ToScreen(world));
        Frame();
    }

    public void Release()
    {
        m_input.PointerUp();
        Frame();
        Frame();
    }

    public void Key(KeyCode key)
    {
        m_input.KeyDown(key);
        Frame();
        m_input.KeyUp(key);
        Frame();
    }

    public void Drag(float x1, float y1, float x2, float y2)
    {
        var from = new Vector2(x1, y1);
        var to = new Vector2(x2, y2);
        Press(from);
        for (var i = 1; i <= 3; i++) MoveTo(Vector2.Lerp(from, to, i / 3f));
        Release();
    }

    static Vector2 ToScreen(Vector2 world)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The depths of the layers in creation order.</summary>
    public int[] Depths() => Layers.Select(l => l.m_layerDepth).ToArray();

    /// <summary>The layer's polygons on the paper plane, each as a set of corners rounded to a hundredth.</summary>
    public static List<string> Outlines(PolygonLayer layer) =>
        layer.WorldPolygons().Select(Outline).OrderBy(s => s, StringComparer.Ordinal).ToList();

    /// <summary>A polygon's corners, rounded and sorted, as one text: equal for the same outline whatever the vertex order.</summary>
    public static string Outline(IEnumerable<Vector2> points) =>
        string.Join(" ", points.Select(p => FormattableString.Invariant($"({Round(p.X)},{Round(p.Y)})")).OrderBy(s => s, StringComparer.Ordinal));

    public static string Rect(float minX, float minY, float maxX, float maxY) =>
        Outline(new[] { new Vector2(minX, minY), new Vector2(maxX, minY), new Vector2(maxX, maxY), new Vector2(minX, maxY) });

    static float Round(float v) => MathF.Round(v, 2) + 0f;

    public static float Area(IReadOnlyList<Vector2> p) => FoldScene.Area(p);
}
