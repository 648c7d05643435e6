namespace Crease.Engine.Tests;

/// <summary>Tests that touch process-wide state (the store, paths, the log's listeners) run one at a time.</summary>
[CollectionDefinition("GlobalState", DisableParallelization = true)]
public class GlobalStateCollection
{
}
