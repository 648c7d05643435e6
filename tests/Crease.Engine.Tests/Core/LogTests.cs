/*
 * Checks which lines Log passes to the console and which to crease.log, and how it copes when that
 * file is a link or sits on a full disk. Console.Out and Console.Error belong to the whole
 * process, so a test that redirects them saves the old writers first and puts them back in a
 * finally block. SayAll is the shared path for the console level tests: it redirects, logs one
 * line per level, restores, and hands back both texts. The other tests drive Log directly.
 */
namespace Crease.Engine.Tests;

// Redirects the console, which every test in the process writes to.
[Collection("GlobalState")]
public sealed class LogTests
{
    public LogTests() => GameContext.Fresh();

    /// <summary>Says one line at each level with the console set to <paramref name="consoleLevel"/>; returns what the console and the file got.</summary>
    static (string console, string file) SayAll(LogLevel consoleLevel, string id)
    {
        using var folder = new TempDataFolder();
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var oldLevel = Log.ConsoleLevel;
        var console = new StringWriter();
        try
        {
            Console.SetOut(console);
            Console.SetError(console);
            Log.ConsoleLevel = consoleLevel;
            Log.OpenFile(folder.Path);
            Log.Info($"info {id}");
            Log.Warning($"warning {id}");
            Log.Error($"error {id}");
        }
        finally
        {
            // Closed while the console is still redirected, so anything said on closing lands in
            // the captured text and not in the test run's output.
            Log.CloseFile();
            Log.ConsoleLevel = oldLevel;
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        // Read only after CloseFile, so lines still on their way to the file are in it, and before
        // the using deletes the folder.
        return (console.ToString(), File.ReadAllText(folder.File("crease.log")));
    }

    [Fact]
    public void By_default_the_console_shows_warnings_and_errors_and_the_file_keeps_every_line()
    {
        // The default is checked before SayAll changes anything; the same value is then passed in,
        // so the rest of the test runs at that default.
        Assert.Equal(LogLevel.Warning, Log.ConsoleLevel);
        // A fresh id per run ties the asserted lines to this test, whatever else was written to
        // the same console.
        var id = Guid.NewGuid().ToString("N");
        var (console, file) = SayAll(Log.ConsoleLevel, id);

        Assert.DoesNotContain($"info {id}", console);
        Assert.Contains($"[warning] warning {id}", console);
        Assert.Contains($"[error] error {id}", console);
        Assert.Contains($"[info] info {id}", file);
        Assert.Contains($"[warning] warning {id}", file);
        Assert.Contains($"[error] error {id}", file);
    }

    [Fact]
    public void Verbose_shows_every_line_on_the_console()
    {
        var id = Guid.NewGuid().ToString("N");
        var (console, _) = SayAll(LogLevel.Info, id);
        Assert.Contains($"[info] info {id}", console);
        Assert.Contains($"[warning] warning {id}", console);
        Assert.Contains($"[error] error {id}", console);
    }

    [Fact]
    public void A_log_file_that_is_a_link_elsewhere_is_refused_and_its_target_gets_no_line()
    {
        using var folder = new TempDataFolder();
        using var elsewhere = new TempDataFolder();
        var target = elsewhere.File("someone-elses.txt");
        File.WriteAllText(target, "theirs\n");
        File.CreateSymbolicLink(folder.File("crease.log"), target);
        var oldErr = Console.Error;
        var console = new StringWriter();
        try
        {
            // Only the error stream is captured, so the asserts below also show that the refusal
            // is reported there.
            Console.SetError(console);
            Log.OpenFile(folder.Path);
            Log.Error("a line for the game's own log");
        }
        finally
        {
            Log.CloseFile();
            Console.SetError(oldErr);
        }

        Assert.Equal("theirs\n", File.ReadAllText(target));
        Assert.Null(Log.FilePath);
        Assert.Contains("cannot open the log file", console.ToString());
        Assert.Contains("symbolic link", console.ToString());
    }

    [Fact]
    public void On_a_full_disk_lines_are_dropped_and_closing_the_log_does_not_throw()
    {
        // The empty crease.log is made before the disk is filled, so opening it needs no new file
        // and the writes are what fail.
        using var disk = new FullDisk(("crease.log", ""));
        var oldErr = Console.Error;
        try
        {
            Console.SetError(TextWriter.Null);
            Log.OpenFile(disk.Path);
            // A path here means the open succeeded.
            Assert.Equal(disk.File("crease.log"), Log.FilePath);
            for (var i = 0; i < 200; i++)
                Log.Error($"line {i} that the disk has no room for");
            Log.CloseFile();
            // And once more from a fresh start, the way a second run of the game meets the same disk.
            Log.OpenFile(disk.Path);
            Log.Info("one more");
        }
        finally
        {
            Log.CloseFile();
            Console.SetError(oldErr);
        }
        // Still zero bytes after 201 lines and two closes: none was stored, even in part.
        Assert.Equal(0, new FileInfo(disk.File("crease.log")).Length);
    }

    [Fact]
    public void Listeners_hear_warnings_at_their_own_level()
    {
        using var log = new LogRecorder();
        var id = Guid.NewGuid().ToString("N");
        Log.Warning(id);
        // Looks for the pair of level and text among the recorded lines, so other lines do not
        // matter.
        Assert.Contains((LogLevel.Warning, id), log.Lines);
    }
}
