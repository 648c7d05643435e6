/*
 * Checks `LevelSearch.PaperFault`, which takes the pieces of a folded sheet and returns null when
 * they are sound, or a text saying what is wrong. One test feeds it hand-made pieces with known
 * areas. The other folds the shipped levels hint by hint on a `FoldTable` and passes the table's
 * pieces to the same check.
 */
using Crease.LevelMaker;

namespace Crease.Game.Tests.Level;

/// <summary>The level maker keeps no candidate whose folds lose paper or leave an empty piece.</summary>
public sealed class LevelMakerAreaTests
{
    static Vector2[] Box(float x0, float y0, float x1, float y1) => new Vector2[] { new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1) };

    /// <summary>
    /// The sheet is 200 by 200, so sound pieces add up to 40000. With a quarter missing they give
    /// 20000 + 10000 = 30000. The triangle with a repeated corner adds 0, so the total stays right
    /// and only a look at each single piece can find it.
    /// </summary>
    public static TheoryData<string, Vector2[][], string?> Cases() => new()
    {
        { "two halves", new[] { Box(-100, -100, 0, 100), Box(0, -100, 100, 100) }, null },
        { "a quarter missing", new[] { Box(-100, -100, 0, 100), Box(0, -100, 100, 0) }, "the pieces hold 30000" },
        { "a piece of no area beside the whole sheet", new[] { Box(-100, -100, 100, 100), new Vector2[] { new(100, -100), new(100, -100), new(50, 0) } }, "a piece of 0 square units" },
        { "stacked twice", new[] { Box(-100, -100, 100, 100), Box(-100, -100, 100, 100) }, "the pieces hold 80000" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_paper_check_finds_lost_and_empty_pieces(string name, Vector2[][] pieces, string? fault)
    {
        var found = LevelSearch.PaperFault(pieces);
        if (fault == null) Assert.True(found == null, $"{name}: {found}");
        else Assert.True(found != null && found.StartsWith(fault), $"{name}: {found}");
    }

    [Fact]
    public void Every_level_fold_of_the_maker_keeps_the_whole_sheet()
    {
        // The check the maker applies to every step of every candidate it keeps, here on the shipped levels.
        for (var level = 1; level <= GlobalManager.levelCount; level++)
        {
            CleanState.Reset();
            var data = LevelData.ConvertToObjetc(AllLevelsTests.LevelText(level))!;
            var table = FoldTable.Open(data.finalMeshPoint);
            foreach (var h in data.hintList!)
            {
                table.Fold(h);
                // Checked after each fold, not just the last, so a fault names the level whose
                // sequence first went wrong.
                var fault = LevelSearch.PaperFault(table.Pieces());
                Assert.True(fault == null, $"level {level}: {fault}");
            }
        }
    }
}
