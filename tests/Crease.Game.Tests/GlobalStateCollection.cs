namespace Crease.Game.Tests;

/// <summary>
/// Tests that touch the game's process-wide static state (edge identifiers, the edge map, …) run in
/// this collection: xunit runs it alone, never beside another collection, so each test can reset the
/// statics and count on them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class GlobalStateCollection
{
    public const string Name = "GlobalState";
}
