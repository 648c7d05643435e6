/*
 * Checks the game's text file helper against a real data folder and real resources. xUnit creates
 * a new instance of the class for each test, so each one works in its own GameTestWorld, which
 * Dispose tears down afterwards. Besides results and files, the tests read the log lines that
 * world collects in Infos and Errors.
 */
using Crease.Engine;

namespace Crease.Game.Tests.Level;

public sealed class FileManagerTests : IDisposable
{
    readonly GameTestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void Saving_creates_then_replaces_the_file_with_exactly_the_content()
    {
        var full = AppPaths.PersistentDataPath + "/levels/7.txt";

        FileManager.WriteAndSaveToTxt("a longer first text", "levels/7.txt");
        Assert.Equal("a longer first text", File.ReadAllText(full));
        Assert.Equal(["path " + full, "exit false"], m_world.Infos.ToArray());

        // This text is shorter than the one before, so a write that did not cut the file would
        // leave the old tail behind.
        FileManager.WriteAndSaveToTxt("short", "levels/7.txt");
        Assert.Equal("short", File.ReadAllText(full));
        Assert.Equal(["path " + full, "true"], m_world.Infos.Skip(2).ToArray());
        Assert.Equal(["7.txt"], Directory.GetFiles(Path.GetDirectoryName(full)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Loading_gives_the_whole_text_or_the_text_null()
    {
        File.WriteAllText(Path.Combine(m_world.DataDir, "source.txt"), "line 1\nline 2\n");

        Assert.Equal("line 1\nline 2\n", FileManager.LoadText("source.txt"));
        // A missing file yields the four-letter string "null", not a null reference, so a caller
        // has to compare text.
        Assert.Equal("null", FileManager.LoadText("absent.txt"));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("levels/../../outside.txt")]
    [InlineData("/tmp/outside.txt")]
    public void A_path_that_leaves_the_data_folder_is_refused(string path)
    {
        File.WriteAllText(Path.Combine(m_world.DataDir, "..", "outside.txt"), "kept");

        FileManager.WriteAndSaveToTxt("overwritten", path);

        Assert.Equal("kept", File.ReadAllText(Path.Combine(m_world.DataDir, "..", "outside.txt")));
        Assert.Equal("null", FileManager.LoadText(path));
        Assert.Contains(m_world.Errors, e => e.Contains(path) && e.Contains("inside the data folder"));
    }

    [Fact]
    public void Resource_texts_come_from_the_level_data_folder_and_are_logged()
    {
        LevelWorld.WriteResource("LevelDatas/12", "{\"points\":[]}");

        Assert.Equal("{\"points\":[]}", FileManager.ReadTextFromResource("12"));
        Assert.Contains("{\"points\":[]}", m_world.Infos);

        // Unlike LoadText, a missing resource gives a real null.
        Assert.Null(FileManager.ReadTextFromResource("13"));
        Assert.Contains(m_world.Errors, e => e.Contains("LevelDatas/13"));
    }

    [Fact]
    public void Level_strings_are_the_capture_groups_of_every_match()
    {
        // The last argument is how many value groups are appended to the pattern, each needing
        // white space after it. "a: 1 2 " and "b: 3 4 " match, while "c: 5" has one value and no
        // trailing space and is dropped.
        var result = FileManager.GetLevelStrings("a: 1 2 b: 3 4 c: 5", @"(\w+):\s*", 2);

        Assert.Equal([["a", "1", "2"], ["b", "3", "4"]], result);
        Assert.Contains(@"p(\w+):\s*(\S+)\s+(\S+)\s+", m_world.Infos);
        Assert.Contains("a 1 2 ", m_world.Infos);
        Assert.Contains("b 3 4 ", m_world.Infos);
    }

    [Fact]
    public void A_pattern_that_does_not_compile_gives_nothing_and_an_error()
    {
        Assert.Empty(FileManager.GetLevelStrings("a b c", "(", 1));

        Assert.Contains(m_world.Errors, e => e.Contains("not a valid regular expression"));
    }
}
