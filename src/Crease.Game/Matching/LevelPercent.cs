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
        1f, 1f, 1.0000167f, 1f, 1f, 0.99991417f,
        1f, 0.9999076f, 1f, 1f, 1f, 1f,
        1f, 1f, 1f, 1f, 1f, 1f,
        0.99995786f, 1.0000167f, 0.99965006f, 1f, 1f, 0.9999999f,
        0.9999793f, 0.99998707f, 1f, 1f, 0.99993f, 1f,
        0.9999233f, 1f, 1f, 0.99992895f, 1f, 0.9999666f,
        1f, 1f, 1f, 1f, 0.99983954f, 1f,
        0.99998343f, 0.9999087f, 0.9999834f, 1f, 0.9997762f, 1f,
        1f, 0.99994564f, 0.9999833f, 1f, 1f, 0.9999542f,
        0.99994606f, 0.99994737f, 0.99988335f, 1f, 0.99994f, 0.9998391f,
        0.999975f, 1f, 0.99986017f, 1f, 1.0000061f, 1f,
        0.9999f, 0.99979997f, 0.999911f, 0.9998357f, 0.9998866f, 0.99999565f,
        1f, 0.9999533f, 0.9999911f, 1f, 1f, 0.999885f,
        1f, 0.99995863f, 0.99998426f, 0.9999139f, 0.9998383f, 0.99992f,
        1f, 0.9999028f, 1f, 1f, 0.9998623f, 0.9999363f,
        0.9999017f, 0.99990773f, 0.99997216f, 1f, 0.9999751f, 0.9999515f,
        0.9999644f, 0.99999344f, 1f, 1.0000111f, 0.99997514f, 0.9999018f,
        0.99979025f, 0.9999617f, 0.9999513f, 1f, 0.99990517f, 0.99996996f,
        0.9998245f, 0.99991596f, 0.9997981f, 0.9999765f, 0.9998285f, 0.9999797f,
        0.99987316f, 0.9998385f, 0.999871f, 0.9999599f, 0.9998648f, 0.99996036f,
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
