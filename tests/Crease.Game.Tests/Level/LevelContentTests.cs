/*
 * Plays level texts through the real play scene and checks which ones the game refuses. LevelText
 * builds the JSON, and Play puts it into a level package, loads the scene and waits until the
 * level has started. The tests then read the level, the window and the logged errors. A refused
 * level must stay harmless: a hint click and a fold made on it afterwards win, spend and record
 * nothing. Clicks are scripted through m_input and need frames from Run to take effect.
 */
using System.Globalization;
using System.Text;
using Crease.Engine;

namespace Crease.Game.Tests.Level;

/// <summary>Level texts that cannot make a level, in the real level scene: the player is told, and nothing is recorded.</summary>
public sealed class LevelContentTests : IDisposable
{
    readonly GameTestWorld m_world = new();
    readonly ScriptedInput m_input = new();

    public LevelContentTests()
    {
        GameBootstrap.RegisterScenes();
        Crease.Engine.Engine.InputSource = m_input;
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Steps the engine at 60 frames a second. The summed float steps decide which frame is the
    /// last, so the count is approximate: 0.1 s is about six frames.
    /// </summary>
    static void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f) Crease.Engine.Engine.Frame(1f / 60f);
    }

    /// <summary>
    /// Uses the invariant culture and the R format, so that no decimal comma breaks the JSON and a
    /// float such as 5.000001 reaches the reader unrounded. The doubled braces are literal ones in
    /// a format string.
    /// </summary>
    static string LevelText(IEnumerable<(float x, float y)> target, params (float sx, float sy, float ex, float ey)[] steps)
    {
        var sb = new StringBuilder("{\"finalMeshPoint\":[");
        sb.AppendJoin(',', target.Select(p => string.Format(CultureInfo.InvariantCulture, "{{\"x\":{0:R},\"y\":{1:R},\"z\":0}}", p.x, p.y)));
        sb.Append("],\"hintList\":[");
        sb.AppendJoin(',', steps.Select(s => string.Format(CultureInfo.InvariantCulture,
            "{{\"startPos\":{{\"x\":{0:R},\"y\":{1:R}}},\"endPos\":{{\"x\":{2:R},\"y\":{3:R}}}}}", s.sx, s.sy, s.ex, s.ey)));
        return sb.Append("]}").ToString();
    }

    // The left half folded onto the right: the right half of the sheet.
    static readonly (float, float)[] RightHalf = [(0, 100), (100, 100), (100, -100), (0, -100)];
    /// <summary>
    /// The fold line lies halfway along the drag, at x = 0, so the left half lands on the right.
    /// </summary>
    static readonly (float, float, float, float) HalfFold = (-50, 0, 50, 0);

    /// <summary>
    /// The package and the index must be in place before the scene loads, and isFirstLogin must be
    /// false, or the stored last level would replace the index. A refused level reaches
    /// levelStarted too, so the wait ends for both outcomes.
    /// </summary>
    UIManager Play(string text, int level = 7)
    {
        LevelWorld.WriteLevelPackage(($"{level}.txt", text));
        GlobalManager.presentLevelIndex = level;
        GlobalManager.isFirstLogin = false;
        SceneManager.LoadSceneNow(PlayScene.Name);
        GameTestWorld.RunUntil(() => LevelEditorManager.instance is { levelStarted: true }, background: true);
        Run(0.1f);
        return UIManager.instance!;
    }

    string[] ProgressionEvents()
    {
        var file = Path.Combine(m_world.DataDir, "analytics", "progression.jsonl");
        return File.Exists(file) ? File.ReadAllLines(file) : [];
    }

    /// <summary>
    /// The last value is a piece of the expected error, or null where the level must load. Repeats
    /// are not counted as corners: (10, 10) four times is one. The first bow tie crosses at (50,
    /// 0). The square traced twice has four distinct corners and is refused for its crossing
    /// outline instead. The sheet ends at x = 100, yet a corner at 300 passes while one at 1e6 does
    /// not.
    /// </summary>
    public static TheoryData<string, (float, float)[], string?> Targets => new()
    {
        { "two corners", [(0, 0), (100, 0)], "2 distinct corners" },
        { "one corner four times", [(10, 10), (10, 10), (10, 10), (10, 10)], "1 distinct corners" },
        { "no corners", [], "0 distinct corners" },
        { "corners on a line", [(-100, 0), (0, 0), (100, 0)], "on one line" },
        { "a corner far outside", [(0, 100), (100, 100), (100, -100), (1e6f, -100)], "far outside the sheet" },
        { "a corner out at float max", [(0, 100), (100, 100), (3.4e38f, -100)], "far outside the sheet" },
        { "a bow tie", [(0, 100), (100, -100), (100, 100), (0, -100)], "crosses itself" },
        { "a bow tie through a corner", [(0, 0), (50, 50), (100, 100), (100, 0), (50, 50), (0, 100)], "crosses itself" },
        { "a square traced twice", [.. RightHalf, .. RightHalf], "crosses itself" },
        { "the right half", RightHalf, null },
        { "the right half closed with its first corner", [.. RightHalf, (0, 100)], null },
        { "a corner beyond the sheet that a fold can reach", [(0, 100), (300, 0), (0, -100)], null },
        { "a corner touching an edge", [(0, 100), (100, 100), (100, -100), (0, -100), (50, 0), (0, 0)], null },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_target_that_cannot_be_won_is_refused_with_a_line_and_a_note_in_the_window(string what, (float, float)[] target, string? fault)
    {
        _ = what;
        var ui = Play(LevelText(target, HalfFold));
        var level = LevelEditorManager.instance!;

        Assert.Equal(fault is null, level.levelLoaded);
        Assert.Equal(fault is not null, ui.loadFailPanel!.activeInHierarchy);
        if (fault is null)
        {
            // The outline is kept as written: the right half closed with its first corner keeps
            // all five points.
            Assert.Equal(target.Length, level.polyVector.Length);
            Assert.Single(ProgressionEvents(), e => e.Contains("\"status\":\"start\""));
            return;
        }
        Assert.Equal("Level 7 could not be loaded.", ui.loadFailText!.text);
        Assert.Contains(m_world.Errors, e =>
            e.StartsWith("level 7: the target outline of entry \"7.txt\" of the level package cannot make a level: ") && e.Contains(fault));
        // HalfFold is a usable step, but a refused target takes the solution with it.
        Assert.Empty(level.polyVector);
        Assert.Empty(level.hintList);

        // Nothing the player does on the sheet wins or records anything.
        Pointer.Click(m_input, ui.showHintButton!);
        Run(0.1f);
        // One fold is all the limit allows here, so the sheet runs out of folds too.
        ui.targetStep = 1;
        var handler = OrigamiOperationHandler.instance!;
        handler.FoldByPoint(new Vector2(-50, 0), new Vector2(50, 0));
        Run(1f);
        Assert.True(ui.isOutMove);
        Assert.False(ui.isLevelFinished);
        Assert.NotEqual(LevelState.finished, GlobalManager.GetLevelState(7));
        // The click on the hint button cost nothing, as the count is still the default.
        Assert.Equal(GlobalManager.defaultHintCount, GlobalManager.GetHintCount());
        Assert.DoesNotContain(ProgressionEvents(), e => e.Contains("\"status\":\"start\"") || e.Contains("\"status\":\"complete\"") || e.Contains("\"status\":\"fail\""));
    }

    [Fact]
    public void A_solution_step_that_ends_where_it_starts_is_skipped_and_the_hint_folds_the_real_step()
    {
        // Steps 1 and 3 have no usable fold line. The third moves by about 0.000001, so a test for
        // exactly equal points would let it through.
        var ui = Play(LevelText(RightHalf, (30, 30, 30, 30), HalfFold, (-20, 5, -20, 5.000001f)));
        var level = LevelEditorManager.instance!;

        Assert.True(level.levelLoaded);
        Assert.Equal([new Hint(new Vector2(-50, 0), new Vector2(50, 0))], level.hintList);
        Assert.Equal(1, level.foldCount);
        Assert.Equal(1, ui.targetStep);
        // The log numbers the steps from 1 as they stand in the text, before any is dropped, so
        // the real step between them is number 2.
        Assert.Contains(m_world.Errors, e => e.StartsWith("level 7, entry \"7.txt\" of the level package: solution step 1 starts where it ends (30, 30)"));
        Assert.Contains(m_world.Errors, e => e.Contains("solution step 3 starts where it ends"));

        Pointer.Click(m_input, ui.showHintButton!);
        Run(0.2f);

        // The hint is the one real fold: the paper lies on the right half, whole.
        Assert.Equal(1f, ClipManager.instance!.percent, 3);
        var matched = ClipManager.instance.presentPaths;
        // The right half measures 200 by 100, and an area grows with the square of the path scale.
        // Clipper signs an area by the direction of its outline, hence Math.Abs.
        Assert.Equal(200 * 100 * ClipManager.PathScale * ClipManager.PathScale, Math.Abs(Clipper2Lib.Clipper.Area(matched)), 1.0);
    }
}
