/*
 * Tests DataFolderFile against real entries of a Unix file system, made with links, mkfifo and
 * /dev/zero. Each test has two temporary folders: m_dir stands for the game's folder, m_elsewhere
 * for the world outside it. Plant puts something odd under the path Own, and the main theory then
 * tries each way of opening it on a worker thread with a time limit. The remaining tests cover
 * ordinary reads and writes, the read limit, folder creation and the lock.
 */
using System.Diagnostics;

namespace Crease.Engine.Tests.Storage;

/// <summary>
/// Things planted under one of the game's file names: the game's open refuses each of them, never
/// follows a link out of the folder, and never waits on a FIFO.
/// </summary>
public sealed class DataFolderFileTests : IDisposable
{
    const string Outside = "the other program's file";

    /// <summary>
    /// xUnit makes a new instance for each test case, so each planting starts with two folders of
    /// its own.
    /// </summary>
    readonly TempDataFolder m_dir = new();
    readonly TempDataFolder m_elsewhere = new();

    public void Dispose()
    {
        m_dir.Dispose();
        m_elsewhere.Dispose();
    }

    string Own => m_dir.File("own");

    /// <summary>
    /// Only a path: nothing exists there until a planting writes it, which lets a test tell whether
    /// an open made it.
    /// </summary>
    string Target => m_elsewhere.File("target");

    /// <summary>Makes the planted thing under <see cref="Own"/>.</summary>
    void Plant(string what)
    {
        switch (what)
        {
            case "link to a file":
                File.WriteAllText(Target, Outside);
                File.CreateSymbolicLink(Own, Target);
                break;
            // An open that creates files and follows this link would make Target.
            case "dangling link":
                File.CreateSymbolicLink(Own, Target);
                break;
            // Reading /dev/zero never reaches an end, so a read that followed this link would not
            // finish by itself.
            case "link to a device":
                File.CreateSymbolicLink(Own, "/dev/zero");
                break;
            // Opening one end of a FIFO normally waits until the other end is opened too.
            case "FIFO":
                MakeFifo(Own);
                break;
            case "folder":
                Directory.CreateDirectory(Own);
                break;
            // An unknown name throws, so a misspelt row cannot pass without planting anything.
            default:
                throw new ArgumentException(what);
        }
    }

    /// <summary>
    /// Needs the mkfifo tool on the path. The exit code can be read only once the process has
    /// ended.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Pairs each of the 5 plantings with each of the 4 ways to open, 20 cases in all.
    /// </summary>
    public static TheoryData<string, string> Plantings()
    {
        var data = new TheoryData<string, string>();
        foreach (var what in new[] { "link to a file", "dangling link", "link to a device", "FIFO", "folder" })
            foreach (var how in new[] { "read", "create", "append", "open or create" })
                data.Add(what, how);
        return data;
    }

    [Theory]
    [MemberData(nameof(Plantings))]
    public void A_planted_thing_is_refused_and_nothing_outside_is_made_or_changed(string what, string how)
    {
        Plant(what);

        // On a worker, so that an open that waits on the FIFO fails the test instead of hanging the run.
        var open = Task.Run(() =>
        {
            switch (how)
            {
                case "read":
                    DataFolderFile.ReadAllBytes(Own);
                    break;
                case "create":
                    DataFolderFile.WriteAllBytes(Own, "written"u8);
                    break;
                case "append":
                    DataFolderFile.AppendAllText(Own, "written");
                    break;
                // Stands for "open or create"; the empty using closes the file at once should the
                // open succeed.
                default:
                    using (DataFolderFile.Open(Own, FileMode.OpenOrCreate, FileAccess.ReadWrite)) { }
                    break;
            }
        });
        // The continuation ends normally even when the open throws, so Wait returns true for a
        // refusal instead of rethrowing it. After 60 seconds without an end, Wait gives false,
        // Unblock runs and returns true, and ended becomes false.
        var ended = open.ContinueWith(_ => { }).Wait(TimeSpan.FromSeconds(60)) || !Unblock();

        Assert.True(ended, $"opening a {what} to {how} waited forever");
        // The task wraps what the worker threw, so the refusal is the inner exception. An open
        // that succeeded leaves null here and fails the test.
        var refusal = Assert.IsAssignableFrom<Exception>(open.Exception?.InnerException);
        Assert.True(refusal is IOException or UnauthorizedAccessException, refusal.ToString());
        // Only this planting writes Target itself. In the others, a file at that path can only
        // have come from an open that followed the link.
        if (what == "link to a file")
            Assert.Equal(Outside, File.ReadAllText(Target));
        else
            Assert.False(File.Exists(Target), "the link's target was made");
    }

