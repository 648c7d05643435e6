namespace Crease.Game;

/// <summary>The step of a progression event; 0 means no status and is never recorded.</summary>
public enum ProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}
