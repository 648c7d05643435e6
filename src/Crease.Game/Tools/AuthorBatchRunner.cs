using System.Diagnostics;

namespace Crease.Game;

/// <summary>
/// Runs the level scene without a window over a range of levels and presses one of the editor panel's
/// batch tools on each: measuring the reference solution (the shipped play form) or converting the
/// authoring source to the play form. Everything it writes goes to its own data folder.
/// </summary>
public sealed class AuthorBatchRunner
{
    const float FrameTime = 1f / 60f;
    static readonly TimeSpan LevelStartLimit = TimeSpan.FromSeconds(20);

    public AuthorBatchRunner(string dataDir, bool convert = false, int from = 1, int to = GlobalManager.levelCount)
    {
        DataDir = dataDir;
        Convert = convert;
        From = from;
        To = to;
    }

    public string DataDir { get; }

    /// <summary>Convert the authoring sources instead of measuring the shipped levels.</summary>
    public bool Convert { get; }

    public int From { get; }
    public int To { get; }

    /// <summary>The levels that had no readable text, in order.</summary>
    public List<int> Missing { get; } = new();

    /// <summary>The levels a conversion did not write, or wrote as a text the game cannot load, in order.</summary>
    public List<int> Failed { get; } = new();

    /// <summary>Runs the tool over every level of the range; the measured ratios are in <see cref="GlobalManager.levelInfos"/>.</summary>
    public void Run(Action<string>? report = null)
    {
        Crease.Engine.Engine.Reset();
        GameBootstrap.Start(DataDir, loadFirstScene: false);
        // No pointer: the tools fold through the hint path only.
        Crease.Engine.Engine.InputSource = new ScriptedInput();
        GlobalManager.isEditor = Convert;
        GlobalManager.isFirstLogin = false;
        GlobalManager.presentLevelIndex = From;
        GlobalManager.levelInfos.Clear();
        SceneManager.LoadSceneNow(PlayScene.Name);

        LevelEditorManager? previous = null;
        for (var level = From; level <= To; level++)
        {
            var lem = WaitForLevelStart(previous);
            if (lem is null)
            {
                Log.Error($"batch: level {level} did not start; the run ends here");
                report?.Invoke($"level {level}: did not start; the run ends here");
                return;
            }
            if (!lem.levelLoaded)
            {
                Missing.Add(level);
                report?.Invoke($"level {level}: no level text, left out (see the log)");
            }
            if (Convert)
            {
                lem.AutoSaveLevelData(level);
                if (lem.levelLoaded)
                {
                    var problem = CheckConverted(lem, level);
                    if (problem != null) Failed.Add(level);
                    report?.Invoke(problem is null ? $"level {level}: converted to {level}.txt" : $"level {level}: {problem}");
                }
            }
            else
            {
                lem.BatchData();
                if (lem.levelLoaded)
                    report?.Invoke($"level {level}: {GlobalManager.levelInfos[^1].percent.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}");
            }
            previous = lem;
        }
    }

    /// <summary>
    /// Null when the conversion of <paramref name="level"/> wrote its file and the file reads back as the
    /// level the game will play, with every solution fold; else what went wrong, for the report.
    /// </summary>
    string? CheckConverted(LevelEditorManager lem, int level)
    {
        var file = level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt";
        // An older file of the same name may still be there: only this save's own word counts.
        if (lem.LastSavedFile != file)
            return "not converted, nothing was written (see the log)";
        var path = Path.Combine(DataDir, file);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"batch: level {level}: cannot read back {path}: {e.Message}");
            return $"{file} was written but cannot be read back (see the log)";
        }
        var data = LevelEditorManager.ReadPlayForm(text, level, $"the converted file {file}");
        if (data is null)
            return $"{file} was written but the game cannot load it (see the log)";
        // A number JSON cannot hold is saved as 0: such a file loads, but it is not this level.
        var points = data.finalMeshPoint ?? [];
        var hints = data.hintList ?? [];
        if (!points.SequenceEqual(lem.polyVector) || !hints.SequenceEqual(lem.hintList))
        {
            Log.Error($"batch: level {level}: {file} reads back as {points.Length} corners and {hints.Count} folds that differ from the {lem.polyVector.Length} corners and {lem.hintList.Count} folds converted");
            return $"{file} was written but does not hold the converted level (see the log)";
        }
        return null;
    }

    /// <summary>Frames until a level manager other than <paramref name="previous"/> has run its level start.</summary>
    static LevelEditorManager? WaitForLevelStart(LevelEditorManager? previous)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < LevelStartLimit)
        {
            Crease.Engine.Engine.Frame(FrameTime);
            if (LevelEditorManager.instance is { levelStarted: true } lem && lem != previous)
                return lem;
            // The first level start opens the level package on a worker thread.
            Thread.Sleep(1);
        }
        return null;
    }
}
