namespace Crease.Engine.Tests;

/// <summary>
/// Tests that change what no game owns (the console, environment variables) run here: alone, after the
/// others. Everything else has a game of its own and runs in parallel.
/// </summary>
[CollectionDefinition("GlobalState", DisableParallelization = true)]
public class GlobalStateCollection
{
}
