namespace Crease.Game;

/// <summary>The five packs of 24 levels: each one's name and range, and how far the player is in it.</summary>
public static class LevelPacks
{
    public static readonly string[] Names = { "First folds", "Top flaps", "Inner layers", "Deep stacks", "Bonus" };

    public static int Count => Names.Length;

    /// <summary>The pack of a level, 0 for levels 1 … 24.</summary>
    public static int Of(int level) => Math.Clamp(GlobalManager.GetPackIndex(level), 0, Count - 1);

    public static int First(int pack) => pack * GlobalManager.levelsPerPack + 1;

    public static int Last(int pack) => Math.Min(GlobalManager.levelCount, (pack + 1) * GlobalManager.levelsPerPack);

    /// <summary>"Levels 25–48".</summary>
    public static string Range(int pack) => $"Levels {First(pack)}–{Last(pack)}";

    /// <summary>How many of the pack's levels the player has finished.</summary>
    public static int Finished(int pack)
    {
        var n = 0;
        for (var l = First(pack); l <= Last(pack); l++)
            if (GlobalManager.GetLevelState(l) == LevelState.finished) n++;
        return n;
    }
}
