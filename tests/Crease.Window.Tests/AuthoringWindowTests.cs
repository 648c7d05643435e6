using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>The self-made authoring mode in the real window: fold, undo, save with the editor panel.</summary>
public sealed class AuthoringWindowTests : IClassFixture<DisplayFixture>
{
    // The editor panel's save button and the undo button in a 540 × 960 window, in pixels from the top left.
    const int SaveX = 482, SaveY = 795, UndoX = 204, UndoY = 886;

    readonly DisplayFixture m_display;

    public AuthoringWindowTests(DisplayFixture display) => m_display = display;

    [Fact]
    public void Self_made_folds_and_an_undo_are_saved_as_a_new_level_whose_target_is_the_folded_paper()
    {
        using var w = new WindowDriver(m_display, new[] { "--self-made", "--seed", "5" });
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), "the level did not come up");

        w.Drag(60, 0, -20, 0);
        w.Drag(-50, 80, -50, 20);
        w.ClickPixel(UndoX, UndoY);
        Assert.True(w.WaitForOutput("remove hint"), $"the undone fold stayed recorded:\n{w.Game.Output}");
        w.Drag(-55, -90, -55, -40);
        w.ClickPixel(SaveX, SaveY);
        Assert.True(w.WaitForOutput("/121.txt"), $"nothing was saved:\n{w.Game.Output}");

        var saved = LevelData.ConvertToObjetc(File.ReadAllText(Path.Combine(w.Game.DataDir, "121.txt")))!;
        Assert.Equal(2, saved.hintList!.Count);
        Assert.True(saved.finalMeshPoint!.Length >= 4);
        // The folded paper is the target now: the percentage turns green, and no finish panel dims the table.
        w.PlayOn(300);
        var pic = w.Screenshot();
        var green = 0;
        for (var y = 90; y < 190; y++)
            for (var x = 150; x < 390; x++)
            {
                var (r, g, b) = pic.At(x, y);
                if (g > 200 && r < 60 && b < 60) green++;
            }
        Assert.True(green > 200, $"the percent display is not green ({pic.Path})");
        var corner = pic.Mean(10, 300, 3);
        Assert.True(corner.r + corner.g + corner.b > (PlayScene.TableColor.r + PlayScene.TableColor.g + PlayScene.TableColor.b) * 255 * 0.9,
            $"a panel dims the table ({pic.Path})");
    }
}
