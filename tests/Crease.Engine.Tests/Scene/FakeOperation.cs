namespace Crease.Engine.Tests;

/// <summary>An operation the test completes by hand.</summary>
public sealed class FakeOperation : IAsyncOperation
{
    public bool IsDone { get; set; }
    public float Progress { get; set; }
}
