/*
 * Checks how Resources.LoadText turns a path without extension into a file below the resources
 * folder, and that it never leaves that folder. The constructor points AppPaths.ContentRoot at a
 * temp folder and fills it through Write; each case then asserts on the text and on the logged
 * errors.
 */
namespace Crease.Engine.Tests.Content;

public sealed class ResourcesTests : IDisposable
{
    readonly TempDataFolder m_dir = new();
    readonly LogRecorder m_log;

    public ResourcesTests()
    {
        // A game of its own first: the content folder and the listeners are this test's alone.
        GameContext.Fresh();
        m_log = new LogRecorder();
        // Has to be set before the first Write, which takes its target from
        // AppPaths.ResourcesPath.
        AppPaths.ContentRoot = m_dir.Path;
        Write("levels/one/1.json", "json one");
        Write("levels/one/1.txt", "txt one");
        Write("levels/one/2.txt", "txt two");
        Write("levels/bonus/24", "no extension");
        // Begins with a byte order mark, which the loaded text "seven" must not contain.
        Write("LevelDatas/7.txt", "\uFEFFseven");
        Write("notes.txt.txt", "double");
        // A real file just outside the resources, so a path such as "../secret" would find
        // something if it were allowed to escape.
        File.WriteAllText(m_dir.File("secret.txt"), "outside the resources");
    }

    public void Dispose()
    {
        m_log.Dispose();
        m_dir.Dispose();
    }

    void Write(string relative, string text)
    {
        var path = Path.Combine(AppPaths.ResourcesPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    [InlineData("levels/one/1", "json one")]
    [InlineData("levels/one/2", "txt two")]
    [InlineData("levels/one/1.txt", "txt one")]
    [InlineData("levels/bonus/24", "no extension")]
    [InlineData("LevelDatas/7", "seven")]
    [InlineData("leveldatas/7", "seven")]
    [InlineData("/levels/one/2", "txt two")]
    [InlineData("notes.txt", "double")]
    public void Text_is_found_by_path_trying_json_then_txt_then_no_extension(string path, string expected)
    {
        Assert.Equal(expected, Resources.LoadText(path));
        Assert.DoesNotContain(m_log.Errors, l => l.Contains("resource"));
    }

    [Theory]
    [InlineData("levels/one/3")]
    [InlineData("levels/one")]
    [InlineData("../secret")]
    [InlineData("levels/../../secret")]
    [InlineData("levels/one/*")]
    [InlineData("")]
    public void A_missing_or_escaping_path_gives_null_and_an_error_naming_it(string path)
    {
        Assert.Null(Resources.LoadText(path));
        // The path is repeated exactly as it was given, even when it is empty.
        Assert.Single(m_log.Errors, l => l == $"resource not found: {path}");
    }
}
