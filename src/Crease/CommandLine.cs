using System.Globalization;
using Crease.Engine;
using Crease.Game;

namespace Crease;

/// <summary>What the command line asked for.</summary>
public sealed class CommandLine
{
    public bool Help;
    public string? DataDir;
    public string? ScreenshotPath;

    /// <summary>A registered scene to start in instead of the level scene (debug scenes).</summary>
    public string? Scene;

    /// <summary>The set-up of the layered debug scene, or "list".</summary>
    public string? Layout;
    /// <summary>
    /// Stays at -1 until --frames is given, which lets Parse tell "not given" from a number and
    /// fill in the default for a screenshot.
    /// </summary>
    public int Frames = -1;
    /// <summary>
    /// Both sizes stay 0 when --window-size is not given; an accepted size is at least 100 each
    /// way.
    /// </summary>
    public int WindowWidth;
    public int WindowHeight;
    /// <summary>
    /// Nullable because every whole number, 0 and negatives included, is a valid seed.
    /// </summary>
    public int? Seed;
    public bool Mute;

    /// <summary>Information lines on the console too, not only warnings and errors.</summary>
    public bool Verbose;

    /// <summary>Where to write one line per drawn frame with its times, or null.</summary>
    public string? FrameLogPath;

    /// <summary>Where to write one line per tick with the input it has taken in, or null.</summary>
    public string? TickLogPath;

    /// <summary>Free folding on a bare sheet: no level, no target, no fold limit, no progress written.</summary>
    public bool Sandbox;
    /// <summary>
    /// The first problem found, or null. Each later one is set with ??= and so cannot replace it.
    /// </summary>
    public string? Error;

    /// <summary>The level to open in the authoring mode (--author).</summary>
    public int? AuthorLevel;

    /// <summary>Free folding recorded as a new level (--self-made).</summary>
    public bool SelfMade;

    /// <summary>A level text to play in place of the package's levels (--level-file), read before the window opens.</summary>
    public LevelFile? LevelFile;

    /// <summary>Arguments after a sub-command name (such as "replay"), passed to it unparsed.</summary>
    public string? SubCommand;
    public List<string> SubArgs = new();

    /// <summary>The largest window side: what software and hardware GL alike can draw into.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>Ten minutes of fixed 60 Hz steps: far past anything a screenshot waits for, short of a run that never ends.</summary>
    public const int MaxFrames = 36_000;