    // Lets a blocked open of the FIFO go on, so a failing test does not leave a thread stuck.
    bool Unblock()
    {
        try
        {
            // Opening for both reading and writing supplies the missing end, whichever one the
            // blocked open waits for.
            using var writer = new FileStream(Own, FileMode.Open, FileAccess.ReadWrite);
        }
        catch (IOException)
        {
        }
        return true;
    }

    [Fact]
    public void A_regular_file_is_read_written_and_appended_to_as_usual()
    {
        DataFolderFile.WriteAllBytes(Own, "first line\n"u8);
        DataFolderFile.AppendAllText(Own, "second line, 纸\n");
        DataFolderFile.AppendAllText(Own, "third\n");

        Assert.Equal("first line\nsecond line, 纸\nthird\n", File.ReadAllText(Own));
        Assert.Equal(File.ReadAllBytes(Own), DataFolderFile.ReadAllBytes(Own));

        // Five bytes over a longer text: the write must replace the whole file and leave no tail
        // of the old lines.
        DataFolderFile.WriteAllBytes(Own, "short"u8);
        Assert.Equal("short", File.ReadAllText(Own));
    }

    /// <summary>
    /// The limit is inclusive: 1000 bytes are read, 1001 throw. A larger file is refused, not cut
    /// short.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    [InlineData(100_000, false)]
    public void A_read_takes_in_at_most_the_limit(int size, bool read)
    {
        File.WriteAllBytes(Own, new byte[size]);

        if (read)
            Assert.Equal(size, DataFolderFile.ReadAllBytes(Own, limit: 1000).Length);
        else
            Assert.Contains("larger than 1000 bytes", Assert.Throws<IOException>(() => DataFolderFile.ReadAllBytes(Own, limit: 1000)).Message);
    }

    [Fact]
    public void A_folder_of_the_games_own_that_is_a_link_elsewhere_is_refused()
    {
        // The link leads to a folder that does exist, so an existence check that follows links
        // would accept it.
        var linked = m_dir.File("analytics");
        Directory.CreateSymbolicLink(linked, m_elsewhere.Path);

        Assert.Throws<IOException>(() => DataFolderFile.CreateFolder(linked));

        DataFolderFile.CreateFolder(m_dir.File("screenshots"));
        Assert.True(Directory.Exists(m_dir.File("screenshots")));
    }

    [Fact]
    public void The_lock_is_the_operating_systems_and_is_let_go_with_the_file()
    {
        var path = m_dir.File("lock");
        // The block closes both handles before the third open below.
        using (var first = DataFolderFile.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite))
        {
            Assert.True(DataFolderFile.TryLock(first));
            // Opening does not take the lock, so this succeeds while the first handle holds it;
            // only TryLock is refused, with false and not an exception.
            using var second = DataFolderFile.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
            Assert.False(DataFolderFile.TryLock(second));
            // The runtime's own exclusive open meets the same lock.
            Assert.Throws<IOException>(() => new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
        }
        using var third = DataFolderFile.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
        // Closing the first handle was enough; no unlock call is needed.
        Assert.True(DataFolderFile.TryLock(third));
    }
}
