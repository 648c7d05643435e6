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

if (cl.Layout == "list")
{
    foreach (var name in LayeredLayouts.Names) Console.WriteLine(name);
    return 0;
}
if (cl.Layout != null && !LayeredLayouts.IsKnown(cl.Layout))
{
    Console.Error.WriteLine($"crease: there is no layout named '{cl.Layout}' (crease --layout list names them)");
    return 2;
}

if (cl.Seed is { } seed) RandomSource.Seed(seed);
var dataFolder = string.IsNullOrEmpty(cl.DataDir) ? AppPaths.PersistentDataPath : Path.GetFullPath(cl.DataDir);
using var folderLock = DataFolderLock.TryAcquire(dataFolder);
if (folderLock is null)
{
    Console.Error.WriteLine($"crease: another Crease window is playing on {dataFolder}; close it first, or pass another --data-dir");
    return 1;
}
if (cl.AuthorLevel is { } authorLevel)
{
    // The authoring mode opens the asked level, not the last one the player reached.
    GlobalManager.isEditor = true;
    GlobalManager.presentLevelIndex = authorLevel;
    GlobalManager.isFirstLogin = false;
}
GameBootstrap.Start(cl.DataDir, loadFirstScene: cl.Scene is null, selfMade: cl.SelfMade);
if (cl.Layout != null) LayeredScene.Register(cl.Layout);
if (cl.Scene != null)
{
    if (!SceneManager.IsRegistered(cl.Scene))
    {
        Console.Error.WriteLine($"crease: there is no scene named '{cl.Scene}'");
        GameBootstrap.Stop();
        return 2;
    }
    SceneManager.LoadSceneNow(cl.Scene);
}
if (DisplayCheck.Problem() is { } noDisplay)
{
    Log.Error($"crease: {noDisplay}");
    GameBootstrap.Stop();
    return 1;
}
var code = new WindowHost().Run(cl);
GameBootstrap.Stop();
return code;
