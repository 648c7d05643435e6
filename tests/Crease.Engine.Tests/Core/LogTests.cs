/*
 * Checks which log lines reach the console, the log file and the listeners at each level. SayAll
 * does the work for the console tests: it swaps the process-wide console for a StringWriter,
 * writes one line per level, puts everything back and returns both outputs.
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
        // Saved before the try, so the finally block can restore them even when a log call or an
        // assert throws.
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var oldLevel = Log.ConsoleLevel;
        var console = new StringWriter();
        try
        {
            Console.SetOut(console);
            // Output and error share one writer, so the tests do not depend on which of the two a
            // level is written to.
            Console.SetError(console);
            Log.ConsoleLevel = consoleLevel;
            Log.OpenFile(folder.Path);
            Log.Info($"info {id}");
            Log.Warning($"warning {id}");
            Log.Error($"error {id}");
        }
        finally
        {
            // The file has to be closed before it is read below and before the temp folder is
            // disposed.
            Log.CloseFile();
            Log.ConsoleLevel = oldLevel;
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        return (console.ToString(), File.ReadAllText(folder.File("crease.log")));
    }

    [Fact]
    public void By_default_the_console_shows_warnings_and_errors_and_the_file_keeps_every_line()
    {
        Assert.Equal(LogLevel.Warning, Log.ConsoleLevel);
        // A fresh id marks the lines of this run, so other output on the console cannot satisfy or
        // break the asserts.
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
    public void Listeners_hear_warnings_at_their_own_level()
    {
        using var log = new LogRecorder();
        var id = Guid.NewGuid().ToString("N");
        Log.Warning(id);
        // A listener gets the level and the bare text as separate values, without the "[warning]"
        // prefix used on the console and in the file.
        Assert.Contains((LogLevel.Warning, id), log.Lines);
    }
}
