namespace Crease.Engine;

/// <summary>Work that completes on a later frame; routines poll it.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0 … 1.</summary>
    float Progress { get; }
}
