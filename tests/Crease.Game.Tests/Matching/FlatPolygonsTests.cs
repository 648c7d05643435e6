using Clipper2Lib;

namespace Crease.Game.Tests;

/// <summary>
/// The drag frame's own union and shared area against the clipper's, on the shapes a fold makes: halves
/// that share the fold line exactly, a flap over its base, a flap that closes a hole, pieces apart or one
/// inside the other, and random overlapping polygons.
/// </summary>
public sealed class FlatPolygonsTests
{
    static Path64 P(params long[] xy)
    {
        var p = new Path64();
        for (var i = 0; i < xy.Length; i += 2) p.Add(new Point64(xy[i], xy[i + 1]));
        return p;
    }

    static Paths64 Clip(ClipType type, Path64 a, Path64 b)
    {
        var c = new Clipper64();
        c.AddSubject(new Paths64 { a });
        c.AddClip(new Paths64 { b });
        var s = new Paths64();
        c.Execute(type, FillRule.NonZero, s);
        return s;
    }

    /// <summary>
    /// How far the clipper's areas may lie from the exact ones: it rounds each crossing to a whole path
    /// unit, which moves the area by up to about half a unit along the edges there.
    /// </summary>
    static double Rounding(Path64 a, Path64 b) => 1 + 0.5 * (Perimeter(a) + Perimeter(b));

    static double Perimeter(Path64 p)
    {
        var s = 0.0;
        for (var i = 0; i < p.Count; i++)
        {
            var q = p[(i + 1) % p.Count];
            s += Math.Sqrt((double)(q.X - p[i].X) * (q.X - p[i].X) + (double)(q.Y - p[i].Y) * (q.Y - p[i].Y));
        }
        return s;
    }

    public static TheoryData<string, Path64, Path64, bool> Cases() => new()
    {
        // The two halves of a square folded along x = 0, the turned one lying back over the staying one.
        { "halves on each other", P(0, -100, 0, 100, -100, 100, -100, -100), P(0, 100, 0, -100, -100, -100, -100, 100), true },
        // Halves that share only the fold line, the fold opened flat: the nudge parts them, so no answer.
        { "halves side by side", P(0, -100, 0, 100, -100, 100, -100, -100), P(0, -100, 100, -100, 100, 100, 0, 100), false },
        { "a flap over part of its base", P(0, 0, 1000, 0, 1000, 1000, 0, 1000), P(500, 500, 1500, 700, 1200, 1600), true },
        { "one inside the other", P(0, 0, 1000, 0, 1000, 1000, 0, 1000), P(100, 100, 900, 100, 500, 800), true },
        { "the other inside the one", P(100, 100, 900, 100, 500, 800), P(0, 0, 1000, 0, 1000, 1000, 0, 1000), true },
        { "apart", P(0, 0, 100, 0, 100, 100), P(500, 500, 600, 500, 600, 600), false },
        // A U and a bar across its top: the union has a hole.
        { "closes a hole", P(0, 0, 300, 0, 300, 300, 200, 300, 200, 100, 100, 100, 100, 300, 0, 300), P(-50, 250, 350, 250, 350, 400, -50, 400), false },
        { "clockwise input", P(0, 0, 0, 1000, 1000, 1000, 1000, 0), P(500, -200, 1400, 300, 600, 900), true },
        { "a concave flap crossing twice", P(0, 0, 1000, 0, 1000, 1000, 0, 1000), P(-300, 200, 1300, 200, 1300, 800, 500, 400, -300, 800), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Union_and_shared_area_are_the_clippers(string what, Path64 a, Path64 b, bool one)
    {
        var flat = new FlatPolygons();
        var union = new Path64();
        var clipped = Clip(ClipType.Union, a, b);
        Assert.Equal(one, flat.UnionOne(a, b, union));
        // No answer is allowed (the caller then asks the clipper); an answer is the clipper's.
        if (one)
        {
            Assert.Single(clipped);
            Assert.True(Math.Abs(FlatPolygons.Area(union) - Clipper.Area(clipped[0])) <= Rounding(a, b), $"{what}: union area {FlatPolygons.Area(union)}, clipper {Clipper.Area(clipped[0])}");
        }
        var shared = Clip(ClipType.Intersection, a, b).Sum(Clipper.Area);
        Assert.True(Math.Abs(flat.SharedArea(a, b) - shared) <= Rounding(a, b), $"{what}: shared {flat.SharedArea(a, b)}, clipper {shared}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_polygons_give_the_clippers_figures(int seed)
    {
        var r = new Random(seed);
        var flat = new FlatPolygons();
        var union = new Path64();
        for (var round = 0; round < 200; round++)
        {
            var a = Star(r);
            var b = Star(r);
            var clipped = Clip(ClipType.Union, a, b);
            var one = flat.UnionOne(a, b, union);
            Assert.True(one == (clipped.Count == 1), $"round {round}: flat {one}, clipper {clipped.Count} paths");
            if (one) Assert.True(Math.Abs(FlatPolygons.Area(union) - Clipper.Area(clipped[0])) <= Rounding(a, b), $"round {round}: union {FlatPolygons.Area(union)}, clipper {Clipper.Area(clipped[0])}");
            var shared = Clip(ClipType.Intersection, a, b).Sum(Clipper.Area);
            Assert.True(Math.Abs(flat.SharedArea(a, b) - shared) <= Rounding(a, b), $"round {round}: shared {flat.SharedArea(a, b)}, clipper {shared}");
        }
    }

    /// <summary>A star-shaped polygon of 3 … 9 corners around a random centre, counter-clockwise.</summary>
    static Path64 Star(Random r)
    {
        var n = r.Next(3, 10);
        long cx = r.Next(-3000, 3001), cy = r.Next(-3000, 3001);
        var p = new Path64();
        for (var i = 0; i < n; i++)
        {
            var ang = 2 * Math.PI * (i + 0.3 * r.NextDouble()) / n;
            var rad = 500 + r.NextDouble() * 4000;
            p.Add(new Point64(cx + (long)(rad * Math.Cos(ang)), cy + (long)(rad * Math.Sin(ang))));
        }
        return p;
    }
}
