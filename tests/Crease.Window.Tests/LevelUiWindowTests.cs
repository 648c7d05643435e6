using Crease.Engine;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>
/// In the real window: the level choice shows its packs, the targets and a scroll bar, and the keys move
/// it; a tip keeps clear of the paper and the buttons at four sizes and stays until its key is used; a
/// hint's show ends with the paper drawn as it is.
/// </summary>
public sealed class LevelUiWindowTests : LayoutWindowChecks, IClassFixture<DisplayFixture>
{
    const string ChoiceShown = "game version is";

    public LevelUiWindowTests(DisplayFixture display) : base(display) { }

    static (int x, int y) Px(System.Numerics.Vector2 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));

    /// <summary>Screenshots until one satisfies <paramref name="ok"/>: the window draws what was asked on a later frame, later still on a busy machine.</summary>
    static Picture ShotUntil(WindowDriver w, Func<Picture, bool> ok, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        Picture pic;
        do
        {
            pic = w.Screenshot();
            if (ok(pic)) return pic;
            Thread.Sleep(150);
        } while (DateTime.UtcNow < deadline);
        throw new TimeoutException($"{what} never showed ({pic.Path}):\n{w.Game.Output}");
    }

    static bool Near(Picture pic, (int x, int y) at, Color c, double tolerance = 30) =>
        Picture.Distance(pic.Median(at.x, at.y, 2), Themes.Rgb(c)) < tolerance;

    [Fact]
    public void The_level_choice_shows_the_packs_and_the_targets_and_the_keys_scroll_it()
    {
        var store = Enumerable.Range(1, 5).Select(l => ("LevelStateInfo" + l, 2)).Append(("LevelStateInfo6", 1)).Append(("str_LastLevel", 6)).ToArray();
        using var w = new WindowDriver(m_display, m_display.DataDirWithStore("packs", store), new[] { "--scene", LevelChooseScene.Name });
        Assert.True(w.WaitForOutput(ChoiceShown), $"the level choice did not come up:\n{w.Game.Output}");
        var r = WaitForReport(w, x => x["scroll_track"] != null && x["level_grid"] != null, "the level grid and its scroll bar");
        AssertReadable(r, "the level choice");
        Assert.Null(r["authoring_switch"]);

        // Level 1's target is the sheet's right half: blue there, the card left of it.
        var one = Px(LevelChooseScene.LevelCenterFromTopLeft(1));
        var target = (one.x + 14, one.y + 4);
        var pic = ShotUntil(w, p => Near(p, target, LevelThumbnail.Fill), "level 1's target");
        AssertColour(pic, (one.x - 14, one.y + 4), LevelChooseScene.UnlockedColor, "level 1's card left of its target");
        var seven = Px(LevelChooseScene.LevelCenterFromTopLeft(7));
        AssertColour(pic, (seven.x - 38, seven.y + 40), LevelChooseScene.LockedColor, "level 7, locked, without a target");
        // The heading of pack one sits above level 1, in white letters on the table.
        var headingRow = (int)(LevelChooseScene.GridTop + LevelChooseScene.GridPadding + LevelChooseScene.HeadingHeight / 2);
        Assert.True(Enumerable.Range(one.x - 40, 120).Any(x => Picture.Distance(pic.At(x, headingRow), (255, 255, 255)) < 60),
            $"no heading letters above level 1 ({pic.Path})");
        var track = r["scroll_track"]!;
        var thumbTop = (track.X + track.W / 2, track.Y + 10);
        var thumbBottom = (track.X + track.W / 2, track.Y + track.H - 10);
        Assert.False(Near(pic, thumbTop, PlayScene.TableColor, 12), $"the scroll bar's thumb is not at the top ({pic.Path})");

        // End: the last pack; the thumb at the bottom, level 1 out of sight.
        w.KeyTap("End");
        pic = ShotUntil(w, p => !Near(p, thumbBottom, PlayScene.TableColor, 12) && !Near(p, target, LevelThumbnail.Fill), "the end of the levels");
        // Home: back to pack one.
        w.KeyTap("Home");
        ShotUntil(w, p => Near(p, target, LevelThumbnail.Fill), "pack one again");

        // A locked level says what opens it.
        w.ClickPixel(seven.x, seven.y);
        Assert.True(w.WaitForOutput("locked level 7: Finish level 6 to open level 7."), $"the locked level said nothing:\n{w.Game.Output}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(900, 700)]
    [InlineData(1920, 1080)]
    public void A_tip_keeps_clear_of_the_paper_and_the_buttons_and_stays_until_its_key_is_used(int width, int height)
    {
        using var w = new WindowDriver(m_display, m_display.DataDirAtLevel($"tip-{width}x{height}", 25),
            new[] { "--window-size", $"{width}x{height}", "--seed", Seed.ToString() });
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad", seconds: 30), $"the level did not come up:\n{w.Game.Output}");
        var r = WaitForReport(w, x => x["tip_text"] != null && x["paper"] != null && x["hint_button"] != null && x["loading_panel"] is null, "the tip");
        AssertReadable(r, "the level with its tip");
        var tip = r["tip_text"]!;
        // The hint's count pokes out above its button's top right corner.
        var hint = r["hint_button"]!;
        var badge = new Box("hint_badge", hint.X + hint.W - 30, hint.Y - 16, 44, 44);
        Assert.False(tip.Overlaps(badge), $"the tip {tip} is under the hint's badge {badge}");

        // Drawn where the report says, on the table.
        var view = ViewOffset(r, width, height);
        var pic = ShotUntil(w, p => Near(p, (view.x + tip.X + 2, view.y + tip.Y + 2), PlayScene.TableColor), "the table behind the tip");
        var lit = 0;
        for (var y = tip.Y; y < tip.Y + tip.H; y += 2)
            for (var x = tip.X; x < tip.X + tip.W; x += 2)
                if (Picture.Distance(pic.At(view.x + x, view.y + y), (255, 255, 255)) < 80) lit++;
        Assert.True(lit > 10, $"the tip's letters do not show ({pic.Path})");

        // It waits for the key, however long that takes; holding F is using it.
        w.PlayOn(1500);
        Assert.DoesNotContain("tip learnt", w.Game.Output);
        Assert.NotNull(LastReport(w)["tip_text"]);
        w.KeyDown("f");
        Assert.True(w.WaitForOutput("tip learnt: F"), $"holding F did not count:\n{w.Game.Output}");
        w.KeyUp("f");
        WaitForReport(w, x => x["tip_text"] is null, "the level without its tip");
    }

    [Fact]
    public void A_hints_show_ends_with_the_paper_drawn_as_the_hint_folded_it()
    {
        // Level 3's first solution fold turns the sheet's top right corner over, along x + y = 80.
        using var w = new WindowDriver(m_display, m_display.DataDirAtLevel("hint-show", 3), new[] { "--seed", Seed.ToString() });
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad", seconds: 30), $"the level did not come up:\n{w.Game.Output}");
        var r = WaitForReport(w, x => x["hint_button"] != null && x["paper"] != null && x["loading_panel"] is null, "level 3");
        var paper = r["paper"]!;
        (int, int) World(float x, float y) => ((int)(paper.X + (x + 100) / 200 * paper.W), (int)(paper.Y + (100 - y) / 200 * paper.H));
        var corner = World(80, 80);
        var middle = World(-60, -60);
        var before = ShotUntil(w, p => !Near(p, corner, PlayScene.TableColor), "the whole sheet");

        var hint = r["hint_button"]!;
        w.ClickPixel(hint.X + hint.W / 3, hint.Y + hint.H / 2);
        Assert.True(w.WaitForOutput("hint show: 1 fold"), $"the hint showed nothing:\n{w.Game.Output}");
        Assert.True(w.WaitForOutput("hint show ended"), $"the hint's show did not end:\n{w.Game.Output}");

        // The corner is gone from where it was; the sheet far from the fold is as it was.
        var after = ShotUntil(w, p => Near(p, corner, PlayScene.TableColor), "the folded corner");
        Assert.False(Near(after, middle, PlayScene.TableColor), $"the paper's middle is missing ({after.Path})");
        Assert.True(Picture.Distance(before.Median(middle.Item1, middle.Item2, 2), after.Median(middle.Item1, middle.Item2, 2)) < 30,
            $"the middle of the sheet changed, though the fold does not reach it ({after.Path})");
    }
}
