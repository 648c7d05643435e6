using System.Globalization;
using Clipper2Lib;

namespace Crease.Game;

/// <summary>
/// What a level text must hold to make a level that can be won: a target of at least three corners
/// that folded paper can reach and that does not cross itself, and solution steps that are drags.
/// A level text that fails is not played; a step that is not a drag is left out.
/// </summary>
public static class LevelContentCheck
{
    /// <summary>
    /// How far from the centre, on either axis, folded paper can lie: some point of the sheet stays
    /// where it was through every fold (the part a fold leaves in place), and no paper lies farther
    /// from it than the sheet's diagonal.
    /// </summary>
    public const float Reach = 100f + 200f * 1.41421356f;

    static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    /// <summary>Why <paramref name="points"/> cannot be a level's target, or null when it can.</summary>
    public static string? TargetFault(IReadOnlyList<Vector3> points)
    {
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!(MathF.Abs(p.X) <= Reach && MathF.Abs(p.Y) <= Reach))
                return string.Format(s_inv, "corner {0} ({1}, {2}) lies far outside the sheet, where no fold can bring paper", i, p.X, p.Y);
        }
        // Corners are compared as the matcher sees them; a repeated corner (or the first one again at the end) adds no edge.
        var ring = new Path64(points.Count);
        foreach (var p in points)
        {
            var q = ClipManager.ToPoint(p.X, p.Y);
            if (ring.Count == 0 || ring[^1] != q) ring.Add(q);
        }
        if (ring.Count > 1 && ring[^1] == ring[0]) ring.RemoveAt(ring.Count - 1);
        if (ring.Count < 3)
            return string.Format(s_inv, "it has {0} distinct corners; a target needs at least three", ring.Count);
        var outlined = Math.Abs(Clipper.Area(ring));
        // The matcher fills the target by the non-zero rule: an outline that crosses or overlaps itself
        // fills another area than the one it measures, and scores wrong (above 100 % for a bow tie).
        var filled = 0.0;
        foreach (var piece in Clipper.Union(new Paths64 { ring }, FillRule.NonZero)) filled += Math.Abs(Clipper.Area(piece));
        if (Math.Abs(filled - outlined) > Math.Max(1.0, outlined * 1e-6))
            return "its outline crosses itself";
        if (outlined == 0)
            return "its corners lie on one line and enclose nothing";
        return null;
    }

    /// <summary>
    /// The steps of <paramref name="hints"/> that are drags; a step that ends where it starts has no
    /// fold line and is left out, with a line naming it.
    /// </summary>
    public static List<Hint> Drags(List<Hint> hints, string where)
    {
        var kept = new List<Hint>(hints.Count);
        for (var i = 0; i < hints.Count; i++)
        {
            var h = hints[i];
            if (Vector2.DistanceSquared(h.startPos, h.endPos) > FoldModel.DeadZone)
            {
                kept.Add(h);
                continue;
            }
            Log.Error(string.Format(s_inv, "{0}: solution step {1} starts where it ends ({2}, {3}); it has no fold line and is skipped",
                where, i + 1, h.startPos.X, h.startPos.Y));
        }
        return kept;
    }
}
