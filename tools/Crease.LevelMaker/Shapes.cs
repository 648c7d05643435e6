using Clipper2Lib;

namespace Crease.LevelMaker;

/// <summary>Areas and comparisons of outlines, on the matcher's own integer paths.</summary>
static class Shapes
{
    /// <summary>The unfolded sheet's area in square world units.</summary>
    public const double SheetArea = 200.0 * 200.0;

    const double UnitsSquared = ClipManager.PathScale * (double)ClipManager.PathScale;

    public static readonly Vector2[] Sheet = { new(100, 100), new(100, -100), new(-100, -100), new(-100, 100) };

    public static Path64 ToPath(Vector2[] points) => ClipManager.VectorsToPath(points);

    /// <summary>Signed area in square world units, positive when counter-clockwise.</summary>
    public static double SignedArea(Vector2[] p)
    {
        double a = 0;
        for (var i = 0; i < p.Length; i++)
        {
            var q = p[i];
            var r = p[(i + 1) % p.Length];
            a += (double)q.X * r.Y - (double)r.X * q.Y;
        }
        return a / 2;
    }

    static double Area(Paths64 paths)
    {
        double a = 0;
        foreach (var p in paths) a += Clipper.Area(p);
        return a / UnitsSquared;
    }

    /// <summary>The area where exactly one of the two outlines lies.</summary>
    public static double XorArea(Vector2[] a, Vector2[] b) =>
        Area(Clipper.Xor(new Paths64 { ToPath(a) }, new Paths64 { ToPath(b) }, FillRule.NonZero));

    /// <summary>Intersection over union: 1 for the same outline, 0 for disjoint ones.</summary>
    public static double Overlap(Vector2[] a, Vector2[] b)
    {
        var pa = new Paths64 { ToPath(a) };
        var pb = new Paths64 { ToPath(b) };
        var union = Area(Clipper.Union(pa, pb, FillRule.NonZero));
        return union > 0 ? Area(Clipper.Intersect(pa, pb, FillRule.NonZero)) / union : 0;
    }

    /// <summary>
    /// Whether the silhouette is everything on the table: all shown pieces together make one polygon
    /// without holes, of the silhouette's area. The matcher leaves out a piece that does not join the
    /// rest, and a player would see paper that does not count.
    /// </summary>
    public static bool IsWholePaper(List<Vector2[]> pieces, Vector2[] silhouette)
    {
        var all = new Paths64();
        // Turned pieces run the other way round; under the non-zero rule they would cancel the rest.
        foreach (var p in pieces) all.Add(SignedArea(p) >= 0 ? ToPath(p) : ToPath(p.Reverse().ToArray()));
        var union = Clipper.Union(all, FillRule.NonZero);
        if (union.Count != 1) return false;
        return Math.Abs(Area(union) - Math.Abs(SignedArea(silhouette))) < 1.0;
    }

    /// <summary>The eight symmetries of the square sheet, applied to an outline.</summary>
    public static IEnumerable<Vector2[]> Symmetries(Vector2[] p)
    {
        Func<Vector2, Vector2>[] maps =
        {
            v => v, v => new(-v.Y, v.X), v => new(-v.X, -v.Y), v => new(v.Y, -v.X),
            v => new(-v.X, v.Y), v => new(v.X, -v.Y), v => new(v.Y, v.X), v => new(-v.Y, -v.X),
        };
        foreach (var m in maps) yield return p.Select(m).ToArray();
    }

    /// <summary>The part of a polygon on the side of the line that turns over (Side below 0).</summary>
    public static Vector2[] ClipBelow(Vector2[] poly, FoldLine line)
    {
        var result = new List<Vector2>();
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float sa = line.Side(a), sb = line.Side(b);
            if (sa < 0) result.Add(a);
            if (sa < 0 != sb < 0) result.Add(a + (b - a) * (sa / (sa - sb)));
        }
        return result.ToArray();
    }
}
