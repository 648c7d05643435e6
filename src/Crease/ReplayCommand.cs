/*
 * Turns the arguments of `crease replay` into one set of options with an ordered list of steps,
 * has a runner play them, and reports the outcome as one answer on standard output plus an exit
 * code. Run parses every argument before anything is played, then either hands over to RunLayered
 * or claims a data folder, plays the steps, writes the exports and cleans up. Both paths switch
 * console logging off before their runner starts and call GameBootstrap.Stop after it. The exit
 * code is 0 for a printed answer, help or list, 1 for a run that failed, 2 for refused arguments
 * and 3 for a data folder held by another process.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Crease.Engine;
using Crease.Game;

namespace Crease;

/// <summary>crease replay: fold headless through the gesture handler and print the pieces.</summary>
static class ReplayCommand
{
    /// <summary>
    /// The limits in this text are typed by hand, while the parser checks against
    /// GlobalManager.levelCount and ReplayOptions.MaxFramesPerDrag: change one of those and this
    /// text has to follow.
    /// </summary>
    const string Usage = """
        Usage: crease replay [--level N] --drag X1,Y1:X2,Y2 [--drag …] [--undo] [--redo] [--hint] [options] --json
               crease replay --scene layered [--layout NAME] --drag X1,Y1:X2,Y2 [--drag …] --json

        Runs the level scene without a window and performs each drag as a player would: press at the
        first point, move to the second over N frames, release. World coordinates: the sheet spans
        −100 … 100 on both axes. --undo between drags presses E (undo the last fold),
        --redo presses Ctrl+Y (make the fold undone last again). Without --level
        the bare sheet is folded: no level, no fold limit, no target.

        A drag may end in suffixes that hold for that drag only: @all, @top or @inside (its fold mode)
        and @back or @front (the view it is folded in), e.g. --drag 10,0:-10,0@top@back.

        The run never touches the player's own progress: without --data-dir it uses a fresh
        temporary folder and removes it at the end. A --data-dir in use by a running game is waited
        for a few seconds, then refused.

        Options:
          --drag X1,Y1:X2,Y2[@…]  a drag (repeatable, in order)
          --undo                  undo the last fold at this point of the sequence (repeatable)
          --redo                  redo the fold undone last at this point of the sequence (repeatable)
          --hint                  press the hint button at this point of the sequence (repeatable)
          --level N               play level N (1 … 120) and report the level's figures too
          --level-file FILE       play the level text in FILE (as `crease level` writes it) instead,
                                  as level 1, and report its figures too
          --mode all|top|inside   whole stack (default), top flap only (F), inner layer (D)
          --back                  fold in the back view (R held)
          --frames-per-drag N     frames of pointer movement per drag (1 … 3600, default 3)
          --data-dir DIR          the writable data folder (progress, log); default a temporary one
          --seed N                seed of the random generator (paper theme)
          --json                  print the result as one JSON object
          --scene play|layered    the scene to fold in (default play); layered takes drags only and
                                  prints {"layers": [{"depth": d, "polygons": [[[x, y], …], …]}, …]}
          --layout NAME           the starting paper of --scene layered; --layout list names them
          --export-fold FILE      write the crease pattern and folded state as a FOLD 1.1 file
          --fold-frames           the FOLD file also holds the folded state after each fold, a frame per fold
          --export-svg FILE       draw the crease pattern as SVG (mountains red dash-dot, valleys blue dashed)
        """;

    /// <summary>How long a replay waits for a data folder that a running game holds.</summary>
    static readonly TimeSpan s_lockWait = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Parses, checks how the options combine, then runs, in that order, so a refused command line
    /// has created no folder and taken no lock. Parsing stops at the first argument that is
    /// refused.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        var options = new ReplayOptions();
        var json = false;
        var layoutGiven = false;
        // Drags, undos, redos and hints append to one list, so their order on the command line is
        // the order of play: `--drag A --undo --drag B` folds A, takes it back, then folds B.
        // Options that hold a single value are overwritten when repeated, so the last one counts.
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the next argument as the option's value and moves the loop past it, so call it
            // once per option. It takes whatever follows, even another option's name, and gives
            // null at the end of the list.
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--json":
                    json = true;
                    break;
                case "--back":
                    options.Back = true;
                    break;
                case "--undo":
                    options.Steps.Add(ReplayStep.Undo());
                    break;
                case "--redo":
                    options.Steps.Add(ReplayStep.Redo());
                    break;
                case "--hint":
                    options.Steps.Add(ReplayStep.Hint());
                    break;
                case "--level":
                    var l = Value();
                    // A missing number arrives as null, fails to parse and gets the same message
                    // as a number out of range. Both ends of the range are allowed.
                    if (!int.TryParse(l, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) || level < 1 || level > GlobalManager.levelCount)
                        return Fail($"--level needs a level number from 1 to {GlobalManager.levelCount}, not {QuotedText.Of(l)}");
                    options.Level = level;
                    break;
                case "--level-file":
                    var levelPath = Value();
                    if (LevelFile.Read(levelPath!, out var levelError) is not { } levelFile) return Fail($"--level-file: {levelError}");
                    options.LevelFile = levelFile;
                    break;
                case "--scene":
                    var sceneName = Value();
                    // The comparison is exact, so a missing name or one in other capitals is
                    // refused too.
                    if (sceneName != PlayScene.Name && sceneName != LayeredScene.Name)
                        return Fail($"--scene is {PlayScene.Name} or {LayeredScene.Name}, not {QuotedText.Of(sceneName)}");
                    options.Scene = sceneName;
                    break;
                case "--layout":
                    var layout = Value();
                    // The list is printed and the command ends here, before the check that ties
                    // --layout to the layered scene, so `--layout list` works without --scene.
                    if (layout == "list")
                    {
                        foreach (var name in LayeredLayouts.Names) Console.WriteLine(name);
                        return 0;
                    }
                    if (!LayeredLayouts.IsKnown(layout)) return Fail($"there is no layout named {QuotedText.Of(layout)} (--layout list names them)");
                    options.Layout = layout!;
                    // Remembered apart from the layout itself, so that the check after the loop
                    // can tell a layout asked for on the command line, whichever of --layout and
                    // --scene came first.
                    layoutGiven = true;
                    break;
                case "--drag":
                    var d = Value();
                    if (d is null || !TryParseDragStep(d, out var step)) return Fail($"--drag needs X1,Y1:X2,Y2 with optional @all, @top, @inside, @back or @front, not {QuotedText.Of(d)}");
                    options.Steps.Add(step);
                    break;
                case "--mode":
                    var m = Value();
                    if (ParseMode(m) is not { } mode) return Fail($"--mode is all, top or inside, not {QuotedText.Of(m)}");
                    options.Mode = mode;
                    break;
                case "--frames-per-drag":
                    var f = Value();
                    if (!int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1 || n > ReplayOptions.MaxFramesPerDrag)
                        return Fail($"--frames-per-drag needs a whole number from 1 to {ReplayOptions.MaxFramesPerDrag}, not {QuotedText.Of(f)}");
                    options.FramesPerDrag = n;
                    break;
                case "--data-dir":
                    // A missing value becomes an empty string and is refused at once. It must not
                    // stay null, because null later means that no folder was given and a temporary
                    // one is made.
                    options.DataDir = Value() ?? "";
                    if (options.DataDir.Length == 0) return Fail("--data-dir needs a folder");
                    break;
                case "--seed":
                    var s = Value();
                    if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) return Fail($"--seed needs a whole number, not {QuotedText.Of(s)}");
                    options.Seed = seed;
                    break;
                case "--fold-frames":
                    options.FoldFrames = true;
                    break;
                case "--export-fold" or "--export-svg":
                    var file = Value();
                    // CheckPath gives the reason for refusing a path, or null to accept it. Asking
                    // here means a refused path ends the command before any fold is played.
                    if (ExportFile.CheckPath(file) is { } refused) return Fail($"{a}: {refused}");
                    if (a == "--export-fold") options.ExportFold = file;
                    else options.ExportSvg = file;
                    break;
                default:
                    return Fail($"unknown option {QuotedText.Of(a)}");
            }
        }

        // Checks that involve two options wait until the loop is over, since the options may come
        // in either order.
        if (layoutGiven && options.Scene != LayeredScene.Name) return Fail("--layout goes with --scene layered");
        if (options.Scene == LayeredScene.Name)
        {
            // The JSON is the output; log lines go to the log file only.
            Log.ConsoleEnabled = false;
            return RunLayered(options, json);
        }
        if (options.Level != null && options.LevelFile != null) return Fail("--level and --level-file cannot go together");
        // Without a level from either source the run folds the plain sheet. This must be set
        // before the hint check below and before the runner gets the options.
        options.BareSheet = options.Level is null && options.LevelFile is null;
        if (options.BareSheet && options.Steps.Any(st => st.Kind == ReplayStepKind.Hint))
            return Fail("--hint needs --level or --level-file: the bare sheet has no solution to hint at");

        // Tools never write into the player's own folder: a fresh one unless told, gone at the end.
        string? temporary = null;
        // `temporary` stays null when the caller named a folder, and the cleanup deletes only what
        // `temporary` names, so a folder given with --data-dir is never removed.
        if (options.DataDir is null)
        {
            temporary = Directory.CreateTempSubdirectory("crease-replay-").FullName;
            options.DataDir = temporary;
        }
        var folder = Path.GetFullPath(options.DataDir);
        // Only HeldByAnother ends the run, after a wait of up to three seconds. Any other state
        // goes on, possibly with no lock object, which is why the release below allows for null.
        if (DataFolderLock.TryAcquire(folder, s_lockWait, out var folderLock, out var problem) == DataFolderLockState.HeldByAnother)
        {
            Console.Error.WriteLine($"crease replay: {QuotedText.Escape(problem)}, still after {s_lockWait.TotalSeconds:0} s; close that game or give another --data-dir.");
            return 3;
        }

        // Declared outside the try because they are reported after the cleanup: the answer is
        // printed once the game is stopped, the lock released and the temporary folder gone.
        JsonObject result;
        bool exported;
        string? exportError;
        try
        {
            // The JSON is the output; log lines go to the log file only.
            Log.ConsoleEnabled = false;
            var runner = new ReplayRunner(options);
            var errors = new LoggedErrors();
            // The collector is disposed as soon as the run ends, and its lines are read
            // afterwards. With console logging off, they are what tells the user why a level file
            // did not load.
            using (errors) result = runner.Run();
            if (options.LevelFile != null && !runner.LevelLoaded)
            {
                foreach (var e in errors.Lines) Console.Error.WriteLine($"crease replay: {e}");
                Console.Error.WriteLine($"crease replay: the level file {QuotedText.Of(options.LevelFile.Name)} holds no level the game can play");
                return 1;
            }
            // The exports are written while the game is still up and its data folder still exists;
            // a failure is only noted here and reported after the cleanup.
            exported = runner.WriteExports(out exportError);
        }
        finally
        {
            // Runs on success, on the early return for an unplayable level file and on an
            // exception. The order matters: the game stops before its folder is given up, and the
            // folder is deleted only after its lock is released.
            GameBootstrap.Stop();
            folderLock?.Dispose();
            if (temporary != null) RemoveFolder(temporary);
        }
        // A failed export fails the whole run: the message goes to stderr, and no answer is
        // printed even though the folding itself succeeded.
        if (!exported)
        {
            Console.Error.WriteLine($"crease replay: {exportError}");
            return 1;
        }
        // Without --json the answer is a single line: a result with foldLevel 1 and two entries in
        // `pieces` starts "fold level 1, 2 pieces".
        return Print(json
            ? result.ToJsonString()
            : $"fold level {result["foldLevel"]}, {result["pieces"]!.AsArray().Count} pieces (use --json for the pieces)");
    }

    static int RunLayered(ReplayOptions options, bool json)
    {
        // Refuses by value, not by whether an option was typed: `--mode all` passes because it
        // asks for the mode the scene uses anyway, while `--mode top`, a level, --back or any step
        // other than a drag is refused.
        if (options.Level != null || options.Back || options.Mode != OrigamiOperationHandler.FoldHandlState.FoldAll
            || options.Steps.Any(s => s.Kind != ReplayStepKind.Drag))
            return Fail("--scene layered takes --drag, --layout, --frames-per-drag, --data-dir and --seed only");
        var result = new LayeredReplayRunner(options).Run();
        GameBootstrap.Stop();
        return Print(json ? result.ToJsonString() : $"{result["layers"]!.AsArray().Count} layers (use --json for their polygons)");
    }

    // The answer is the run's result: output that cannot take it (a full device) is a failed run, told on stderr.
    static int Print(string answer)
    {
        try
        {
            Console.Out.WriteLine(answer);
            // Flushed inside the try, so that a write error held back by buffering shows up here
            // and not after success has been returned.
            Console.Out.Flush();
            return 0;
        }
        catch (IOException e)
        {
            try
            {
                Console.Error.WriteLine($"crease replay: cannot write the answer to standard output: {e.Message}");
            }
            catch (IOException)
            {
                // Nowhere left to say it; the exit code still does.
            }
            return 1;
        }
    }

    /// <summary>
    /// Returns the exit code for refused arguments, so a caller can write `return Fail(…)` and
    /// leave in one step.
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine($"crease replay: {message}");
        Console.Error.WriteLine("Try 'crease replay --help'.");
        return 2;
    }

    /// <summary>
    /// Called from a finally block, so an exception leaving it would replace the outcome of the
    /// run. A folder that cannot be deleted is therefore only reported, and the exit code stays as
    /// it was.
    /// </summary>
    static void RemoveFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"crease replay: cannot remove the temporary folder {folder}: {QuotedText.Escape(e.Message)}");
        }
    }

    /// <summary>
    /// Shared by --mode and the drag suffixes, so both accept the same lower-case words. Null means
    /// the word is no mode, which lets TryParseDragStep try it as a view next.
    /// </summary>
    static OrigamiOperationHandler.FoldHandlState? ParseMode(string? name) => name switch
    {
        "all" => OrigamiOperationHandler.FoldHandlState.FoldAll,
        "top" => OrigamiOperationHandler.FoldHandlState.FoldTop,
        "inside" => OrigamiOperationHandler.FoldHandlState.FoldInside,
        _ => null,
    };

    /// <summary>A drag with its optional suffixes: X1,Y1:X2,Y2@top@back.</summary>
    internal static bool TryParseDragStep(string text, out ReplayStep step)
    {
        // Only a filler, since an out parameter needs a value on every path; callers must not use
        // it when the result is false.
        step = ReplayStep.Undo();
        var parts = text.Split('@');
        if (!TryParseDrag(parts[0], out var from, out var to)) return false;
        OrigamiOperationHandler.FoldHandlState? mode = null;
        bool? back = null;
        foreach (var suffix in parts.Skip(1))
        {
            if (ParseMode(suffix) is { } m && mode is null) mode = m;
            else if (suffix is "back" or "front" && back is null) back = suffix == "back";
            else return false;
        }
        step = new ReplayStep(from, to) { Mode = mode, Back = back };
        return true;
    }

    /// <summary>
    /// Needs exactly one colon: `10,0:-10,0` gives from (10, 0) and to (-10, 0). On failure `from`
    /// may already hold the first point, so the values count only when the result is true.
    /// </summary>
    internal static bool TryParseDrag(string text, out Vector2 from, out Vector2 to)
    {
        from = to = default;
        var ends = text.Split(':');
        return ends.Length == 2 && TryParsePoint(ends[0], out from) && TryParsePoint(ends[1], out to);
    }

    static bool TryParsePoint(string text, out Vector2 p)
    {
        p = default;
        var xy = text.Split(',');
        if (xy.Length != 2) return false;
        // The invariant culture keeps the point as decimal sign on every system; the comma has
        // already been used to split x from y. Exponents are accepted, so `1e2` is 100.
        if (!float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)) return false;
        if (!float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return false;
        // Parsing alone lets `NaN` through and turns a number too large for a float, such as
        // `1e99`, into infinity. Both are stopped here, before they can reach the fold geometry.
        if (!float.IsFinite(x) || !float.IsFinite(y)) return false;
        p = new Vector2(x, y);
        return true;
    }
}
