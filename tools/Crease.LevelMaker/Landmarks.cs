namespace Crease.LevelMaker;

/// <summary>The points fold lines are laid through: the sheet's corners, edge midpoints and centre, the folded shape's corners and the ends of the creases made so far.</summary>
static class Landmarks
{
    public static readonly Vector2[] Sheet =
    {
        new(-100, -100), new(100, -100), new(100, 100), new(-100, 100),
        new(0, -100), new(100, 0), new(0, 100), new(-100, 0),
        new(0, 0),
    };

    /// <summary>Every fold line through two landmarks or bisecting two, once each.</summary>
    public static List<FoldLine> Lines(IReadOnlyList<Vector2> points)
    {
        var seen = new HashSet<(int, int)>();
        var lines = new List<FoldLine>();
        for (var i = 0; i < points.Count; i++)
            for (var j = i + 1; j < points.Count; j++)
                foreach (var l in FoldLine.Through(points[i], points[j]).Concat(FoldLine.Bisector(points[i], points[j])))
                    if (seen.Add(l.Key)) lines.Add(l);
        return lines;
    }

    /// <summary>Points closer than this are one landmark.</summary>
    public static List<Vector2> Distinct(IEnumerable<Vector2> points)
    {
        var list = new List<Vector2>();
        foreach (var p in points)
            if (!list.Any(q => Vector2.Distance(p, q) < 2)) list.Add(p);
        return list;
    }
}
