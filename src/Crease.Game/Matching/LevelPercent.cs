namespace Crease.Game;

/// <summary>
/// Per level, the match ratio that the level's reference solution reaches; the display adds
/// 1 − entry so that the reference solution shows as 100 %. Entry L − 1 belongs to level L.
/// </summary>
public static class LevelPercent
{
    // Measured by the game's own matcher on each level's reference solution. Declared before the
    // table: static fields initialise in the order they are written.
    static readonly float[] MeasuredPackOne = Array.Empty<float>();

    public static readonly float[] pecent = BuildTable();

    /// <summary>The entry of <paramref name="level"/>; levels outside the table count as exactly matched.</summary>
    public static float Get(int level) => level >= 1 && level <= pecent.Length ? pecent[level - 1] : 1f;

    static float[] BuildTable()
    {
        var t = new float[GlobalManager.levelCount];
        Array.Fill(t, 1f);
        MeasuredPackOne.CopyTo(t, 0);
        return t;
    }
}
