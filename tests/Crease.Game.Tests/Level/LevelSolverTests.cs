using Crease.LevelMaker;

namespace Crease.Game.Tests.Level;

/// <summary>The level maker's solver, its test of look-alike targets and its count of fold orders.</summary>
public sealed class LevelSolverTests
{
    static Vector3[] Box(float x0, float y0, float x1, float y1) =>
        new Vector3[] { new(x0, y0, 0), new(x1, y0, 0), new(x1, y1, 0), new(x0, y1, 0) };

    [Fact]
    public void A_half_takes_one_fold_and_a_quarter_is_proved_to_take_two()
    {
        var view = ViewArea.OfPlayScene();

        var half = new Solver(Box(-100, -100, 0, 100), 1f, view);
        var (fewestHalf, winningHalf, candidatesHalf) = half.Solve(2);
        Assert.Equal(1, fewestHalf);
        Assert.True(winningHalf >= 1 && candidatesHalf > winningHalf, $"{winningHalf} of {candidatesHalf}");

        // One fold never makes a quarter: the search of length one comes back empty, then two folds win.
        var quarter = new Solver(Box(-100, -100, 0, 0), 1f, view);
        var (fewest, winning, candidates) = quarter.Solve(2);
        Assert.Equal(2, fewest);
        Assert.False(quarter.OverBudget);
        // Left then down, down then left, and the mirrored presses: more than one way, far from all.
        Assert.True(winning >= 2 && candidates > 10 * winning, $"{winning} of {candidates}");
        Assert.All(quarter.Examples, e => Assert.Equal(2, e.Count));
    }

    [Fact]
    public void A_search_cut_at_the_limit_keeps_the_proof_of_the_shorter_lengths()
    {
        var view = ViewArea.OfPlayScene();
        var target = Box(-100, -100, 0, 0);
        var full = new Solver(target, 1f, view);
        full.Solve(1);
        var oneFold = full.Folds;

        // Enough budget for every single fold and a few of the second.
        var cut = new Solver(target, 1f, view) { FoldBudget = oneFold + 20 };
        var (fewest, winning, candidates) = cut.Solve(2);
        Assert.True(cut.Partial);
        Assert.True(winning <= candidates);
        Assert.True(fewest is 0 or 2, $"fewest {fewest}");

        // Cut below the limit (in the search of two folds for a limit of three), nothing is proved.
        var early = new Solver(target, 1f, view) { FoldBudget = oneFold / 2 };
        Assert.Equal((0, 0L, 0L), early.Solve(3));
        Assert.True(early.OverBudget);
        Assert.False(early.Partial);
    }

    static Vector2[] Flat(Vector3[] p) => p.Select(q => new Vector2(q.X, q.Y)).ToArray();

    static readonly Vector2[] Ell = { new(-80, -80), new(20, -80), new(20, -40), new(-40, -40), new(-40, 60), new(-80, 60) };

    public static TheoryData<string, Vector2[], bool> Pairs() => new()
    {
        { "the same shape moved", Ell.Select(p => p + new Vector2(50, 30)).ToArray(), false },
        { "turned a quarter", Ell.Select(p => new Vector2(-p.Y, p.X)).ToArray(), false },
        { "mirrored", Ell.Select(p => new Vector2(-p.X, p.Y)).Reverse().ToArray(), false },
        { "turned an eighth and moved", Ell.Select(p => new Vector2((p.X - p.Y) * 0.70710677f + 10, (p.X + p.Y) * 0.70710677f)).ToArray(), false },
        // Of the same area, so that only the shape tells them apart.
        { "a square", Flat(Box(-44.72f, -44.72f, 44.72f, 44.72f)), true },
        { "a T", new Vector2[] { new(-60, -80), new(-20, -80), new(-20, 0), new(40, 0), new(40, 40), new(-120, 40), new(-120, 0), new(-60, 0) }, true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Targets_alike_when_moved_turned_or_mirrored_onto_each_other(string name, Vector2[] other, bool unlike)
    {
        Assert.True(Design.Unlike(Ell, other) == unlike, name);
        Assert.True(Design.Unlike(other, Ell) == unlike, name + ", the other way round");
    }

    [Fact]
    public void Two_halvings_win_in_either_order_and_a_fold_onto_a_fold_does_not()
    {
        // Left half onto the right, then the bottom onto the top: a quarter either way.
        var quarter = new LevelData
        {
            finalMeshPoint = Box(0, 0, 100, 100),
            hintList = new List<Hint> { new(new(-90, 10), new(90, 10)), new(new(50, -90), new(50, 90)) },
        };
        Assert.Equal(1, Program.OtherOrdersThatWin(quarter, LevelCheck.Measure(quarter)));

        // A half, then a corner of that half: the corner fold made first is on a different sheet.
        var table = FoldTable.Open();
        var first = new Hint(new(-90, 0), new(90, 0));
        var second = new Hint(new(90, 90), new(30, 30));
        table.Fold(first);
        table.Fold(second);
        var corner = new LevelData
        {
            finalMeshPoint = table.Silhouette.Select(p => new Vector3(p, 0)).ToArray(),
            hintList = new List<Hint> { first, second },
        };
        Assert.Equal(0, Program.OtherOrdersThatWin(corner, LevelCheck.Measure(corner)));
    }
}
