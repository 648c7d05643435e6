namespace Crease.LevelMaker;

/// <summary>
/// A fold line with the side that turns over: the paper where Dot(Dir, p) is below C is pressed and
/// laid over onto the other side, as a drag along <see cref="Dir"/> would do.
/// </summary>
readonly record struct FoldLine(Vector2 Dir, float C)
{
    public float Side(Vector2 p) => Vector2.Dot(Dir, p) - C;

    public Vector2 Mirror(Vector2 p) => p - 2 * Side(p) * Dir;

    public FoldLine Reversed => new(-Dir, -C);

    /// <summary>The same line mapped by a symmetry of the sheet (a linear map that keeps lengths).</summary>
    public FoldLine Map(Func<Vector2, Vector2> map)
    {
        var d = map(Dir);
        return new FoldLine(d, C);
    }

    /// <summary>Equal lines within rounding give equal keys.</summary>
    public (int, int) Key => ((int)MathF.Round(MathF.Atan2(Dir.Y, Dir.X) * 1800 / MathF.PI), (int)MathF.Round(C * 10));

    /// <summary>The line through two points, both ways round.</summary>
    public static IEnumerable<FoldLine> Through(Vector2 a, Vector2 b)
    {
        var along = b - a;
        if (along.Length() < 5) yield break;
        var n = Vector2.Normalize(new Vector2(along.Y, -along.X));
        var c = Vector2.Dot(n, a);
        yield return new FoldLine(n, c);
        yield return new FoldLine(-n, -c);
    }

    /// <summary>The perpendicular bisector of two points (the fold that lays one on the other), both ways round.</summary>
    public static IEnumerable<FoldLine> Bisector(Vector2 a, Vector2 b)
    {
        var along = b - a;
        if (along.Length() < 10) yield break;
        var n = Vector2.Normalize(along);
        var c = Vector2.Dot(n, (a + b) / 2);
        yield return new FoldLine(n, c);
        yield return new FoldLine(-n, -c);
    }

    /// <summary>The eight symmetries of the sheet.</summary>
    public static readonly Func<Vector2, Vector2>[] SheetSymmetries =
    {
        v => new(-v.X, v.Y), v => new(v.X, -v.Y), v => new(v.Y, v.X), v => new(-v.Y, -v.X),
        v => new(-v.X, -v.Y), v => new(-v.Y, v.X), v => new(v.Y, -v.X),
    };
}
