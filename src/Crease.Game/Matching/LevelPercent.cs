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
        1f, 0.9999f, 1f, 1f, 1f, 0.9999558f,
        1f, 0.9999642f, 1f, 1f, 1f, 1f,
        1f, 1f, 1f, 0.9999579f, 1f, 1f,
        1f, 0.9996002f, 1.0000167f, 1f, 1f, 0.9998688f,
        0.99984676f, 0.99996006f, 0.99984f, 1f, 1f, 1f,
        0.9998957f, 1f, 0.9999625f, 1f, 0.99984133f, 0.99965745f,
        1f, 1f, 1f, 1f, 1f, 1f,
        1f, 0.99997467f, 1f, 0.99991536f, 1.0000167f, 1f,
        0.99990004f, 0.99995553f, 0.9998769f, 0.9999834f, 1f, 0.99987143f,
        0.99986434f, 1f, 1f, 0.9999818f, 1f, 0.99965745f,
        1f, 1f, 1f, 1f, 0.9999818f, 1f,
        1f, 1f, 1f, 1f, 0.9995112f, 1f,
        1f, 1f, 0.9999666f, 0.99995f, 0.9999583f, 1f,
        0.9999676f, 1f, 1f, 0.99995f, 1f, 0.9998955f,
        1f, 1f, 0.99973184f, 1f, 0.99988997f, 0.9999666f,
        1f, 1f, 0.99995553f, 0.9994801f, 1f, 0.99997646f,
        0.9999f, 1f, 1f, 1f, 0.9999366f, 0.9999156f,
        0.99983996f, 1f, 1f, 1f, 1f, 1f,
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
