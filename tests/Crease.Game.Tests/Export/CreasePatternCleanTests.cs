/*
 * Builds crease patterns from single coordinates, hand-made pieces and replayed level hints, then
 * checks the result. Snap is tested alone, FromPieces with noisy or incomplete faces, and
 * FromModel with the solution of each level. CoverageFault gives the verdict the pattern tests
 * share: null for a covered sheet, otherwise a fault, which both exporters must turn into a
 * refusal.
 */
using Crease.Game.Tests.Fold;
using Crease.Game.Tests.Level;

namespace Crease.Game.Tests.Export;

/// <summary>
/// The exported crease pattern has clean coordinates (the border exactly on the border, whole units
/// where rounding only just missed them) and is refused when its faces do not cover the sheet.
/// </summary>
public sealed class CreasePatternCleanTests
{
    /// <summary>
    /// The rows pin two tolerances. Near the border 99.996 still goes to 100 while 99.98 stays;
    /// inside the sheet 74.9999 goes to 75 while 74.99 stays.
    /// </summary>
    [Theory]
    [InlineData(100.0005f, 100f)]
    [InlineData(99.996f, 100f)]
    [InlineData(-100.004f, -100f)]
    [InlineData(74.9999f, 75f)]
    [InlineData(-0.0004f, 0f)]
    [InlineData(74.99f, 74.99f)] // a hundredth off a unit is a place of its own
    [InlineData(33.333332f, 33.333332f)]
    [InlineData(99.98f, 99.98f)] // beyond the merge tolerance of the border
    public void A_coordinate_is_snapped_only_within_rounding(float v, float expected)
    {
        Assert.Equal(expected, CreasePattern.Snap(v, -100, 100));
    }

    /// <summary>
    /// Both corner lists are the same array, so the piece lies unfolded, just where it sits on the
    /// sheet.
    /// </summary>
    static CreasePiece Piece(params Vector2[] sheet) => new(sheet, sheet, false, 0);

    [Fact]
    public void Noisy_corners_of_two_halves_come_out_on_the_border_and_the_crease()
    {
        var cp = CreasePattern.FromPieces(new[]
        {
            Piece(new(-100, -100), new(0.0004f, -100.0005f), new(0.0004f, 100.0005f), new(-100, 100)),
            Piece(new(0.0004f, -100.0005f), new(99.9996f, -100), new(100, 99.99995f), new(0.0004f, 100.0005f)),
        }, new Vector4(-100, 100, 100, -100));

        Assert.All(cp.Vertices, v => Assert.Contains(v.X, new[] { -100f, 0f, 100f }));
        Assert.All(cp.Vertices, v => Assert.Contains(v.Y, new[] { -100f, 100f }));
        Assert.Null(cp.CoverageFault());
        // Both halves list the side at x = 0, but it must come out as one edge, not once per half.
        Assert.Single(cp.Edges, e => e.Assignment != CreasePattern.Border);
    }

    /// <summary>
    /// The sheet is 200 × 200, an area of 40000. The faces here add up to 30000, 20000 and 60000,
    /// so both gaps and overlaps are tried.
    /// </summary>
    public static TheoryData<string, CreasePiece[]> Uncovering() => new()
    {
        { "a quarter missing", new[] { Piece(new(-100, -100), new(0, -100), new(0, 100), new(-100, 100)), Piece(new(0, 0), new(100, 0), new(100, 100), new(0, 100)) } },
        { "half missing", new[] { Piece(new(-100, -100), new(0, -100), new(0, 100), new(-100, 100)) } },
        { "a face twice", new[] { Piece(new(-100, -100), new(100, -100), new(100, 100), new(-100, 100)), Piece(new(-100, -100), new(0, -100), new(0, 100), new(-100, 100)) } },
    };

    [Theory]
    [MemberData(nameof(Uncovering))]
    public void A_pattern_that_does_not_cover_the_sheet_is_refused_and_nothing_is_written(string name, CreasePiece[] pieces)
    {
        var cp = CreasePattern.FromPieces(pieces, new Vector4(-100, 100, 100, -100));
        var dir = Directory.CreateTempSubdirectory("crease-pattern-").FullName;
        try
        {
            Assert.NotNull(cp.CoverageFault());
            var fold = Path.Combine(dir, "p.fold");
            var svg = Path.Combine(dir, "p.svg");
            Assert.False(FoldExport.Write(cp, fold, out var error), name);
            Assert.Contains("cover", error);
            Assert.False(CreasePatternSvg.Write(cp, svg, out error), name);
            Assert.Contains("cover", error);
            // A refusal must leave no empty or partial file behind; the directory is this case's
            // own, so anything in it came from the two writes.
            Assert.Empty(Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Every_levels_solution_gives_a_clean_pattern_that_covers_the_sheet()
    {
        // Both ends must lie on the same side, compared exactly. An edge from (-100, 0) to (0,
        // 100) touches the border twice but fails on both axes.
        static bool OnBorder(float a, float b) => MathF.Abs(a) == 100 && a == b;
        for (var level = 1; level <= GlobalManager.levelCount; level++)
        {
            FoldScene.ResetAll();
            var data = LevelData.ConvertToObjetc(AllLevelsTests.LevelText(level))!;
            var model = new FoldModel();
            // Hints are replayed in list order, as each fold acts on the sheet the earlier ones
            // left.
            foreach (var h in data.hintList!) Assert.True(model.FoldByPoint(h.startPos, h.endPos), $"level {level}: a fold folded nothing");

            var cp = CreasePattern.FromModel(model);

            Assert.True(cp.CoverageFault() == null, $"level {level}: {cp.CoverageFault()}");
            foreach (var v in cp.Vertices)
            {
                Assert.True(MathF.Abs(v.X) <= 100 && MathF.Abs(v.Y) <= 100, $"level {level}: {v} is off the sheet");
                // Exactly 100 passes and so does 99.98; 99.995 fails, because a gap of 0.005 is a
                // border point that missed its snap.
                Assert.False(MathF.Abs(MathF.Abs(v.X) - 100) is > 0 and < 0.01f || MathF.Abs(MathF.Abs(v.Y) - 100) is > 0 and < 0.01f,
                    $"level {level}: {v} is just off the border");
            }
            foreach (var e in cp.Edges.Where(e => e.Assignment == CreasePattern.Border))
            {
                Vector2 a = cp.Vertices[e.V0], b = cp.Vertices[e.V1];
                Assert.True(OnBorder(a.X, b.X) || OnBorder(a.Y, b.Y), $"level {level}: the crease {a} – {b} is marked as border");
            }
        }
    }
}