    public const string Usage = """
        Crease — a paper-folding puzzle.

        Usage:
          crease [options]                 play in a window
          crease replay [replay options]   fold headless and print the result (see crease replay --help)
          crease diagram --level N --out FILE.png   draw a level's solution as numbered steps
          crease level --from-fold FILE.fold --out LEVEL.txt   make a level of a FOLD crease pattern
          crease author-batch --out DIR    measure every level's reference solution (see crease author-batch --help)

        Options:
          --help                 show this text and exit
          --data-dir DIR         the writable data folder (progress, log); default per user
          --screenshot FILE.png  save the window as a PNG after --frames frames, then exit
          --frames N             how many frames to run before the screenshot (1 … 36000, default 30)
          --window-size WxH      the window's size in pixels, 100 … 16384 a side (default: 9:16 fitted to
                                 the screen); a window to play in is kept on the screen, a screenshot is not
          --mute                 no sound
          --verbose              print every log line, not only warnings and errors (the log file keeps all)
          --scene NAME           start in the registered scene NAME instead of the level (LevelChoose, layered, uitest)
          --layout NAME          the starting paper of --scene layered (--layout list names them)
          --seed N               seed of the random generator (paper theme), for repeatable runs
          --author LEVEL         open LEVEL (1 … 120) in the authoring mode: its authoring source is loaded,
                                 the editor panel derives, steps through and saves its solution folds
          --self-made            fold freely: every fold is recorded and Save writes the new level as 121.txt;
                                 with --author LEVEL it starts from the play-form text LevelData/LEVEL
                                 (both modes save into the data folder)
          --level-file LEVEL.txt play the level text in LEVEL.txt (as crease level writes it); without
                                 --data-dir the run keeps its progress in a temporary folder
          --sandbox              fold a bare sheet freely: no level, no target, no fold limit, no progress saved
          --frame-log FILE       write one line per drawn frame, in ms: its frame time, its start on the
                                 system's monotonic clock, the work it took, and of that the game frame,
                                 the drawing and the swap
          --tick-log FILE        write one line per tick once its game frame has run: the pointer, the
                                 button and running counts of presses, releases, frames and rests
        """;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (i == 0 && a is "replay" or "diagram" or "author-batch" or "level")
            {
                cl.SubCommand = a;
                cl.SubArgs.AddRange(args.Skip(1));
                return cl;
            }
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                cl.Error ??= $"{a} needs a value";
                return null;
            }
            switch (a)
            {
                case "--help" or "-h":
                    cl.Help = true;
                    break;
                case "--mute":
                    cl.Mute = true;
                    break;
                case "--self-made":
                    cl.SelfMade = true;
                    break;
                case "--author":
                    var levelText = Next();
                    if (levelText != null)
                    {
                        if (int.TryParse(levelText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) && level >= 1 && level <= 120)
                            cl.AuthorLevel = level;
                        else cl.Error ??= $"--author needs a level number from 1 to 120, not {QuotedText.Of(levelText)}";
                    }
                    break;
                case "--verbose":
                    cl.Verbose = true;
                    break;
                case "--sandbox":
                    cl.Sandbox = true;
                    break;
                case "--level-file":
                    var levelPath = Next();
                    if (levelPath != null)
                    {
                        if (LevelFile.Read(levelPath, out var levelError) is { } file) cl.LevelFile = file;
                        else cl.Error ??= $"--level-file: {levelError}";
                    }
                    break;
                case "--frame-log":
                    cl.FrameLogPath = Next();
                    if (cl.FrameLogPath?.Length == 0) cl.Error ??= "--frame-log needs a file name";
                    break;
                case "--tick-log":
                    cl.TickLogPath = Next();
                    if (cl.TickLogPath?.Length == 0) cl.Error ??= "--tick-log needs a file name";
                    break;
                case "--scene":
                    cl.Scene = Next();
                    break;
                case "--layout":
                    cl.Layout = Next();
                    break;
                case "--data-dir":
                    cl.DataDir = Next();
                    // An empty name is a slip (an unset variable), not a wish for the player's own folder.
                    if (cl.DataDir?.Length == 0) cl.Error ??= "--data-dir needs a folder";
                    break;
                case "--screenshot":
                    cl.ScreenshotPath = Next();
                    if (cl.ScreenshotPath != null && CheckScreenshotPath(cl.ScreenshotPath) is { } refused)
                        cl.Error ??= $"--screenshot: {refused}";
                    break;
                case "--frames":
                    var f = Next();
                    if (f != null && (!int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out cl.Frames) || cl.Frames < 1 || cl.Frames > MaxFrames))
                        cl.Error ??= $"--frames needs a whole number from 1 to {MaxFrames}, not {QuotedText.Of(f)}";
                    break;
                case "--seed":
                    var seedText = Next();
                    if (seedText != null)
                    {
                        if (int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) cl.Seed = seed;
                        else cl.Error ??= $"--seed needs a whole number, not {QuotedText.Of(seedText)}";
                    }
                    break;
                case "--window-size":
                    var s = Next();
                    var parts = s?.Split('x', 'X');
                    if (s != null && (parts!.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out cl.WindowWidth)
                        || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out cl.WindowHeight)
                        || cl.WindowWidth < 100 || cl.WindowHeight < 100
                        || cl.WindowWidth > MaxWindowSide || cl.WindowHeight > MaxWindowSide))
                        cl.Error ??= $"--window-size needs WIDTHxHEIGHT from 100x100 to {MaxWindowSide}x{MaxWindowSide}, not {QuotedText.Of(s)}";
                    break;
                default:
                    cl.Error ??= $"unknown option {QuotedText.Of(a)}";
                    break;
            }
        }
        if (cl.Sandbox && cl.Scene != null) cl.Error ??= "--sandbox and --scene cannot go together";
        if (cl.LevelFile != null && (cl.Sandbox || cl.Scene != null || cl.AuthorLevel != null || cl.SelfMade))
            cl.Error ??= "--level-file plays a level: it goes with none of --sandbox, --scene, --author, --self-made";
        if (cl.ScreenshotPath != null && cl.Frames < 0) cl.Frames = 30;
        if (cl.Frames > 0 && cl.ScreenshotPath == null) cl.Error ??= "--frames goes with --screenshot";
        if (cl.Layout != null && cl.Layout != "list" && cl.Scene != "layered") cl.Error ??= "--layout goes with --scene layered";
        return cl;
    }

    /// <summary>Null when a screenshot can be written at the path, else why not: checked before the window opens.</summary>
    static string? CheckScreenshotPath(string path)
    {
        if (ExportFile.CheckPath(path) is { } refused) return refused;
        // The window library picks the picture's format by the name's ending.
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return $"the screenshot is a PNG: give a name ending in .png, not {QuotedText.Of(path)}";
        return null;
    }
}
