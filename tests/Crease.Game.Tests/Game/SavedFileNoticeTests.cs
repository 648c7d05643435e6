namespace Crease.Game.Tests;

/// <summary>Where a saved file went, cut to the room of a notice: the file name is the last thing to go.</summary>
public class SavedFileNoticeTests
{
    const string Home = "/home/ann";

    [Theory]
    // Fits: whole, with the home folder written ~.
    [InlineData("/home/ann/.local/share/crease/screenshots/crease-3.png", 60, "", "~/.local/share/crease/screenshots/crease-3.png")]
    // Folders go from the front, as many kept as fit.
    [InlineData("/home/ann/.local/share/crease/screenshots/crease-3.png", 33, "", "…/crease/screenshots/crease-3.png")]
    [InlineData("/home/ann/.local/share/crease/screenshots/crease-3.png", 32, "", "…/screenshots/crease-3.png")]
    [InlineData("/home/ann/.local/share/crease/screenshots/crease-3.png", 26, "", "…/screenshots/crease-3.png")]
    [InlineData("/home/ann/.local/share/crease/screenshots/crease-3.png", 20, "", "…/crease-3.png")]
    // A name too long on its own is cut in its middle, its extension kept.
    [InlineData("/data/crease-patterns/a-very-long-level-name-indeed.fold", 16, "", "a-ver…ndeed.fold")]
    // The suffix counts and is always kept.
    [InlineData("/data/crease-patterns/level-12.fold", 30, ", .svg", "…/level-12.fold, .svg")]
    // Not under the home folder, and a home folder that is only a prefix of another: left as it is.
    [InlineData("/home/anna/shot.png", 40, "", "/home/anna/shot.png")]
    // Windows paths keep their own separator.
    [InlineData(@"C:\Users\ann\AppData\Roaming\Crease\screenshots\crease-1.png", 26, "", @"…\screenshots\crease-1.png")]
    public void A_path_is_cut_to_fit(string path, int chars, string suffix, string shown)
    {
        var got = SavedFileNotice.Path(path, chars, suffix, Home);
        Assert.Equal(shown, got);
        Assert.True(got.Length <= chars, $"{got} is longer than {chars}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void No_room_gives_no_more_than_the_room(int chars)
    {
        var got = SavedFileNotice.Path("/x/y/crease-1.png", chars, home: Home);
        Assert.True(got.Length <= chars, $"'{got}'");
    }

    [Fact]
    public void The_notice_is_one_line_when_the_whole_path_fits_and_two_otherwise()
    {
        Assert.Equal("Screenshot saved: ~/s/crease-1.png", SavedFileNotice.Text("Screenshot saved", "/home/ann/s/crease-1.png", 40, home: Home));
        Assert.Equal("Screenshot saved\n.../crease/screenshots/crease-1.png",
            SavedFileNotice.Text("Screenshot saved", "/home/ann/.local/share/crease/screenshots/crease-1.png", 35, home: Home, ellipsis: "..."));
    }

    [Fact]
    public void Saving_the_crease_pattern_says_where_within_the_notice()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        foreach (var s in LevelEditorManager.instance!.hintList) h.Runner.Drag(s.startPos, s.endPos);
        h.Wait(UIManager.CelebrationSeconds + 0.1f);
        Assert.True(h.UI.levelFinishPanel!.activeInHierarchy);
        h.UI.SaveCreasePattern();
        var notice = h.UI.noticeText!;
        Assert.True(notice.gameObject.activeInHierarchy);
        var lines = notice.text.Split('\n');
        Assert.Equal("Crease pattern saved", lines[0]);
        Assert.EndsWith($"{UIManager.CreasePatternFolder}/level-5.fold, .svg", lines[^1]);
        var room = SavedFileNotice.CharsFor(notice.rectTransform.sizeDelta.X, notice.fontSize, bold: true);
        Assert.All(lines, l => Assert.True(l.Length <= room, $"'{l}' is wider than the notice ({room})"));
        Assert.True(File.Exists(Path.Combine(h.DataDir, UIManager.CreasePatternFolder, "level-5.fold")));
    }
}
