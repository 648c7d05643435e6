/*
 * Runs the batch from its command-line arguments to an exit code. Run first checks the options,
 * then makes the output folder and locks it, and only then hands the level range to an
 * AuthorBatchRunner. The runner reports through a console callback, and its Missing and Failed
 * lists decide the exit code once it is done. The lock must be held before the runner starts and
 * until the game is stopped, so the steps cannot be reordered freely.
 */
using System.Globalization;
using Crease.Engine;
using Crease.Game;

namespace Crease;

/// <summary>crease author-batch: the editor panel's batch tools over a range of levels, without a window.</summary>
static class AuthorBatchCommand
{
    /// <summary>
    /// The numbers here are plain text: Run takes its default end and its upper limit from
    /// GlobalManager.levelCount, so a change there has to be carried over by hand.
    /// </summary>
    const string Usage = """
        Usage: crease author-batch --out DIR [--convert] [--from N] [--to N]

        Plays every level headless and measures the match ratio its reference solution reaches (the
        shipped play-form texts), as the editor panel's Measure button does level by level. Writes
        DIR/LevelPercent.txt ("level ratio" per line) and the log to DIR, and prints the ratios as a
        C# table for LevelPercent. A level without a text is reported and left out (exit 1).

        Options:
          --out DIR      the folder to write into (made if missing); never the player's data folder,
                         by whatever name or link; a folder a running game holds is waited for a few
                         seconds, then refused (exit 3)
          --convert      convert the authoring sources (resources levels/<pack>/<n>) instead: derive and
                         make each level's folds and save its play form as DIR/<level>.txt; each file is
                         read back, and a level not written as a loadable level is reported (exit 1)
          --from N       the first level (default 1)
          --to N         the last level (default 120)
        """;

    /// <summary>How long the batch waits for a folder that a running game holds, as a replay does.</summary>
    static readonly TimeSpan s_lockWait = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Returns 0 on success or help, 1 when levels were left out or the folder cannot be made ready
    /// for writing, 2 for refused arguments and 3 when another holder keeps the folder.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        string? outDir = null;
        var convert = false;
        int from = 1, to = GlobalManager.levelCount;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Advances the loop's own index, so the value is not read again as an option. It takes
            // the next argument whatever it looks like, and gives null at the end of the list.
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                // Help ends the run at once, but only when the loop reaches it: a bad option
                // placed before it still exits with 2.
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--out":
                    outDir = Value();
                    if (string.IsNullOrEmpty(outDir)) return Fail("--out needs a folder");
                    break;
                case "--convert":
                    convert = true;
                    break;
                case "--from" or "--to":
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1 || n > GlobalManager.levelCount)
                        return Fail($"{a} needs a level number from 1 to {GlobalManager.levelCount}, not {QuotedText.Of(v)}");
                    if (a == "--from") from = n;
                    else to = n;
                    break;
                default:
                    return Fail($"unknown option {QuotedText.Of(a)}");
            }
        }
        if (outDir is null) return Fail("--out DIR is needed: the batch writes only into a folder it is given");
        // Checked after the loop because --from and --to may come in either order; equal numbers
        // run a single level.
        if (from > to) return Fail($"--from {from} comes after --to {to}");
        var full = Path.GetFullPath(outDir);
        // By its real path: a link, "..", or a second spelling of the player's folder is still that folder.
        if (RealPath.IsInside(full, AppPaths.DefaultPersistentDataPath()))
            return Fail($"--out {QuotedText.Of(outDir)} lies in the player's own data folder; give another folder");
        // The folder is made only after the check above, so a refused path leaves nothing behind
        // on disk.
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"cannot make {QuotedText.Of(full)}: {QuotedText.Escape(e.Message)}");
        }
        // One writer per data folder: a game playing on this folder would have its progress rewritten.
        var lockState = DataFolderLock.TryAcquire(full, s_lockWait, out var folderLock, out var problem);
        if (lockState == DataFolderLockState.HeldByAnother)
        {
            Console.Error.WriteLine($"crease author-batch: {QuotedText.Escape(problem)}, still after {s_lockWait.TotalSeconds:0} s; close that game or give another --out.");
            return 3;
        }
        if (lockState == DataFolderLockState.Unavailable)
        {
            Console.Error.WriteLine($"crease author-batch: cannot write into {QuotedText.Of(full)}: {QuotedText.Escape(problem)}");
            return 1;
        }
        // Releases the lock on leaving Run, thus after GameBootstrap.Stop below.
        using var held = folderLock;

        // Keeps log lines out of the console, where the runner's lines and the table are printed.
        Log.ConsoleEnabled = false;
        var runner = new AuthorBatchRunner(full, convert, from, to);
        runner.Run(Console.WriteLine);
        if (!convert)
        {
            Console.WriteLine();
            Console.WriteLine("// LevelPercent, levels " + from + " … " + to);
            var line = new List<string>();
            foreach (var info in GlobalManager.levelInfos)
            {
                // Invariant culture keeps the decimal point on every system, as C# source needs:
                // 0.5 becomes "0.5f".
                line.Add(info.percent.ToString("R", CultureInfo.InvariantCulture) + "f");
                if (line.Count == 6)
                {
                    Console.WriteLine(string.Join(", ", line) + ",");
                    line.Clear();
                }
            }
            // Prints the last, shorter row: 14 ratios give rows of 6, 6 and 2.
            if (line.Count > 0) Console.WriteLine(string.Join(", ", line) + ",");
        }
        GameBootstrap.Stop();
        var code = 0;
        // Neither list returns early, so a run with both kinds of trouble reports both and still
        // exits with 1.
        if (runner.Missing.Count > 0)
        {
            Console.Error.WriteLine($"crease author-batch: {runner.Missing.Count} level(s) had no text: {string.Join(", ", runner.Missing)}");
            code = 1;
        }
        if (runner.Failed.Count > 0)
        {
            Console.Error.WriteLine($"crease author-batch: {runner.Failed.Count} level(s) were not converted: {string.Join(", ", runner.Failed)}; see {QuotedText.Of(Path.Combine(full, "crease.log"))}");
            code = 1;
        }
        return code;
    }

    /// <summary>
    /// Returns the exit code for refused arguments, so a caller can report and leave in one
    /// statement.
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine($"crease author-batch: {message}");
        Console.Error.WriteLine("Try 'crease author-batch --help'.");
        return 2;
    }
}
