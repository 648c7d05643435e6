namespace Crease.Game.Tests.Level;

/// <summary>The names of the figures as the level choice reads them from the level package.</summary>
public sealed class LevelTitlesTests
{
    [Fact]
    public void Each_level_gets_the_title_of_its_text_and_a_missing_or_broken_text_none()
    {
        using var w = new LevelWorld();
        LevelWorld.WriteLevelPackage(
            ("1.txt", "{\"finalMeshPoint\":[],\"hintList\":[],\"title\":\"Letter L\"}"),
            ("2.txt", "{\"finalMeshPoint\":[],\"hintList\":[]}"),
            ("3.txt", "not json"),
            ("4.txt", "{\"title\":\"\\tFox\\n\"}"));

        var titles = LevelTitles.ReadAll(5);

        Assert.Equal(new[] { "Letter L", null, null, "Fox", null }, titles);
        // The package was opened for the titles only: the first level start still opens it itself.
        Assert.Null(LevelEditorManager.asset);
    }

    [Fact]
    public void Without_a_level_package_the_level_choice_shows_numbers_only_and_says_why()
    {
        using var w = new LevelWorld();

        var titles = LevelTitles.ReadAll(3);

        Assert.All(titles, Assert.Null);
        Assert.Contains(w.Lines, l => l.Contains("level titles: the level package cannot be opened"));
    }
}
