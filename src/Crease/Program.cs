using Crease;
using Crease.Engine;
using Crease.Game;

var cl = CommandLine.Parse(args);
if (cl.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (cl.Error != null)
{
    Console.Error.WriteLine($"crease: {cl.Error}");
    Console.Error.WriteLine("Try 'crease --help'.");
    return 2;
}

if (cl.SubCommand == "replay")
    return ReplayCommand.Run(cl.SubArgs);
if (cl.SubCommand == "diagram")
    return DiagramCommand.Run(cl.SubArgs);
if (cl.SubCommand == "author-batch")
    return AuthorBatchCommand.Run(cl.SubArgs);
if (cl.SubCommand == "level")
    return LevelCommand.Run(cl.SubArgs);

if (cl.Layout == "list")
{
    foreach (var name in LayeredLayouts.Names) Console.WriteLine(name);
    return 0;
}
if (cl.Layout != null && !LayeredLayouts.IsKnown(cl.Layout))
{
    Console.Error.WriteLine($"crease: there is no layout named {QuotedText.Of(cl.Layout)} (crease --layout list names them)");
    return 2;
}

if (DisplayCheck.Problem() is { } noDisplay)
{
    Log.Error($"crease: {noDisplay}");
    return 1;
}

// One data folder, one writer: a second window on the same progress would overwrite the first one's.
// The played game is the one thing that writes into the player's own folder.
// A level from a file is no level of the packs: its win must not mark one of theirs finished.
string? scratchFolder = null;
if (cl.LevelFile != null && string.IsNullOrEmpty(cl.DataDir))
    cl.DataDir = scratchFolder = Directory.CreateTempSubdirectory("crease-level-file-").FullName;
var dataFolder = string.IsNullOrEmpty(cl.DataDir) ? AppPaths.DefaultPersistentDataPath() : Path.GetFullPath(cl.DataDir);
AppPaths.PersistentDataPath = dataFolder;
var lockState = DataFolderLock.TryAcquire(dataFolder, TimeSpan.Zero, out var folderLock, out var lockProblem);
if (lockState == DataFolderLockState.HeldByAnother)
{
    Console.Error.WriteLine($"crease: {QuotedText.Escape(lockProblem)}. Crease is already running on this progress: close that window first, or start this one with --data-dir and another folder.");
    if (cl.ScreenshotPath is null)
        AlreadyRunningWindow.Show(["Crease is already running on this progress.", "Close the other Crease window first,", "then start the game again."]);
    return 3;
}

if (cl.Verbose) Log.ConsoleLevel = LogLevel.Info;
if (cl.Sandbox) cl.Scene = Crease.Game.SandboxScene.Name;
if (cl.AuthorLevel is { } authorLevel)
{
    // The authoring mode opens the asked level, not the last one the player reached.
    GlobalManager.isEditor = true;
    GlobalManager.authoringAsked = true;
    GlobalManager.presentLevelIndex = authorLevel;
    GlobalManager.isFirstLogin = false;
}
if (cl.LevelFile != null)
{
    GlobalManager.presentLevelIndex = LevelFile.Slot;
    GlobalManager.isFirstLogin = false;
}
GameBootstrap.Start(cl.DataDir, loadFirstScene: false, selfMade: cl.SelfMade, levelFile: cl.LevelFile);
if (cl.Layout != null) LayeredScene.Register(cl.Layout);
// Without a lock file the folder cannot be written at all; the store says so and play goes on from memory.
if (lockState == DataFolderLockState.Unavailable) Log.Error($"data folder: {QuotedText.Escape(lockProblem)}");
if (cl.Scene != null && !SceneManager.IsRegistered(cl.Scene))
{
    Console.Error.WriteLine($"crease: there is no scene named {QuotedText.Of(cl.Scene)}");
    GameBootstrap.Stop();
    folderLock?.Dispose();
    return 2;
}
// The warm-up plays in a game of its own while the window opens; the level package starts loading now too.
var warmUp = FoldWarmUp.Start();
if (cl.Seed is { } seed) RandomSource.Seed(seed);
SceneManager.LoadSceneNow(cl.Scene ?? PlayScene.Name);
var code = new WindowHost { SavingBlocked = lockState == DataFolderLockState.Unavailable, WarmUp = warmUp }.Run(cl);
GameBootstrap.Stop();
folderLock?.Dispose();
if (scratchFolder != null)
{
    try
    {
        // What the player saved (a crease pattern, a screenshot) is kept, and said where.
        var kept = new[] { UIManager.CreasePatternFolder, Screenshots.FolderName }.Any(f => Directory.Exists(Path.Combine(scratchFolder, f)));
        if (kept) Console.WriteLine($"crease: this run's data folder, with what was saved in it, is kept at {QuotedText.Of(scratchFolder)}");
        else Directory.Delete(scratchFolder, recursive: true);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"crease: the temporary folder {QuotedText.Of(scratchFolder)} could not be removed: {QuotedText.Escape(e.Message)}");
    }
}
return code;
