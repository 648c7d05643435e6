namespace Crease.Game;

/// <summary>One line that says what to do, or what a key does, and the key that has been learnt once it is used.</summary>
public sealed record LevelTip(string Text, KeyCode? Key);

/// <summary>
/// The lines that teach: what to do on the first level, and each fold key on the level where it first
/// helps: the back view once the paper has two sides to see, the top flap once folds stack up, the
/// inner layer once stacks are deep. A key's tip stays until the player has used the key.
/// </summary>
public static class LevelTips
{
    public static LevelTip? For(int level) => level switch
    {
        1 => new("Drag the paper to fold it onto the outline", null),
        5 => new("Tip: hold R to look at the back of the paper", KeyCode.R),
        25 => new("Tip: hold F while you drag to fold only the top flap", KeyCode.F),
        49 => new("Tip: hold D while you drag to refold an inner layer", KeyCode.D),
        _ => null,
    };
}
