namespace Crease.Game.Tests;

/// <summary>
/// Tests that change what no game owns (environment variables, the console) run in this collection:
/// xunit runs it alone, after the others. Everything else has a game of its own and runs in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class GlobalStateCollection
{
    public const string Name = "GlobalState";
}
