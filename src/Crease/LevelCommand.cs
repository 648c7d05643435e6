/*
 * Turns a FOLD crease pattern into a level text file from the command line. Run reads the options
 * first, then passes the input text through LevelFromFold, reads the resulting level back as a
 * check, and writes the output only after that check passes. Each step that fails returns at once
 * through one of two helpers: Fail for a badly formed command line, Refuse for input or output
 * that cannot be used. The result is 0 for success or help, 1 for a refusal and 2 for a usage
 * error.
 */
using Crease.Engine;
using Crease.Game;

namespace Crease;

/// <summary>crease level --from-fold: a level of a FOLD crease pattern, its target the folded outline and its solution the folds the game finds.</summary>
static class LevelCommand
{
    const string Usage = """
        Usage: crease level --from-fold FILE.fold --out LEVEL.txt

        Makes a level of a FOLD crease pattern (a square sheet whose creases are mountains and valleys).
        The game looks for an order of whole-stack folds, one straight line at a time, that makes the
        pattern's creases and, when the file has a folded form, lies as that form does. The level's
        target is the folded outline, its solution those folds, and its fold limit their number.
        Play it with crease --level-file LEVEL.txt, or fold it headless with crease replay --level-file.

        A pattern the game cannot fold that way is refused with the reason, and nothing is written.
        The file is read as untrusted: at most 4 MB, 20000 vertices and 2000 creases; the search
        gives up after a bounded number of tried folds.

        Options:
          --from-fold FILE.fold   the crease pattern (FOLD 1.1 JSON)
          --out LEVEL.txt         where to write the level text; an existing plain file is replaced,
                                  a link, a folder, a pipe or a device is refused
        """;

    /// <summary>
    /// Options are handled strictly left to right, so --help wins only if no earlier argument has
    /// already failed, and a repeated option keeps its last value.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        string? input = null, output = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Advances the loop's own index, so the value is not parsed again as an option: with
            // --from-fold at index 0 it returns args[1] and leaves i at 1, and the loop goes on at
            // 2. Returns null when the option is the last argument.
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--from-fold":
                    input = Value();
                    if (input == null) return Fail("--from-fold needs a file");
                    break;
                case "--out":
                    output = Value();
                    if (ExportFile.CheckPath(output) is { } refused) return Fail($"--out: {refused}");
                    break;
                default:
                    return Fail($"unknown option {QuotedText.Of(a)}");
            }
        }
        if (input == null) return Fail("--from-fold is required");
        if (output == null) return Fail("--out is required");

        // Messages reach the user on the error stream; nothing goes to a log file.
        Log.ConsoleEnabled = false;
        // Must exist before the read-back below, whose failure prints the lines gathered here; it
        // is disposed on every return path.
        using var errors = new LoggedErrors();
        var text = InputFile.ReadText(input, FoldSheet.MaxBytes, out var readError);
        if (text == null) return Refuse($"--from-fold: {readError}");
        var made = LevelFromFold.FromFoldText(text, out var error);
        if (made == null) return Refuse($"{QuotedText.Of(input)}: {error}");
        // What is written must be what the game plays: read it back through the level start's own reader.
        if (LevelEditorManager.ReadPlayForm(made.Text, 1, $"the level made of {QuotedText.Of(input)}") is not { } back
            || back.hintList!.Count != made.Level.hintList!.Count)
        {
            foreach (var e in errors.Lines) Console.Error.WriteLine($"crease level: {e}");
            return Refuse("the level made does not read back as a level the game plays; nothing is written");
        }
        // Comes last, so that every refusal above leaves the output path unwritten.
        if (!ExportFile.WriteText(output, made.Text, out var writeError)) return Refuse(writeError!);
        var folds = made.Level.hintList.Count;
        Console.WriteLine($"{output}: a level of {folds} {(folds == 1 ? "fold" : "folds")}, its target of {made.Level.finalMeshPoint!.Length} corners"
            + (made.FoldedFormIgnored ? " (no order of folds lies as the file's folded form does; the target is the paper as the game folds it)" : "")
            + (made.AssignmentsDiffer ? " (from the front the folds make some of its mountains as valleys or the other way round: the creases lie where the pattern has them)" : ""));
        return 0;
    }

    /// <summary>
    /// For a well-formed command whose work cannot be done; no help hint, since the options were
    /// not the problem.
    /// </summary>
    static int Refuse(string message)
    {
        Console.Error.WriteLine($"crease level: {message}");
        return 1;
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine($"crease level: {message}");
        Console.Error.WriteLine("Try 'crease level --help'.");
        return 2;
    }
}
