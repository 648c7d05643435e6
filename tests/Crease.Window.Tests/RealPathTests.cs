/*
 * Checks how RealPath resolves symbolic links and decides whether one path lies inside another, on
 * real links in a temporary folder. The constructor lays out the same small tree for each case,
 * and Dispose removes it. Cases name paths relative to that tree.
 */
namespace Crease.Window.Tests;

public sealed class RealPathTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("crease-realpath-").FullName;

    public RealPathTests()
    {
        // real/a/b is the one folder; the links reach it by absolute and relative targets, and in chains.
        Directory.CreateDirectory(Path.Combine(m_dir, "real", "a", "b"));
        Directory.CreateSymbolicLink(Path.Combine(m_dir, "abs"), Path.Combine(m_dir, "real", "a"));
        Directory.CreateSymbolicLink(Path.Combine(m_dir, "rel"), "real/a/b");
        // Two hops: chain leads to abs, which leads to real/a.
        Directory.CreateSymbolicLink(Path.Combine(m_dir, "chain"), "abs");
        // A relative target counts from the link's own folder, so ../.. from real/a/b is real.
        Directory.CreateSymbolicLink(Path.Combine(m_dir, "real", "a", "b", "up"), "../..");
        Directory.CreateSymbolicLink(Path.Combine(m_dir, "loop1"), "loop2");
        Directory.CreateSymbolicLink(Path.Combine(m_dir, "loop2"), "loop1");
    }

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Theory]
    [InlineData("real/a/b", "real/a/b")]
    [InlineData("abs/b", "real/a/b")]
    [InlineData("rel", "real/a/b")]
    [InlineData("rel/", "real/a/b")]
    [InlineData("chain/b", "real/a/b")]
    [InlineData("rel/up", "real")]
    // ".." after a link leaves where the link led, as the system takes it: rel/up is real, its parent the test folder.
    [InlineData("rel/up/a/b/up/a", "real/a")]
    [InlineData("abs/b/not-yet/made", "real/a/b/not-yet/made")]
    [InlineData("real/./a//b", "real/a/b")]
    public void Links_are_followed_to_the_folder_they_name(string path, string real)
    {
        // The expected path keeps m_dir as it is, so the temporary folder must itself be reached
        // without links.
        Assert.Equal(Path.Combine(m_dir, real), RealPath.Of(Path.Combine(m_dir, path)));
    }

    [Fact]
    public void A_loop_of_links_names_nothing_and_lies_inside_nothing()
    {
        Assert.Null(RealPath.Of(Path.Combine(m_dir, "loop1", "x")));
        Assert.False(RealPath.IsInside(Path.Combine(m_dir, "loop1"), m_dir));
    }

    [Theory]
    [InlineData("rel", "real/a", true)]
    [InlineData("rel/up", "real/a", false)]
    [InlineData("real/a-b", "real/a", false)]
    [InlineData("abs", "rel", false)]
    [InlineData("rel/new", "abs", true)]
    public void Inside_compares_real_paths_whole_folder_names_only(string path, string folder, bool inside)
    {
        // A sibling whose name begins like real/a: a plain prefix comparison of the strings would
        // wrongly put it inside.
        Directory.CreateDirectory(Path.Combine(m_dir, "real", "a-b"));

        Assert.Equal(inside, RealPath.IsInside(Path.Combine(m_dir, path), Path.Combine(m_dir, folder)));
    }
}
