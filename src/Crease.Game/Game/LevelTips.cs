namespace Crease.Game;

/// <summary>
/// One line that tells the player about a fold key, on the level where it first helps: the back view
/// once the paper has two sides to see, the top flap once folds stack up, the inner layer once stacks
/// are deep.
/// </summary>
public static class LevelTips
{
    public const float Seconds = 6f;

    public static string? For(int level) => level switch
    {
        5 => "Tip: hold R to look at the back of the paper",
        25 => "Tip: hold F while you drag to fold only the top flap",
        49 => "Tip: hold D while you drag to refold an inner layer",
        _ => null,
    };
}
