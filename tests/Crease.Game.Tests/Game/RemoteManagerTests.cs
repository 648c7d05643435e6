/*
 * Checks how RemoteManager picks the level button type from a user settings file and a shipped
 * one. Each test writes the files it needs into a fresh GameTestWorld, calls GetLevelButtonType,
 * and reads the static levelButtonType and the logged errors.
 */
using Crease.Engine;

namespace Crease.Game.Tests;

public sealed class RemoteManagerTests : IDisposable
{
    readonly GameTestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    void WriteUserSettings(string json) => File.WriteAllText(Path.Combine(AppPaths.PersistentDataPath, RemoteManager.FileName), json);

    void WriteShippedSettings(string json) => m_world.WriteShipped(RemoteManager.FileName, System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// A readable user file wins as a whole: with only "other" in it the result is the default 1,
    /// not the shipped 2. A user file cut short falls back to the shipped 2, with a complaint.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1, false)]
    [InlineData(null, "{\"strLevelButtonType\": 2}", 2, false)]
    [InlineData("{\"strLevelButtonType\": 3}", "{\"strLevelButtonType\": 2}", 3, false)]
    [InlineData("{\"other\": 5}", "{\"strLevelButtonType\": 2}", 1, false)]
    [InlineData("{\"strLevelButtonType\": \"big\"}", null, 1, true)]
    [InlineData("{\"strLevelButtonType\": 3", "{\"strLevelButtonType\": 2}", 2, true)]
    [InlineData("[3]", null, 1, true)]
    public void Level_button_type_comes_from_the_settings_files(string? user, string? shipped, int expected, bool complaint)
    {
        // Null means the file is not written at all.
        if (user is not null)
            WriteUserSettings(user);
        if (shipped is not null)
            WriteShippedSettings(shipped);
        // No row expects 0, so a match proves the call set the value.
        RemoteManager.levelButtonType = 0;

        RemoteManager.GetLevelButtonType();

        Assert.Equal(expected, RemoteManager.levelButtonType);
        Assert.Equal(complaint, m_world.Errors.Any(e => e.StartsWith("RemoteManager:")));
    }

    [Fact]
    public void The_shipped_default_settings_file_is_valid()
    {
        var shipped = Path.Combine(FindRepoRoot(), "content", "shipped", RemoteManager.FileName);
        WriteShippedSettings(File.ReadAllText(shipped));

        RemoteManager.GetLevelButtonType();

        Assert.Equal(1, RemoteManager.levelButtonType);
        // A bad file would also give 1, so the empty error list is what shows the file is valid.
        Assert.Empty(m_world.Errors);
    }

    static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Crease.slnx")))
                return dir.FullName;
        // Built outside the work tree: the test's source folder knows.
        return Path.GetFullPath(Path.Combine(SourceDir(), "..", "..", ".."));
    }

    /// <summary>
    /// The compiler fills in this source file's path when no argument is given; three folders up
    /// from its directory is the repository root.
    /// </summary>
    static string SourceDir([System.Runtime.CompilerServices.CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
