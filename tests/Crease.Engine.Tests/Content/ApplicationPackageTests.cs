/*
 * Tests reading entries out of a zip archive through paths of the form archive!entry. Each test
 * writes its own archive into a temporary folder, then goes through both the stream and the
 * byte-array calls. The log recorder set up in the constructor lets the failure cases check what
 * was reported as well as what was returned.
 */
namespace Crease.Engine.Tests.Content;

public sealed class ApplicationPackageTests : IDisposable
{
    readonly TempDataFolder m_dir = new();
    readonly LogRecorder m_log;

    public ApplicationPackageTests()
    {
        // A game of its own first: the listeners hear this test's lines only.
        GameContext.Fresh();
        m_log = new LogRecorder();
    }

    public void Dispose()
    {
        m_log.Dispose();
        m_dir.Dispose();
    }

    /// <summary>
    /// The rows vary the asked path by leading slash, "assets+" prefix, missing prefix and letter
    /// case; the last three store the entry without the assets folder and ask for it with another
    /// spelling.
    /// </summary>
    [Theory]
    [InlineData("assets/Android/leveldata", "assets/Android/leveldata")]
    [InlineData("assets/Android/leveldata", "/assets/Android/leveldata")]
    [InlineData("assets/Android/leveldata", "assets+/Android/leveldata")]
    [InlineData("assets/Android/leveldata", "Android/leveldata")]
    [InlineData("assets/Android/leveldata", "ASSETS/android/LevelData")]
    [InlineData("Android/leveldata", "assets/Android/leveldata")]
    [InlineData("Android/leveldata", "assets+/Android/leveldata")]
    [InlineData("Android/leveldata", "/Android/leveldata")]
    public void An_entry_is_found_however_the_assets_folder_is_spelled(string stored, string asked)
    {
        var pak = m_dir.File("crease.pak");
        // The other entry comes first with different bytes, so returning just any entry would
        // fail.
        File.WriteAllBytes(pak, PackageFixture.Zip(("assets/Android/other", [9]), (stored, [1, 2, 3])));

        Assert.True(ApplicationPackage.TryOpenEntry(pak + "!" + asked, out var stream));
        using (stream)
        {
            Assert.True(stream!.CanSeek);
            Assert.Equal([1, 2, 3], ((MemoryStream)stream).ToArray());
        }
        Assert.Equal([1, 2, 3], ApplicationPackage.ReadAllBytes(pak + "!" + asked));
    }

    [Fact]
    public void A_folder_with_a_bang_in_its_name_is_not_mistaken_for_the_archive()
    {
        // Splitting at the first bang would give an archive ending in "build" and an entry
        // starting with "1", so the split has to find the bang after the real archive.
        var folder = Path.Combine(m_dir.Path, "build!1");
        Directory.CreateDirectory(folder);
        var pak = Path.Combine(folder, "crease.pak");
        File.WriteAllBytes(pak, PackageFixture.Zip(("assets/x", [7])));

        Assert.True(ApplicationPackage.TrySplit(pak + "!assets/x", out var archive, out var entry));
        Assert.Equal((pak, "assets/x"), (archive, entry));
        Assert.Equal([7], ApplicationPackage.ReadAllBytes(pak + "!assets/x"));
        // The bang in the folder name alone does not make this an entry path.
        Assert.False(ApplicationPackage.IsEntryPath(pak));
    }

    [Theory]
    [InlineData("entry")]
    [InlineData("archive")]
    [InlineData("damaged")]
    [InlineData("no bang")]
    public void What_cannot_be_read_gives_null_and_an_error_naming_it(string missing)
    {
        var pak = m_dir.File("crease.pak");
        File.WriteAllBytes(pak, PackageFixture.Zip(("assets/x", [7])));
        // Each case pairs a path with the text its error must hold: the entry name when the
        // archive is readable, otherwise the file's path. "no bang" takes the default arm.
        var (path, named) = missing switch
        {
            "entry" => (pak + "!assets/y", "\"assets/y\""),
            "archive" => (m_dir.File("gone.pak") + "!assets/x", m_dir.File("gone.pak")),
            "damaged" => (m_dir.File("bad.pak") + "!assets/x", m_dir.File("bad.pak")),
            _ => (m_dir.File("plain"), m_dir.File("plain")),
        };
        File.WriteAllText(m_dir.File("bad.pak"), "not a zip");

        Assert.False(ApplicationPackage.TryOpenEntry(path, out var stream, out var error));
        Assert.Null(stream);
        Assert.Contains(named, error);
        Assert.Null(ApplicationPackage.ReadAllBytes(path));
        // ReadAllBytes has no error output, so its failure is looked for in the log.
        Assert.Contains(m_log.Errors, l => l.Contains(named));
    }
}
