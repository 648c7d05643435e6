namespace Crease.Game;

/// <summary>A level's progress, stored as its integer value.</summary>
public enum LevelState
{
    locked = 0,
    unlock = 1,
    finished = 2,
}
