namespace Crease.Game;

/// <summary>
/// The player's progress as the level rules read and write it, in the game's key-value store under the
/// keys <see cref="GlobalManager"/> names: level states, the last level reached, the hints held and each
/// level's hint depth. <see cref="GlobalManager"/>'s progress members read and write through this.
/// </summary>
public sealed class LevelProgress
{
    const string HintIndexKey = "hintIndex";
    const string HintCountKey = "HintCount";

    public LevelState GetLevelState(int level) =>
        (LevelState)KeyValueStore.GetInt(GlobalManager.levelStateInfo + level, (int)LevelState.locked);

    public void SetLevelState(int level, LevelState state) => KeyValueStore.SetInt(GlobalManager.levelStateInfo + level, (int)state);

    /// <summary>How many of the game's levels are not finished yet.</summary>
    public int CountUnfinished()
    {
        var n = 0;
        for (var level = 1; level <= GlobalManager.levelCount; level++)
            if (GetLevelState(level) != LevelState.finished) n++;
        return n;
    }

    /// <summary>The lowest level that is not finished yet; 0 when every level is.</summary>
    public int FirstUnfinished()
    {
        for (var level = 1; level <= GlobalManager.levelCount; level++)
            if (GetLevelState(level) != LevelState.finished) return level;
        return 0;
    }

    /// <summary>
    /// Where play goes after a win of <paramref name="level"/>: <c>next</c> is a level, or 0 for the level
    /// choice. Every level done: the level choice, after the last level and after the win that finished
    /// the set (<paramref name="firstWin"/>). The last level with others still open: the first of them.
    /// Otherwise the next level.
    /// </summary>
    public (int next, bool allLevelsDone) NextAfterWin(int level, bool firstWin)
    {
        var last = level >= GlobalManager.levelCount;
        var first = FirstUnfinished();
        var allDone = first == 0 && (last || firstWin);
        return (allDone ? 0 : last ? first : level + 1, allDone);
    }

    /// <summary>
    /// The stored last level reached. A number outside 1 … the last level (a damaged or foreign store)
    /// is read as the nearest level and stored back, so every later start opens a level that can be played.
    /// </summary>
    public int GetLastLevel()
    {
        var stored = KeyValueStore.GetInt(GlobalManager.str_LastLevel, 1);
        var level = Math.Clamp(stored, 1, GlobalManager.levelCount);
        if (level != stored)
        {
            Log.Error($"GlobalManager: the stored last level {stored} is outside 1 … {GlobalManager.levelCount}; it is read as level {level}");
            KeyValueStore.SetInt(GlobalManager.str_LastLevel, level);
        }
        return level;
    }

    /// <summary>Stores the level as the last one reached unless a later one already is; there is none after the last level.</summary>
    public void SetLastLevel(int level)
    {
        level = Math.Min(level, GlobalManager.levelCount);
        if (GetLastLevel() < level) KeyValueStore.SetInt(GlobalManager.str_LastLevel, level);
    }

    /// <summary>The hints the player holds; <see cref="GlobalManager.defaultHintCount"/> before the first change.</summary>
    public int GetHintCount() => KeyValueStore.GetInt(HintCountKey, GlobalManager.defaultHintCount);

    public void AddHints(int add) => KeyValueStore.SetInt(HintCountKey, GetHintCount() + add);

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
        var lastReached = GetLastLevel();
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
