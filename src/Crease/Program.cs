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

if (cl.Sandbox) cl.Scene = Crease.Game.SandboxScene.Name;
GameBootstrap.Start(cl.DataDir, loadFirstScene: false);
if (cl.Scene != null && !SceneManager.IsRegistered(cl.Scene))
{
    Console.Error.WriteLine($"crease: there is no scene named '{cl.Scene}'");
    GameBootstrap.Stop();
    return 2;
}
FoldWarmUp.Run();
// Seeded after the warm-up, which draws from the random source too: a seeded run shows its seed's theme.
if (cl.Seed is { } seed) RandomSource.Seed(seed);
SceneManager.LoadSceneNow(cl.Scene ?? PlayScene.Name);
var code = new WindowHost().Run(cl);
GameBootstrap.Stop();
return code;
