namespace Crease.Game;

/// <summary>
/// The starting papers of the layered debug scene. Two facts of the fold decide what each can do:
/// a press folds only about an edge whose identifier is at most 0, and only the polygons of the pressed
/// layer that lie wholly beyond that edge turn; other layers fold along when a turning polygon shares an
/// identifier with one of theirs on an edge that does not run parallel to the fold line. So the set-ups
/// are several polygons of one sheet whose shared seams carry their own negative identifiers (hinges to
/// fold about, and links between the pieces they join), while the outer rim keeps the sheet border's 0.
/// </summary>
public static class LayeredLayouts
{
    public const string Sheet = "sheet";
    public const string Pair = "pair";
    public const string Quad = "quad";
    public const string Strip = "strip";

    public const string Default = Sheet;

    /// <summary>The set-up names, in the order <c>--layout list</c> prints them.</summary>
    public static readonly IReadOnlyList<string> Names = new[] { Sheet, Pair, Quad, Strip };

    /// <summary>One line per set-up for the help texts.</summary>
    public static string Describe(string name) => name switch
    {
        Sheet => "the plain sheet: no polygon lies beyond any of its edges, so every fold is refused",
        Pair => "two halves joined at x = 0: a drag across the seam turns the far half over",
        Quad => "four quarters: fold right, then up, and the second fold carries the first flap along",
        Strip => "four panels side by side: fold at x = 50, then at x = 0, and the first flap turns along whole",
        _ => "",
    };

    public static bool IsKnown(string? name) => name != null && Names.Contains(name);

    /// <summary>The polygons of a set-up, built fresh (each goes through the edge map once).</summary>
    public static List<PolygonData> Build(string name) => name switch
    {
        // One polygon whose four edges are all the sheet border: a drag from inside meets an edge of the
        // very polygon it starts in, and nothing lies beyond that edge.
        Sheet => new List<PolygonData> { JUtility.GetRectPolygon(100, 100) },

        // The seam x = 0 carries −1 on both halves: a drag from one half across it hits that seam first
        // (identifier ≤ 0, so it is a hinge), and the other half lies wholly beyond it. The halves share
        // nothing else but the rim, all of it in the same layer, so no other layer is linked.
        Pair => new List<PolygonData>
        {
            Rect(-100, -100, 0, 100, bottom: 0, right: SeamX, top: 0, left: 0),
            Rect(0, -100, 100, 100, bottom: 0, right: 0, top: 0, left: SeamX),
        },

        // Seams −1 (x = 0) and −2 (y = 0). Folding right about x = 0 moves the right quarters into layer 1;
        // folding up about y = 0 from the lower left then turns the upper left quarter, whose rim (0) and
        // seam (−1) run across the new fold line and are shared with polygons of layer 1; layer 1 holds the
        // turned upper right quarter beyond the line, so it folds along, and both get new layers (3 and 2).
        Quad => new List<PolygonData>
        {
            Rect(-100, -100, 0, 0, bottom: 0, right: SeamX, top: SeamY, left: 0),
            Rect(0, -100, 100, 0, bottom: 0, right: 0, top: SeamY, left: SeamX),
            Rect(-100, 0, 0, 100, bottom: SeamY, right: SeamX, top: 0, left: 0),
            Rect(0, 0, 100, 100, bottom: SeamY, right: 0, top: 0, left: SeamX),
        },

        // Panels 50 wide with seams −1, −2, −3 at x = −50, 0, 50. Folding right about x = 50 turns the
        // last panel onto the third as layer 1. Folding right about x = 0 then turns the third panel; all
        // its seams run parallel to the line, but its rim (0) crosses it and is shared with the turned last
        // panel, which lies wholly beyond the line: layer 1 turns over whole and keeps its depth.
        Strip => new List<PolygonData>
        {
            Rect(-100, -100, -50, 100, bottom: 0, right: -1, top: 0, left: 0),
            Rect(-50, -100, 0, 100, bottom: 0, right: -2, top: 0, left: -1),
            Rect(0, -100, 50, 100, bottom: 0, right: -3, top: 0, left: -2),
            Rect(50, -100, 100, 100, bottom: 0, right: 0, top: 0, left: -3),
        },

        _ => new List<PolygonData>(),
    };

    const int SeamX = -1;
    const int SeamY = -2;

    /// <summary>The bounds of the whole sheet, which every piece keeps for its texture.</summary>
    static readonly Vector4 SheetBounds = new(-100, 100, 100, -100);

    /// <summary>An axis-aligned rectangle with an identifier per side, counter-clockwise.</summary>
    public static PolygonData Rect(float minX, float minY, float maxX, float maxY, int bottom, int right, int top, int left)
    {
        var p = new PolygonData
        {
            m_points = new List<PolygonPoint>
            {
                new(minX, minY),
                new(maxX, minY),
                new(maxX, maxY),
                new(minX, maxY),
            },
        };
        p.SetEdgeByIndexPair(new List<PolygonEdge>
        {
            new(bottom, 0, 1),
            new(right, 1, 2),
            new(top, 2, 3),
            new(left, 3, 0),
        });
        p.InitAll();
        p.SetOriginalBounds(SheetBounds);
        return p;
    }
}
