/*
 * Checks the corner limit of a level target right at its edge. A generated level text goes into
 * the level package, the level starts through its own loader, and the outline length, fold count
 * and error lines show whether the target was taken or refused.
 */
using System.Globalization;
using System.Text;

namespace Crease.Game.Tests.Level;

public sealed class TargetSizeTests
{
    /// <summary>A one-fold level whose target is a circle of <paramref name="corners"/> corners.</summary>
    static string Circle(int corners)
    {
        var sb = new StringBuilder("{\"finalMeshPoint\":[");
        for (var i = 0; i < corners; i++)
        {
            var a = 2 * Math.PI * i / corners;
            if (i > 0) sb.Append(',');
            // The invariant culture keeps the decimal separator a point, as JSON needs, whatever
            // the machine's culture is.
            sb.Append(CultureInfo.InvariantCulture, $"{{\"x\":{80 * Math.Cos(a):F3},\"y\":{80 * Math.Sin(a):F3},\"z\":0}}");
        }
        return sb.Append("],\"hintList\":[{\"startPos\":{\"x\":50,\"y\":0},\"endPos\":{\"x\":-50,\"y\":0}}]}").ToString();
    }

    [Theory]
    [InlineData(LevelEditorManager.MaxTargetPoints, true)]
    [InlineData(LevelEditorManager.MaxTargetPoints + 1, false)]
    [InlineData(50_000, false)]
    public void A_target_of_more_corners_than_a_level_may_have_is_refused_with_a_clear_line(int corners, bool loads)
    {
        using var w = new LevelWorld();
        LevelWorld.WriteLevelPackage(("7.txt", Circle(corners)));
        GlobalManager.isFirstLogin = false;
        GlobalManager.presentLevelIndex = 7;
        w.StartLevel();

        Assert.Equal(loads ? corners : 0, w.Level.polyVector.Length);
        // The generated text holds one hint, so a loaded level allows one fold; a refused one
        // shows a count of 10.
        Assert.Equal(loads ? 1 : 10, w.Level.foldCount);
        var refusal = $"level 7: the target outline of entry \"7.txt\" of the level package has {corners} corners, more than the {LevelEditorManager.MaxTargetPoints} a level may have; the level is not loaded";
        // Counting whole-line matches also shows that the refusal is logged once, not again on
        // later frames.
        Assert.Equal(loads ? 0 : 1, w.Errors.Count(e => e == refusal));
        // The level still plays: a fold folds.
        w.Fold(new Vector2(50, 0), new Vector2(-50, 0));
        Assert.Equal(1, w.Calculator.m_cur_depth);
    }
}
