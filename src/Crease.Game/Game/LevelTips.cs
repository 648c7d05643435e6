namespace Crease.Game;

/// <summary>One line that says what to do, or what a key does, and the key that has been learnt once it is used.</summary>
public sealed record LevelTip(string Text, KeyCode? Key);

/// <summary>
/// The lines that teach: what to do on the first level, and each fold key on the level where it first
/// helps: the back view once the paper has two sides to see, the top flap once folds stack up, the
/// inner layer once stacks are deep. A key's tip stays, on its level and the ones after, until the
/// player has used the key once; then it is learnt for good.
/// </summary>
public static class LevelTips
{
    public static readonly LevelTip FirstLevel = new("Drag the paper to fold it onto the outline", null);

    /// <summary>The key tips by the level that first shows them, latest first.</summary>
    static readonly (int Level, LevelTip Tip)[] s_keyTips =
    {
        (49, new("Tip: hold D while you drag to refold an inner layer", KeyCode.D)),
        (25, new("Tip: hold F while you drag to fold only the top flap", KeyCode.F)),
        (5, new("Tip: hold R to look at the back of the paper", KeyCode.R)),
    };

    /// <summary>The tip a level teaches itself, whatever the player has learnt.</summary>
    public static LevelTip? For(int level) => For(level, _ => false, ownOnly: true);

    /// <summary>
    /// The tip to show on a level: level 1's line, else the newest key tip at or before the level whose
    /// key is not learnt yet, so that a player who won a level without its key still meets the tip.
    /// </summary>
    public static LevelTip? For(int level, Func<KeyCode, bool> learnt) => For(level, learnt, ownOnly: false);

    static LevelTip? For(int level, Func<KeyCode, bool> learnt, bool ownOnly)
    {
        if (level == 1) return FirstLevel;
        foreach (var (from, tip) in s_keyTips)
        {
            if (from > level || (ownOnly && from != level)) continue;
            if (!learnt(tip.Key!.Value)) return tip;
        }
        return null;
    }

    /// <summary>The stored flag of a learnt key.</summary>
    public static string LearntKey(KeyCode key) => "tip_learnt_" + key;

    public static bool IsLearnt(KeyCode key) => KeyValueStore.GetInt(LearntKey(key)) == 1;

    public static void Learn(KeyCode key) => KeyValueStore.SetInt(LearntKey(key), 1);
}
