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
        1f, 0.99997497f, 1f, 1f, 1f, 0.9999559f,
        1f, 0.9999846f, 1f, 1f, 1f, 1f,
        1f, 1f, 1f, 0.9999579f, 1f, 1f,
        1f, 1f, 1f, 0.99954295f, 1f, 0.99991536f,
        1f, 1f, 1f, 1f, 0.99994415f, 1f,
        1f, 0.9999894f, 1f, 1f, 1f, 0.99994284f,
        1f, 0.9998666f, 1f, 1f, 1f, 1f,
        1f, 0.99995756f, 1f, 1f, 1f, 0.9998537f,
        1f, 1f, 0.99992f, 1f, 1f, 0.99996674f,
        0.9998434f, 0.99971837f, 0.9998581f, 0.99998754f, 1f, 0.99998325f,
        1f, 1f, 0.99993336f, 1f, 0.99988574f, 0.9999493f,
        0.99994284f, 1f, 1f, 0.9998f, 0.99994665f, 1f,
        1f, 0.9999666f, 1f, 0.99944365f, 1f, 1f,
        1f, 0.9994253f, 0.9999368f, 0.9999158f, 1f, 1f,
        1f, 1f, 1f, 0.99996674f, 0.99966675f, 1f,
        1f, 1f, 1f, 0.9997429f, 1f, 0.99987274f,
        0.9998f, 1f, 0.9997f, 1f, 1f, 0.9998f,
        1f, 1f, 1f, 0.9999688f, 1f, 1f,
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
