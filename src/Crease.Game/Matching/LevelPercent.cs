namespace Crease.Game;

/// <summary>
/// Per level, the match ratio that the level's reference solution reaches; the display adds
/// 1 − entry so that the reference solution shows as 100 %. Entry L − 1 belongs to level L.
/// </summary>
public static class LevelPercent
{
    // Measured by tools/Crease.LevelMaker on content/levels/leveldata; rerun: dotnet run --project tools/Crease.LevelMaker -- measure
    // Declared before the table: static fields initialise in the order they are written.
    static readonly float[] MeasuredPackOne =
    {
        1f, 1f, 1f, 1f, 0.99986744f, 1f,
        0.9998825f, 0.99998266f, 0.99997765f, 0.9999525f, 0.99999094f, 1f,
        0.9999242f, 0.999902f, 0.99992186f, 0.9999141f, 0.99995124f, 1f,
        0.9998806f, 0.9997362f, 0.9998197f, 0.99987954f, 0.99992216f, 0.9999043f,
    };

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
