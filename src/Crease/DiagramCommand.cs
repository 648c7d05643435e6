/*
 * Turns the arguments of the diagram command into a PNG of a level's solution. Run reads the
 * options in one pass, checking each value as it meets it, and only then builds the diagram and
 * hands it to the picture writer. Bad arguments leave through Fail with exit code 2, a diagram
 * that cannot be built or written gives 1, and success or help gives 0.
 */
using System.Globalization;
using Crease.Engine;
using Crease.Game;

namespace Crease;

/// <summary>crease diagram: a level's reference solution as a strip of numbered step pictures, drawn without a window.</summary>
static class DiagramCommand
{
    const string Usage = """
        Usage: crease diagram --level N --out FILE.png [--panel PIXELS]

        Draws the reference solution of level N as a strip of numbered pictures, one per fold: the
        paper before the fold, the part that turns over tinted, the fold line dashed and an arrow from
        the pressed point to where it lands. The level comes from the game's level package.

        Options:
          --level N          the level (1 … 120)
          --out FILE.png     where to write the picture
          --panel PIXELS     size of one picture (default 320)
        """;

    public static int Run(IReadOnlyList<string> args)
    {
        int? level = null;
        string? output = null;
        var panel = 320;
        // Options may come in any order, and a repeated one overwrites the earlier value. Help
        // returns at once, so arguments after it are not checked.
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves the loop's own index on, so the value is not read again as an option. With
            // "--level --out", "--out" is taken as the level and refused; at the end of the list
            // it gives null, which TryParse also rejects.
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--level":
                    var l = Value();
                    if (!int.TryParse(l, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1 || n > GlobalManager.levelCount)
                        return Fail($"--level needs a level number from 1 to {GlobalManager.levelCount}, not {QuotedText.Of(l)}");
                    level = n;
                    break;
                case "--out":
                    output = Value();
                    if (ExportFile.CheckPath(output) is { } refused) return Fail($"--out: {refused}");
                    break;
                case "--panel":
                    var p = Value();
                    if (!int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out panel) || panel < 64 || panel > 2048)
                        return Fail($"--panel needs a size from 64 to 2048 pixels, not {QuotedText.Of(p)}");
                    break;
                default:
                    return Fail($"unknown option {QuotedText.Of(a)}");
            }
        }
        if (level == null) return Fail("--level is required");
        if (output == null) return Fail("--out is required");

        // Errors reach the user on the error stream; nothing goes to a log file.
        Log.ConsoleEnabled = false;
        // Must exist before FromLevel runs: a null diagram carries no reason, so the lines
        // gathered here are what the user sees.
        using var errors = new LoggedErrors();
        var diagram = StepDiagram.FromLevel(level.Value);
        if (diagram == null)
        {
            foreach (var e in errors.Lines) Console.Error.WriteLine($"crease diagram: {e}");
            return 1;
        }
        if (!StepDiagramPicture.WritePng(diagram, output, out var error, panel))
        {
            Console.Error.WriteLine($"crease diagram: {error}");
            return 1;
        }
        Console.WriteLine($"level {level}: {diagram.Steps.Count} {(diagram.Steps.Count == 1 ? "step" : "steps")} drawn to {output}");
        return 0;
    }

    /// <summary>
    /// Returns the exit code so that Run can report and leave in one statement.
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine($"crease diagram: {message}");
        Console.Error.WriteLine("Try 'crease diagram --help'.");
        return 2;
    }
}
