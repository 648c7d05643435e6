/*
 * Runs the author-batch command as a program of its own through ProgramRun.Start and judges it by
 * exit code, output and the files left behind. Each test builds its folders below one temporary
 * root, takes a Snapshot of what must stay as it is, runs the command and compares a second
 * Snapshot with the first. The expected exit codes tell the cases apart: 0 for a finished batch, 1
 * for a lock or level that could not be written, 2 for the player's own folder, 3 for a folder
 * another program holds.
 */
using Crease.Engine;

namespace Crease.Window.Tests;

/// <summary>crease author-batch never writes where a game or the player keeps progress, and says only what it wrote.</summary>
public sealed class AuthorBatchCommandTests : IDisposable
{
    const string Store = "{\"sample\":\"7\"}";

    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of a theory gets a root of its
    /// own.
    /// </summary>
    readonly string m_root = Directory.CreateTempSubdirectory("crease-batch-cmd-").FullName;

    public void Dispose()
    {
        // An IOException here is swallowed, so a folder that cannot be cleared does not fail a
        // test that has passed.
        try { Directory.Delete(m_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The folder exists on return. Six hex digits of a new Guid follow the name, so calls with the
    /// same name do not share a folder.
    /// </summary>
    string Fresh(string name) => Directory.CreateDirectory(Path.Combine(m_root, name + "-" + Guid.NewGuid().ToString("N")[..6])).FullName;

    /// <summary>
    /// Every entry below <paramref name="folder"/> with its content, to see that nothing changed; links are
    /// listed, not followed, and the lock file is the holder's.
    /// </summary>
    static string[] Snapshot(string folder)
    {
        // The default options skip hidden and system entries, and on Unix a name with a leading
        // dot counts as hidden. With 0 such entries are listed too.
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 };
        // Sorted by ordinal, so two snapshots compare equal whatever order the file system lists
        // entries in. The link test comes first because File.Exists follows links and would show
        // the target's text instead. Typical lines are "INNER -> ..", "store.json = {...}" and
        // "levels/".
        return Directory.EnumerateFileSystemEntries(folder, "*", options)
            .Where(e => Path.GetFileName(e) != DataFolderLock.FileName)
            .Order(StringComparer.Ordinal)
            .Select(e => Path.GetRelativePath(folder, e) + (new FileInfo(e).LinkTarget is { } to ? " -> " + to : File.Exists(e) ? " = " + File.ReadAllText(e) : "/"))
            .ToArray();
    }

    /// <summary>A decoy player's folder with some progress in it, below a home of the test's own.</summary>
    (string home, string player) HomeWithProgress()
    {
        var home = Fresh("home");
        var player = Directory.CreateDirectory(ProgramRun.PlayerFolder(home)).FullName;
        File.WriteAllText(Path.Combine(player, "store.json"), Store);
        return (home, player);
    }

    /// <summary>
    /// Each row leads to the player's folder or below it once links are followed.
    /// "LINK/INNER/crease" goes into the player's folder, up through INNER to its parent, and down
    /// again by the name crease. "LINK/levels" names a folder that does not exist yet, so a check
    /// that only handles existing paths would miss it.
    /// </summary>
    public static TheoryData<string> PlayerFolderSpellings => new()
    {
        // How --out is written, with LINK a link to the player's folder and UP a link to the folder above it.
        "LINK",
        "LINK/",
        "LINK/levels",
        "UP/crease",
        "UP/./crease/",
        "OTHER/../LINK",
        "LINK/INNER/crease",
    };

    [Theory]
    [MemberData(nameof(PlayerFolderSpellings))]
    public void The_players_folder_is_refused_however_it_is_named(string spelling)
    {
        var (home, player) = HomeWithProgress();
        var links = Fresh("links");
        Directory.CreateSymbolicLink(Path.Combine(links, "LINK"), player);
        Directory.CreateSymbolicLink(Path.Combine(links, "UP"), Path.GetDirectoryName(player)!);
        Directory.CreateDirectory(Path.Combine(links, "OTHER"));
        // A relative link inside the player's folder back up to the folder above it.
        Directory.CreateSymbolicLink(Path.Combine(player, "INNER"), "..");
        // Taken after INNER is planted, so the link belongs to the expected state.
        var before = Snapshot(player);

        // Path.Combine joins without resolving "." or "..", so the program receives the path as
        // the row spells it.
        var run = ProgramRun.Start(home, ["author-batch", "--out", Path.Combine(links, spelling), "--from", "1", "--to", "1"]);

        Assert.True(run.Code == 2, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        Assert.Contains("player's own data folder", run.Err);
        Assert.Equal(before, Snapshot(player));
    }

    [Fact]
    public void Where_the_players_folder_is_itself_a_link_the_folder_it_leads_to_is_refused()
    {
        var home = Fresh("home");
        var real = Fresh("elsewhere");
        File.WriteAllText(Path.Combine(real, "store.json"), Store);
        // Only the parent is made here: the link on the next line needs its own name to be free.
        Directory.CreateDirectory(Path.Combine(home, ".local", "share"));
        Directory.CreateSymbolicLink(ProgramRun.PlayerFolder(home), real);
        var before = Snapshot(real);

        // The path given to --out has no link in it. It matches only if the program also resolves
        // the player's folder to where it leads.
        var run = ProgramRun.Start(home, ["author-batch", "--out", real, "--from", "1", "--to", "1"]);

        Assert.True(run.Code == 2, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        Assert.Contains("player's own data folder", run.Err);
        Assert.Equal(before, Snapshot(real));
    }

    [Fact]
    public void A_folder_next_to_the_players_and_a_link_to_it_are_written()
    {
        var (home, player) = HomeWithProgress();
        var before = Snapshot(player);
        // Named like the player's folder, with more after it: not inside it.
        var beside = Path.Combine(Path.GetDirectoryName(player)!, "crease-batch");
        var link = Path.Combine(Fresh("links"), "to-beside");
        Directory.CreateDirectory(beside);
        Directory.CreateSymbolicLink(link, beside);

        var run = ProgramRun.Start(home, ["author-batch", "--out", link, "--from", "1", "--to", "2"]);

        Assert.True(run.Code == 0, run.Err);
        // Read through the real folder, not the link, to show where the writes landed: levels 1
        // and 2 give two lines.
        Assert.Equal(2, File.ReadAllLines(Path.Combine(beside, "LevelPercent.txt")).Length);
        Assert.Equal(before, Snapshot(player));
    }

    [Fact]
    public void A_folder_a_running_game_holds_is_waited_for_then_refused_untouched()
    {
        var home = Fresh("home");
        var folder = Fresh("held");
        File.WriteAllText(Path.Combine(folder, "store.json"), Store);
        // The game's own lock, taken as a running game takes it.
        Assert.Equal(DataFolderLockState.Acquired, DataFolderLock.TryAcquire(folder, TimeSpan.Zero, out var game, out _));
        // The lock is held over the run and the second snapshot. Released sooner, the command
        // could get the folder within its waiting time and write.
        using (game)
        {
            var before = Snapshot(folder);
            var clock = System.Diagnostics.Stopwatch.StartNew();

            var run = ProgramRun.Start(home, ["author-batch", "--out", folder, "--from", "1", "--to", "1"]);

            Assert.True(run.Code == 3, $"exit {run.Code}\n{run.Out}\n{run.Err}");
            Assert.Contains("in use by another Crease program", run.Err);
            // Only a lower bound is checked, as starting the program adds time of its own.
            Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(2.5), $"refused after {clock.Elapsed.TotalSeconds:0.0} s without waiting");
            Assert.Equal("", run.Out);
            Assert.Equal(before, Snapshot(folder));
        }
    }

    [Fact]
    public void A_folder_whose_lock_cannot_be_made_is_refused_before_anything_is_written()
    {
        var folder = Fresh("no-lock");
        // A folder under the lock file's name keeps a file from being opened there, so locking
        // fails though nobody holds the folder. That gives exit 1, not the 3 of a held one.
        Directory.CreateDirectory(Path.Combine(folder, DataFolderLock.FileName));

        var run = ProgramRun.Start(Fresh("home"), ["author-batch", "--out", folder, "--from", "1", "--to", "1"]);

        Assert.Equal(1, run.Code);
        Assert.Contains("cannot write into", run.Err);
        Assert.Equal([Path.Combine(folder, DataFolderLock.FileName)], Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_conversion_that_could_not_write_a_level_says_so_and_fails()
    {
        var home = Fresh("home");
        var folder = Fresh("convert");
        // A folder in the place of 2.txt makes just that level's write fail. Levels 1 and 3 must
        // still be converted, and the exit code must still be 1.
        Directory.CreateDirectory(Path.Combine(folder, "2.txt"));

        var run = ProgramRun.Start(home, ["author-batch", "--out", folder, "--convert", "--from", "1", "--to", "3"]);

        Assert.Equal(1, run.Code);
        Assert.Contains("level 1: converted to 1.txt", run.Out);
        Assert.Contains("level 2: not converted, nothing was written", run.Out);
        Assert.DoesNotContain("converted to 2.txt", run.Out);
        Assert.Contains("level 3: converted to 3.txt", run.Out);
        Assert.Contains("were not converted: 2", run.Err);
        Assert.True(File.Exists(Path.Combine(folder, "3.txt")));
    }
}
