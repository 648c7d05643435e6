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

if (cl.Seed is { } seed) RandomSource.Seed(seed);
if (cl.Sandbox) cl.Scene = Crease.Game.SandboxScene.Name;
GameBootstrap.Start(cl.DataDir, loadFirstScene: cl.Scene is null);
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
var code = new WindowHost().Run(cl);
GameBootstrap.Stop();
return code;
