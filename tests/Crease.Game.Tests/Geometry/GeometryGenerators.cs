using System.Numerics;
using System.Globalization;
using FsCheck;
using FsCheck.Fluent;

namespace Crease.Game.Tests.Geometry;

/// <summary>
/// A strictly convex polygon, counter-clockwise: points on a rotated, shifted ellipse at sorted angles
/// with a minimum angular gap of π/n, so that no three vertices come near a line (the model declares
/// near-collinear vertex lists outside its domain).
/// </summary>
public sealed record ConvexCase(Vector2[] Points, Vector2 Center, float Radius)
{
    public override string ToString() =>
        "ConvexCase " + string.Join(" ", Points.Select(p => string.Create(CultureInfo.InvariantCulture, $"({p.X:R}, {p.Y:R})")));
}

/// <summary>
/// A fold line relative to a polygon's centre and size: direction angle, offset of the line from the
/// centre along its normal (beyond ±1 it may miss), position of the head along the line, distance to
/// the toe, fold direction and the depth handed to the cut.
/// </summary>
public sealed record LineCase(float AngleDeg, float OffsetFrac, float AlongFrac, float LengthFrac, float DirAngleDeg,
    float DirLength, int Depth)
{
    public (Vector2 head, Vector2 toe, Vector2 dir) Resolve(Vector2 center, float radius)
    {
        float a = AngleDeg * MathF.PI / 180;
        var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var normal = new Vector2(-along.Y, along.X);
        var head = center + normal * (OffsetFrac * radius) + along * (AlongFrac * radius);
        var toe = head + along * (LengthFrac * radius);
        float d = DirAngleDeg * MathF.PI / 180;
        return (head, toe, new Vector2(MathF.Cos(d), MathF.Sin(d)) * DirLength);
    }
}

/// <summary>A polygon, up to four lines to cut it along one after the other, and which half to go on with.</summary>
public sealed record CutScenario(ConvexCase Polygon, int[] EdgeIds, LineCase[] Lines, bool[] KeepLeft)
{
    public override string ToString() =>
        $"{Polygon} ids [{string.Join(", ", EdgeIds)}] lines [{string.Join(", ", Lines.Select(l => l.ToString()))}] keep left [{string.Join(", ", KeepLeft)}]";
}

/// <summary>A small polygon and a line through two of its vertices.</summary>
public sealed record DiagonalCase(ConvexCase Polygon, int From, int Step, bool SwapEnds, float DirAngleDeg);

/// <summary>A polygon and an order to hand its vertices to InitAll in.</summary>
public sealed record PermutationCase(ConvexCase Polygon, int[] Order)
{
    public override string ToString() => $"{Polygon} order [{string.Join(", ", Order)}]";
}

public static class GeometryGenerators
{
    public static Gen<ConvexCase> Convex(int minN, int maxN, int minRadiusTenths, int maxRadiusTenths) =>
        from n in Gen.Choose(minN, maxN)
        from weights in Gen.ArrayOf(Gen.Choose(1, 1000), n)
        from start in Gen.Choose(0, 35999)
        from rTenths in Gen.Choose(minRadiusTenths, maxRadiusTenths)
        from aspect in Gen.Choose(34, 100)
        from rotation in Gen.Choose(0, 35999)
        from cx in Gen.Choose(-1000, 1000)
        from cy in Gen.Choose(-1000, 1000)
        select MakeConvex(weights, start / 100.0, rTenths / 10.0, aspect / 100.0, rotation / 100.0, cx / 10.0, cy / 10.0);

    static ConvexCase MakeConvex(int[] weights, double startDeg, double rx, double aspect, double rotationDeg, double cx,
        double cy)
    {
        int n = weights.Length;
        double minGap = Math.PI / n; // n gaps of at least π/n, the other π spread by weight
        double total = weights.Sum();
        double angle = startDeg * Math.PI / 180;
        double rot = rotationDeg * Math.PI / 180;
        double ry = rx * aspect;
        var points = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            double x = rx * Math.Cos(angle), y = ry * Math.Sin(angle);
            points[k] = new Vector2((float)(cx + x * Math.Cos(rot) - y * Math.Sin(rot)),
                (float)(cy + x * Math.Sin(rot) + y * Math.Cos(rot)));
            angle += minGap + Math.PI * weights[k] / total;
        }
        return new ConvexCase(points, new Vector2((float)cx, (float)cy), (float)rx);
    }

    public static Gen<LineCase> Line =>
        from angle in Gen.Choose(0, 35999)
        from offset in Gen.Choose(-130, 130)
        from along in Gen.Choose(-100, 100)
        from length in Gen.Choose(25, 200) // a very short head → toe would amplify float error in the crossing points
        from dirAngle in Gen.Choose(0, 35999)
        from dirLength in Gen.Choose(1, 100)
        from depth in Gen.Choose(0, 5)
        select new LineCase(angle / 100f, offset / 100f, along / 100f, length / 100f, dirAngle / 100f, dirLength / 10f, depth);

    public static Gen<CutScenario> Scenario =>
        from polygon in Convex(3, 10, 5, 1000)
        from ids in Gen.ArrayOf(Gen.Elements(0, 0, 1_000_001, 1_000_002, 1_000_003), polygon.Points.Length)
        from count in Gen.Choose(1, 4)
        from lines in Gen.ArrayOf(Line, count)
        from keep in Gen.ArrayOf(Gen.Elements(true, false), count)
        select new CutScenario(polygon, ids, lines, keep);

    public static Gen<DiagonalCase> Diagonal =>
        from polygon in Convex(4, 10, 5, 100)
        from from_ in Gen.Choose(0, polygon.Points.Length - 1)
        from step in Gen.Choose(1, polygon.Points.Length - 1)
        from swap in Gen.Elements(true, false)
        from dirAngle in Gen.Choose(0, 35999)
        select new DiagonalCase(polygon, from_, step, swap, dirAngle / 100f);

    public static Gen<PermutationCase> Permutation =>
        from polygon in Convex(3, 10, 5, 1000)
        from order in Gen.Shuffle(Enumerable.Range(0, polygon.Points.Length).ToArray())
        select new PermutationCase(polygon, order);
}

/// <summary>The arbitraries the geometry properties draw from (no shrinking: the cases are built, not searched).</summary>
public static class GeometryArbitraries
{
    public static Arbitrary<ConvexCase> ConvexCase() => Arb.From(GeometryGenerators.Convex(3, 10, 5, 1000));
    public static Arbitrary<LineCase> LineCase() => Arb.From(GeometryGenerators.Line);
    public static Arbitrary<CutScenario> CutScenario() => Arb.From(GeometryGenerators.Scenario);
    public static Arbitrary<DiagonalCase> DiagonalCase() => Arb.From(GeometryGenerators.Diagonal);
    public static Arbitrary<PermutationCase> PermutationCase() => Arb.From(GeometryGenerators.Permutation);
}
