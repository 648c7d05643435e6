namespace Crease.Window.Tests;

/// <summary>
/// Headless tests of the host's bookkeeping that build scenes in this process: the engine is one per
/// process, so they run alone, never beside each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class InProcessEngineCollection
{
    public const string Name = "InProcessEngine";
}
