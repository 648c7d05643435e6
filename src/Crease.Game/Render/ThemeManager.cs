namespace Crease.Game;

/// <summary>Draws a paper theme on every load of the level scene and writes it into the shared paper material.</summary>
public sealed class ThemeManager : Behaviour
{
    sealed class State
    {
        public ThemeManager? instance;
        public int themeIndex;
        public int outMoveThemeIndex = 3;
    }

    static State S => ContextSlot<State>.Value;

    public static ThemeManager? instance { get => S.instance; set => S.instance = value; }
    public static int themeIndex { get => S.themeIndex; set => S.themeIndex = value; }
    public static int outMoveThemeIndex { get => S.outMoveThemeIndex; set => S.outMoveThemeIndex = value; }

    public List<ThemeData> colorList = new();

    /// <summary>A paper face drawer; its shared material carries the colours for every piece.</summary>
    public MeshRenderer? paper;

    /// <summary>The outline bands' material; it follows the edge colour so the rim matches the theme.</summary>
    public Material? band;

    // Scene settings kept with the manager; nothing reads them.
    public List<string> backGroundImages = new();
    public List<string> paperTextures = new();
    public Color outLine;
    public List<Color> colors = new();

    protected override void Awake()
    {
        instance = this;
        if (colorList.Count == 0)
        {
            Log.Error("no paper themes in the scene; the paper keeps its colours");
            return;
        }
        themeIndex = RandomSource.Range(0, colorList.Count);
        // Theme 3 is the out-of-moves look and is never drawn at start.
        if (themeIndex == 3) themeIndex = 0;
        var t = colorList[themeIndex];
        SetPaperTheme(t.frontColor, t.backColor, t.edgeColor);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetPaperTheme(Color frontColor, Color backColor, Color edgeColor)
    {
        var mat = paper?.sharedMaterial;
        if (mat is null) return;
        mat.SetColor("_Color", frontColor);
        mat.SetColor("_Color2", backColor);
        mat.SetColor("_EdgeColor", edgeColor);
        band?.SetColor("_Color", edgeColor);
    }

    public void SetPaperTheme(int index)
    {
        if (index < 0 || index >= colorList.Count)
        {
            Log.Error($"no paper theme {index}");
            return;
        }
        var t = colorList[index];
        SetPaperTheme(t.frontColor, t.backColor, t.edgeColor);
    }
}
