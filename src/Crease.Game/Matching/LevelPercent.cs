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
        1f, 0.99997497f, 1f, 1f, 1f, 0.99996245f,
        1f, 0.9999846f, 1f, 1f, 1f, 1f,
        1f, 1f, 1f, 0.9999579f, 1f, 1f,
        1f, 1f, 1f, 1f, 1f, 0.99991536f,
        1f, 1f, 1f, 1f, 0.99998266f, 0.9998999f,
        1f, 1f, 1f, 1f, 1f, 0.99994284f,
        1f, 0.99995553f, 1f, 0.9998f, 1f, 1f,
        1f, 0.9999818f, 1f, 1f, 1f, 0.9998725f,
        1f, 0.99996996f, 1f, 1f, 1f, 0.99995f,
        0.9999536f, 0.9997925f, 0.9999572f, 1f, 1f, 0.99997f,
        1f, 1f, 0.99990004f, 1f, 0.9999714f, 1f,
        0.99994284f, 1f, 1f, 1f, 1f, 1f,
        1f, 0.9999666f, 0.9999805f, 0.9999131f, 1f, 1f,
        1f, 1f, 1f, 0.9999789f, 1f, 1f,
        1f, 1f, 1f, 0.99996674f, 1f, 1f,
        1f, 1f, 1f, 1f, 1f, 1f,
        0.9998f, 1f, 0.99995f, 1f, 1f, 1f,
        1f, 1f, 1f, 0.99999285f, 1f, 1f,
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
