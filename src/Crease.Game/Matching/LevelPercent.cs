namespace Crease.Game;

/// <summary>
/// Per level, the match ratio that the level's reference solution reaches; the display adds
/// 1 − entry so that the reference solution shows as 100 %. Entry L − 1 belongs to level L.
/// </summary>
public static class LevelPercent
{
    // Measured by tools/Crease.LevelMaker on content/levels/leveldata: the ratio each reference solution
    // reaches, folded as hints. Rerun: dotnet run --project tools/Crease.LevelMaker -c Release -- measure
    // Declared before the table: static fields initialise in the order they are written.
    static readonly float[] Measured =
    {
        1f, 1f, 1f, 1f, 1f, 1f,
        1f, 1f, 1f, 1f, 1f, 1f,
        1f, 0.99997497f, 1f, 1f, 1f, 0.99998224f,
        1f, 0.9999846f, 1f, 1f, 1f, 1f,
        1f, 1f, 1f, 0.9999579f, 1f, 1f,
        1f, 1f, 1.0000167f, 1f, 1f, 0.99987715f,
        1f, 1f, 0.99994f, 0.9999889f, 1f, 1f,
        0.99994206f, 1f, 0.999975f, 1f, 0.99984133f, 0.9998867f,
        1f, 1f, 0.99993324f, 1f, 1f, 1f,
        0.9999493f, 1f, 1f, 0.99991536f, 1.0000167f, 1f,
        1f, 1f, 0.9999692f, 0.9998999f, 1f, 1f,
        0.9998326f, 1f, 1f, 1f, 1f, 0.9998867f,
        1f, 1f, 1f, 1f, 0.99995756f, 1f,
        1f, 1f, 1f, 1f, 0.9995779f, 0.99997336f,
        1f, 1f, 0.9999666f, 0.99995f, 0.999975f, 1f,
        0.9999676f, 1f, 1f, 0.99995f, 1f, 0.9999183f,
        1f, 1f, 1f, 1f, 0.99988997f, 0.99996674f,
        1f, 1f, 1f, 0.99985f, 1f, 1f,
        0.999975f, 1f, 1f, 1f, 0.9999733f, 0.9999739f,
        0.99996f, 1f, 1f, 0.99996525f, 1f, 0.99984f,
    };

    sealed class State
    {
        public readonly float[] table = BuildTable();
    }

    /// <summary>The reference ratio of each level, one table per game: a test that changes an entry changes its own game only.</summary>
    public static float[] pecent => ContextSlot<State>.Value.table;

    /// <summary>The entry of <paramref name="level"/>; levels outside the table count as exactly matched.</summary>
    public static float Get(int level) => level >= 1 && level <= pecent.Length ? pecent[level - 1] : 1f;

    static float[] BuildTable()
    {
        var t = new float[GlobalManager.levelCount];
        Array.Fill(t, 1f);
        Measured.CopyTo(t, 0);
        return t;
    }
}
