using System.Text.Json.Nodes;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>Crease patterns in the window: the sandbox saves its own (button or Ctrl+S), and a level made of one plays from its file.</summary>
public sealed class CreasePatternFileWindowTests : IClassFixture<DisplayFixture>
{
    readonly DisplayFixture m_display;

    public CreasePatternFileWindowTests(DisplayFixture display) => m_display = display;

    /// <summary>The sandbox's Save pattern button, in window pixels: top right, under the title.</summary>
    const int SaveX = 434, SaveY = 96;

    [Fact]
    public void The_sandbox_saves_its_crease_pattern_each_time_into_a_file_of_its_own_and_says_which()
    {
        using var w = new WindowDriver(m_display, "--sandbox");
        w.Drag(80, 0, -40, 0, steps: 12);

        // The line under the button stays a few seconds of game time: on a busy machine the picture may
        // come later, so a save is tried again until one is seen (each save is a file of its own).
        var saves = 0;
        var seen = false;
        while (!seen && saves < 4)
        {
            w.ClickPixel(SaveX, SaveY);
            saves++;
            Assert.True(w.WaitForOutput("crease pattern saved", count: saves), $"save {saves} wrote nothing:\n{w.Game.Output}");
            var shown = w.Screenshot();
            var light = 0;
            for (var y = 125; y < 155; y++)
                for (var x = 200; x < 530; x++)
                    if (shown.At(x, y) is var (r, g, b) && r > 200 && g > 200 && b > 200) light++;
            seen = light > 40;
        }
        Assert.True(seen, "no notice under the Save pattern button");
        Assert.True(w.WaitForOutput($"sandbox-{saves}.fold, .svg"), $"the notice does not name the file:\n{w.Game.Output}");

        // Ctrl+S saves as the button does; under the Esc menu it saves nothing.
        w.Key("ctrl+s");
        saves++;
        Assert.True(w.WaitForOutput("crease pattern saved", count: saves), $"Ctrl+S wrote nothing:\n{w.Game.Output}");
        w.Key("Escape");
        Assert.True(w.WaitForOutput("focus: resume_button"), $"Esc opened no menu in the sandbox:\n{w.Game.Output}");
        w.Key("ctrl+s");
        w.Key("Escape");
        // A second fold, taken back and made again: the next save has a frame for each of the two.
        w.Drag(-40, 80, -40, 20, steps: 12);
        w.Key("ctrl+z");
        Assert.True(w.WaitForOutput("[info] revert"), $"Ctrl+Z took nothing back:\n{w.Game.Output}");
        w.Key("ctrl+y");
        Assert.True(w.WaitForOutput("[info] redo"), $"Ctrl+Y gave nothing back:\n{w.Game.Output}");
        w.Key("ctrl+s");
        saves++;
        Assert.True(w.WaitForOutput("crease pattern saved", count: saves), $"Ctrl+S after the menu wrote nothing:\n{w.Game.Output}");
        // The picture is taken after the keys before it were handled: any save under the menu shows by then.
        w.Screenshot();
        Assert.Equal(saves, w.Occurrences("crease pattern saved"));

        var folder = Path.Combine(w.Game.DataDir, UIManager.CreasePatternFolder);
        var expected = Enumerable.Range(1, saves).SelectMany(n => new[] { $"sandbox-{n}.fold", $"sandbox-{n}.svg" }).Order();
        Assert.Equal(expected, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        var fold = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "sandbox-1.fold")))!;
        Assert.Equal("Sandbox", fold["frame_title"]!.GetValue<string>());
        Assert.Equal(["B", "B", "B", "B", "B", "B", "V"], fold["edges_assignment"]!.AsArray().Select(e => e!.GetValue<string>()).Order());
        Assert.Contains(">Sandbox</text>", File.ReadAllText(Path.Combine(folder, "sandbox-1.svg")));
        // Besides the folded form, a frame per fold on the paper.
        Assert.Equal(["foldedForm", "Fold 1"], FrameNames(fold));
        var last = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, $"sandbox-{saves}.fold")))!;
        Assert.Equal(["foldedForm", "Fold 1", "Fold 2"], FrameNames(last));
        Assert.Equal(4, last["edges_assignment"]!.AsArray().Count(e => e!.GetValue<string>() is "M" or "V"));
    }

    static string[] FrameNames(JsonNode fold) =>
        fold["file_frames"]!.AsArray().Select(f => f!["frame_title"]?.GetValue<string>() ?? f["frame_classes"]![0]!.GetValue<string>()).ToArray();

    [Fact]
    public void A_level_made_of_a_crease_pattern_plays_from_its_file_and_its_solution_wins()
    {
        var folder = m_display.NewDataDir("level-file");
        var fold = Path.Combine(folder, "half.fold");
        // A square folded once along its diagonal: the target is the triangle.
        File.WriteAllText(fold, """
            {"file_spec":1.1,"frame_classes":["creasePattern"],
             "vertices_coords":[[0,0],[1,0],[1,1],[0,1]],
             "edges_vertices":[[0,1],[1,2],[2,3],[3,0],[0,2]],
             "edges_assignment":["B","B","B","B","V"]}
            """);
        var level = Path.Combine(folder, "half.txt");
        var made = LevelCommandTests.Crease(["level", "--from-fold", fold, "--out", level], folder);
        Assert.True(made.Code == 0, made.Err);
        var data = LevelData.ConvertToObjetc(File.ReadAllText(level))!;
        var drag = Assert.Single(data.hintList!);

        using var w = new WindowDriver(m_display, "--level-file", level);
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"the level did not come up:\n{w.Game.Output}");
        w.Drag(drag.startPos.X, drag.startPos.Y, drag.endPos.X, drag.endPos.Y, steps: 12);
        Assert.True(w.WaitForOutput("level finished"), $"the level's own solution did not win it:\n{w.Game.Output}");
        Assert.False(w.Occurrences("load level form bundle") > 0, "the level file's level came from the level package");

        // Its crease pattern is saved under the file's name, not as the level it stands in for.
        Assert.True(w.WaitForOutput("focus: next_button"), $"the finish panel's Next level never took the focus:\n{w.Game.Output}");
        w.Key("shift+Tab");
        Assert.True(w.WaitForOutput("focus: save_crease_pattern_button"), $"Shift+Tab did not reach the save row:\n{w.Game.Output}");
        w.Key("Return");
        Assert.True(w.WaitForOutput("notice: Crease pattern saved"), $"no notice for the crease pattern:\n{w.Game.Output}");
        Assert.Contains("half.fold, .svg", w.Game.Output);
        var saved = Path.Combine(w.Game.DataDir, UIManager.CreasePatternFolder);
        Assert.Equal(["half.fold", "half.svg"], Directory.GetFiles(saved).Select(Path.GetFileName).Order());
        Assert.Equal("half", JsonNode.Parse(File.ReadAllText(Path.Combine(saved, "half.fold")))!["frame_title"]!.GetValue<string>());
        // And it reads back as the level it was made of.
        var again = LevelFromFold.FromFoldText(File.ReadAllText(Path.Combine(saved, "half.fold")), out var error);
        Assert.True(again != null, error);
        Assert.Equal(data.finalMeshPoint!.Length, again.Level.finalMeshPoint!.Length);
        w.Key("Tab");
        Assert.True(w.WaitForOutput("focus: next_button", count: 2), $"Tab did not go back to Next level:\n{w.Game.Output}");

        // Next level goes on to the packs: the file stood in for level 1 only. Enter answers once the
        // finish panel shows its button, a moment after the win: pressed until it does.
        for (var i = 0; i < 30 && w.Occurrences("load level form bundle") == 0; i++)
        {
            w.KeyTap("Return");
            w.WaitForOutput("load level form bundle", seconds: 1);
        }
        Assert.True(w.WaitForOutput("load level form bundle"), $"Next level did not open the packs' level 2:\n{w.Game.Output}");
    }

    [Fact]
    public void A_broken_level_file_is_named_in_the_window_and_the_game_keeps_running()
    {
        var folder = m_display.NewDataDir("broken-level-file");
        var level = Path.Combine(folder, "broken.txt");
        File.WriteAllText(level, "{\"finalMeshPoint\": [");

        using var w = new WindowDriver(m_display, "--level-file", level);
        Assert.True(w.WaitForOutput("the level file 'broken.txt' is not a valid level text"), $"no line names the broken file:\n{w.Game.Output}");
        Assert.True(w.WaitForOutput("The level file broken could not be loaded."), $"the window does not say the level file could not be loaded:\n{w.Game.Output}");
        Assert.False(w.Game.HasExited, "the game ended on a broken level file");
        w.Screenshot();
    }
}
