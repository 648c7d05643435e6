namespace Crease.Game;

/// <summary>
/// The player's progress as the level rules read and write it, in the game's key-value store under the
/// keys <see cref="GlobalManager"/> names: level states, the last level reached, each level's hint depth.
/// </summary>
public sealed class LevelProgress
{
    const string HintIndexKey = "hintIndex";

    public LevelState GetLevelState(int level) =>
        (LevelState)KeyValueStore.GetInt(GlobalManager.levelStateInfo + level, (int)LevelState.locked);

    /// <summary>
    /// Records a win of <paramref name="level"/>: it is finished, the next level opens if it was locked,
    /// and it becomes the last level reached if it is beyond it; one write of the store for all of it. A
    /// replayed early level takes nothing away: a later level keeps its finished mark and the last level
    /// stays where it is.
    /// </summary>
    public void FinishLevel(int level)
    {
        var next = level + 1;
        var nextState = GetLevelState(next);
        var last = Math.Min(next, GlobalManager.levelCount);
        var lastReached = GlobalManager.GetLastLevelIndex();
        Span<(string, int)> entries = new (string, int)[3];
        var n = 0;
        entries[n++] = (GlobalManager.levelStateInfo + level, (int)LevelState.finished);
        if (nextState == LevelState.locked) entries[n++] = (GlobalManager.levelStateInfo + next, (int)LevelState.unlock);
        if (lastReached < last) entries[n++] = (GlobalManager.str_LastLevel, last);
        KeyValueStore.SetInts(entries[..n]);
    }

    /// <summary>How many solution folds the next hint of <paramref name="level"/> performs; 1 until a hint was used.</summary>
    public int GetHintDepth(int level) => KeyValueStore.GetInt(HintIndexKey + level, 1);

    public void SetHintDepth(int level, int depth) => KeyValueStore.SetInt(HintIndexKey + level, depth);
}
