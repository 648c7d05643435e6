using System.Globalization;
using System.Numerics;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Crease.Game.Tests.Fold;

/// <summary>
/// One fold of a plan, read against the paper as it lies when its turn comes: the line through a
/// corner of the folded paper at an angle, through two of its corners, or along an edge of a piece;
/// a press on a piece beside the line, dragged to its mirror image across it; the fold mode and view.
/// </summary>
public sealed record FoldStep(int Kind, int Mode, int PickA, int PickB, int AngleDeg, int PressPick, bool Forward)
{
    public override string ToString() =>
        $"{(Kind == 0 ? "corner" : Kind == 1 ? "two corners" : "edge")} {PickA}/{PickB} at {AngleDeg}° mode {Mode} press {PressPick}{(Forward ? "" : " back")}";
}

public sealed record FoldPlan(FoldStep[] Steps)
{
    public override string ToString() => string.Join("; ", Steps.Select(s => s.ToString()));
}

public static class FoldPlanArbitraries
{
    static readonly Gen<FoldStep> Step =
        from kind in Gen.Choose(0, 2)
        from mode in Gen.Choose(0, 2)
        from a in Gen.Choose(0, 10000)
        from b in Gen.Choose(0, 10000)
        from angle in Gen.Choose(0, 359)
        from press in Gen.Choose(0, 10000)
        from forward in Gen.Frequency((4, Gen.Constant(true)), (1, Gen.Constant(false)))
        select new FoldStep(kind, mode, a, b, angle, press, forward);

    public static Arbitrary<FoldPlan> FoldPlan() =>
        Arb.From(from n in Gen.Choose(2, 6) from steps in Gen.ArrayOf(Step, n) select new FoldPlan(steps));
}

/// <summary>
/// Folds whose lines run exactly through what the folded paper already has (its corners, its edges),
/// made through the press API as a drag makes them, in the three modes and several folds deep: the
/// pieces always hold the whole sheet, none has zero area, and the crease pattern's faces cover the sheet.
/// </summary>
public sealed class DegenerateFoldProperties
{
    const float Sheet = 40000f;

    static readonly OrigamiOperationHandler.FoldHandlState[] Modes =
    {
        OrigamiOperationHandler.FoldHandlState.FoldAll,
        OrigamiOperationHandler.FoldHandlState.FoldTop,
        OrigamiOperationHandler.FoldHandlState.FoldInside,
    };

    static double Area(IReadOnlyList<Vector2> p)
    {
        double twice = 0;
        for (var i = 0; i < p.Count; i++)
        {
            var q = p[(i + 1) % p.Count];
            twice += (double)p[i].X * q.Y - (double)q.X * p[i].Y;
        }
        return Math.Abs(twice / 2);
    }

    static Vector2 Centroid(Vector2[] p) => p.Aggregate(Vector2.Zero, (s, v) => s + v) / p.Length;

    static Vector2 Mirror(Vector2 p, Vector2 on, Vector2 along)
    {
        var u = Vector2.Normalize(along);
        var d = p - on;
        return on + 2 * Vector2.Dot(d, u) * u - d;
    }

    /// <summary>The step's line on the paper as it lies: a point on it and its direction; null when the paper has no such line.</summary>
    static (Vector2 on, Vector2 along)? LineOf(FoldStep step, List<(int depth, Vector2[] points)> pieces)
    {
        var corners = pieces.SelectMany(p => p.points).ToArray();
        switch (step.Kind)
        {
            case 0:
            {
                var a = step.AngleDeg * MathF.PI / 180;
                return (corners[step.PickA % corners.Length], new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
            case 1:
            {
                var c = corners[step.PickA % corners.Length];
                var far = corners.Where(d => Vector2.Distance(c, d) > 1).ToArray();
                if (far.Length == 0) return null;
                return (c, far[step.PickB % far.Length] - c);
            }
            default:
            {
                var piece = pieces[step.PickA % pieces.Count].points;
                int i = step.PickB % piece.Length;
                var along = piece[(i + 1) % piece.Length] - piece[i];
                return along.Length() > 1 ? (piece[i], along) : null;
            }
        }
    }

    static void AssertWhole(FoldModel model, string when)
    {
        var pieces = FoldInspector.VisiblePieces(model);
        var areas = pieces.Select(p => Area(p.points)).ToArray();
        // Float rounding of poses several folds deep moves a piece's area by thousandths; a lost corner is more.
        Assert.True(Math.Abs(areas.Sum() - Sheet) < 0.5, $"{when}: the pieces hold {areas.Sum()} of {Sheet}");
        Assert.All(areas, a => Assert.True(a > 1e-4, $"{when}: a piece of {a} square units"));
    }

    /// <summary>The crease pattern covers the sheet with its faces: none is left out as having no area.</summary>
    static void AssertPattern(FoldModel model, string when)
    {
        var pattern = CreasePattern.FromModel(model);
        var faces = Enumerable.Range(0, pattern.Faces.Count).Sum(f => Area(pattern.SheetFace(f)));
        Assert.True(Math.Abs(faces - Sheet) < 0.5, $"{when}: the crease pattern's faces cover {faces} of {Sheet}");
    }

    [Property(Arbitrary = new[] { typeof(FoldPlanArbitraries) }, MaxTest = 300)]
    public void Folds_along_the_papers_own_corners_and_edges_keep_the_whole_sheet(FoldPlan plan) => FoldAndCheck(plan);

    /// <summary>
    /// A plan the property once found: its last fold leaves a needle a hundredth wide along the border,
    /// whose far corner lies just off the big face's long side; the pattern counted the needle twice.
    /// </summary>
    [Fact]
    public void A_needle_beside_a_long_side_is_one_face_of_the_pattern() => FoldAndCheck(new FoldPlan(new[]
    {
        new FoldStep(0, 2, 9079, 4962, 127, 5399, true),
        new FoldStep(2, 0, 5498, 1684, 188, 1419, true),
        new FoldStep(0, 2, 5608, 246, 349, 576, false),
        new FoldStep(1, 2, 3927, 6136, 282, 1841, true),
        new FoldStep(1, 2, 9610, 331, 334, 7598, true),
    }));

    static void FoldAndCheck(FoldPlan plan)
    {
        FoldScene.ResetAll();
        var model = new FoldModel();
        for (var k = 0; k < plan.Steps.Length; k++)
        {
            var step = plan.Steps[k];
            var pieces = FoldInspector.VisiblePieces(model);
            if (LineOf(step, pieces) is not var (on, along)) continue;
            var normal = Vector2.Normalize(new Vector2(-along.Y, along.X));
            // A press inside a piece, well off the line: the centroid of a convex piece is inside it.
            var presses = pieces.Select(p => Centroid(p.points)).Where(c => MathF.Abs(Vector2.Dot(c - on, normal)) > 1).ToArray();
            if (presses.Length == 0) continue;
            var start = presses[step.PressPick % presses.Length];
            var end = Mirror(start, on, along);

            model.BeginPress(Modes[step.Mode], start);
            // A frame short of the release first, as a drag moves: the same pieces are cut again.
            model.UpdatePress(start + (end - start) * 0.7f, step.Forward);
            model.UpdatePress(end, step.Forward);
            model.EndPress(calledOff: false, step.Forward);

            var when = string.Create(CultureInfo.InvariantCulture, $"after fold {k + 1} ({step})");
            AssertWhole(model, when);
            AssertPattern(model, when);
        }
    }
}
