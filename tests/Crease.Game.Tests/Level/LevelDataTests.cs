/*
 * Checks the JSON form of a level in both directions: ConvertToString must write an exact text,
 * and ConvertToObjetc must read it back without loss or return null with a logged reason. Faults
 * come in two grades. A text that lacks a required member or holds a wrong number gives no level
 * at all, while an unknown mode, a bad title or an unwritable number is mended and the rest is
 * kept. No scene is loaded; the game world serves to collect the logged errors.
 */
using Crease.Engine;

namespace Crease.Game.Tests.Level;

public sealed class LevelDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so the errors a test counts are read from a
    /// world of its own.
    /// </summary>
    readonly GameTestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void The_play_form_is_compact_json_with_members_in_order_and_vectors_as_objects()
    {
        // The step folds the whole stack and the level has no title, so neither "mode" nor "title"
        // is written. Lists that were not set come out as empty arrays, which the reader requires
        // to be present.
        var data = new LevelData
        {
            finalMeshPoint = [new Vector3(100, -100, 0), new Vector3(-0.5f, 39, 0)],
            hintList = [new Hint(new Vector2(50, 0), new Vector2(-50, 0.25f))],
        };

        Assert.Equal(
            "{\"finalMeshPoint\":[{\"x\":100,\"y\":-100,\"z\":0},{\"x\":-0.5,\"y\":39,\"z\":0}]," +
            "\"hintList\":[{\"startPos\":{\"x\":50,\"y\":0},\"endPos\":{\"x\":-50,\"y\":0.25}}]}",
            data.ConvertToString());
        Assert.Equal("{\"finalMeshPoint\":[],\"hintList\":[]}", new LevelData().ConvertToString());
    }

    /// <summary>
    /// Values that a shortened number format would change: 39.999996 could turn into 40,
    /// float.Epsilon into 0, and -0 could lose its sign.
    /// </summary>
    public static TheoryData<float> AwkwardFloats => new()
    {
        0.1f, 1f / 3f, -123.456f, 39.999996f, 1e-7f, float.Epsilon, float.MaxValue, -float.MaxValue, 16777215f, -0f,
    };

    [Theory]
    [MemberData(nameof(AwkwardFloats))]
    public void Numbers_read_back_to_the_same_32_bit_floats(float v)
    {
        var data = new LevelData
        {
            finalMeshPoint = [new Vector3(v, -v, 0)],
            hintList = [new Hint(new Vector2(v, 1), new Vector2(2, v))],
        };

        var back = LevelData.ConvertToObjetc(data.ConvertToString());

        Assert.NotNull(back);
        var p = back!.finalMeshPoint!.Single();
        var h = back.hintList!.Single();
        // Compared as bits, because 0 and -0 are equal as floats and a lost sign would go
        // unnoticed.
        Assert.Equal(Bits(v), Bits(p.X));
        Assert.Equal(Bits(-v), Bits(p.Y));
        Assert.Equal(Bits(v), Bits(h.startPos.X));
        Assert.Equal(Bits(v), Bits(h.endPos.Y));
        Assert.Empty(m_world.Errors);
    }

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    [Fact]
    public void A_reader_ignores_members_it_does_not_know_and_takes_a_missing_z_as_0()
    {
        // Only z may be missing. A corner without y is refused, as the cases of the next theory
        // show.
        var back = LevelData.ConvertToObjetc(
            "{\"name\":\"x\",\"finalMeshPoint\":[{\"x\":1,\"y\":2,\"w\":9},{\"x\":3,\"y\":4,\"z\":0}]," +
            "\"hintList\":[{\"startPos\":{\"x\":5,\"y\":6},\"endPos\":{\"x\":7,\"y\":8},\"note\":[1]}],\"extra\":{}}");

        Assert.NotNull(back);
        Assert.Equal([new Vector3(1, 2, 0), new Vector3(3, 4, 0)], back!.finalMeshPoint!);
        Assert.Equal([new Hint(new Vector2(5, 6), new Vector2(7, 8))], back.hintList);
    }

    /// <summary>
    /// The reason names the place of the first fault, such as finalMeshPoint[0].x. A quoted number
    /// is refused in this form. 1e39 is valid JSON but exceeds the largest float, about 3.4e38, and
    /// is refused instead of becoming infinity.
    /// </summary>
    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("{\"finalMeshPoint\":[", "not valid JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"hintList\":[]}", "\"finalMeshPoint\"")]
    [InlineData("{\"finalMeshPoint\":[]}", "\"hintList\"")]
    [InlineData("{\"finalMeshPoint\":[{\"x\":\"1\",\"y\":2}],\"hintList\":[]}", "finalMeshPoint[0].x")]
    [InlineData("{\"finalMeshPoint\":[{\"x\":1}],\"hintList\":[]}", "finalMeshPoint[0] has no \"y\"")]
    [InlineData("{\"finalMeshPoint\":[{\"x\":1e39,\"y\":0}],\"hintList\":[]}", "finalMeshPoint[0].x")]
    [InlineData("{\"finalMeshPoint\":[],\"hintList\":[{\"startPos\":{\"x\":1,\"y\":2}}]}", "hintList[0] has no \"endPos\"")]
    [InlineData("{\"finalMeshPoint\":[],\"hintList\":[{\"startPos\":[1,2],\"endPos\":{\"x\":1,\"y\":2}}]}", "hintList[0].startPos")]
    public void A_text_not_of_the_play_form_gives_no_level_and_says_why(string text, string reason)
    {
        Assert.Null(LevelData.ConvertToObjetc(text));

        Assert.Contains(m_world.Errors, e => e.StartsWith("level text:") && e.Contains(reason));
    }

    [Fact]
    public void A_value_json_cannot_hold_is_written_as_0_with_an_error_and_the_rest_stays()
    {
        // JSON has no notation for NaN. Only the bad coordinate becomes 0; the 5 beside it must
        // survive.
        var data = new LevelData { finalMeshPoint = [new Vector3(float.NaN, 5, 0)], hintList = [] };

        var text = data.ConvertToString();

        Assert.Equal("{\"finalMeshPoint\":[{\"x\":0,\"y\":5,\"z\":0}],\"hintList\":[]}", text);
        Assert.Contains(m_world.Errors, e => e.Contains("finalMeshPoint[0].x") && e.Contains("NaN"));
    }

    [Fact]
    public void A_step_keeps_its_mode_and_the_level_its_title_while_an_older_text_reads_as_before()
    {
        // One step of each mode: the whole-stack step is written without a "mode" member, so its
        // text equals that of a level from before modes existed.
        var data = new LevelData
        {
            finalMeshPoint = [new Vector3(1, 2, 0), new Vector3(3, 4, 0), new Vector3(5, 0, 0)],
            hintList =
            [
                new Hint(new Vector2(50, 0), new Vector2(-50, 0)),
                new Hint(new Vector2(0, 50), new Vector2(0, -50), HintMode.Top),
                new Hint(new Vector2(10, 10), new Vector2(-10, -10), HintMode.Inside),
            ],
            title = "Sailboat",
        };

        var text = data.ConvertToString();
        var back = LevelData.ConvertToObjetc(text)!;

        Assert.Equal("{\"finalMeshPoint\":[{\"x\":1,\"y\":2,\"z\":0},{\"x\":3,\"y\":4,\"z\":0},{\"x\":5,\"y\":0,\"z\":0}]," +
            "\"hintList\":[{\"startPos\":{\"x\":50,\"y\":0},\"endPos\":{\"x\":-50,\"y\":0}}," +
            "{\"startPos\":{\"x\":0,\"y\":50},\"endPos\":{\"x\":0,\"y\":-50},\"mode\":\"top\"}," +
            "{\"startPos\":{\"x\":10,\"y\":10},\"endPos\":{\"x\":-10,\"y\":-10},\"mode\":\"inside\"}],\"title\":\"Sailboat\"}", text);
        Assert.Equal(data.hintList, back.hintList);
        Assert.Equal("Sailboat", back.title);
        // Without the two optional members the title is null and the mode is Whole, and neither
        // absence is logged.
        var old = LevelData.ConvertToObjetc("{\"finalMeshPoint\":[],\"hintList\":[{\"startPos\":{\"x\":1,\"y\":0},\"endPos\":{\"x\":-1,\"y\":0}}]}")!;
        Assert.Null(old.title);
        Assert.Equal(HintMode.Whole, old.hintList!.Single().mode);
        Assert.Empty(m_world.Errors);
    }

    /// <summary>
    /// Each row spoils either the mode or the title. The title in the fourth row loses its control
    /// character, line break and outer spaces, which leaves "Fox"; the 60 letters are cut to
    /// MaxTitleLength.
    /// </summary>
    public static TheoryData<string, string, string?> BadModesAndTitles => new()
    {
        { "\"mode\":\"sideways\"", "", null },
        { "\"mode\":3", "", null },
        { "", ",\"title\":7", null },
        { "", ",\"title\":\"  \\u0007Fox\\n  \"", "Fox" },
        { "", ",\"title\":\"" + new string('A', 60) + "\"", new string('A', LevelData.MaxTitleLength) },
    };

    [Theory]
    [MemberData(nameof(BadModesAndTitles))]
    public void A_step_with_a_mode_the_game_does_not_know_folds_the_whole_stack_and_a_bad_title_is_mended_or_dropped(string mode, string title, string? expected)
    {
        // A mode fragment gets its comma here, while the title fragments bring their own; an empty
        // fragment adds nothing.
        var text = "{\"finalMeshPoint\":[],\"hintList\":[{\"startPos\":{\"x\":1,\"y\":0},\"endPos\":{\"x\":-1,\"y\":0}" +
            (mode.Length > 0 ? "," + mode : "") + "}]" + title + "}";

        var back = LevelData.ConvertToObjetc(text);

        Assert.NotNull(back);
        Assert.Equal(HintMode.Whole, back!.hintList!.Single().mode);
        Assert.Equal(expected, back.title);
        // A replaced mode, a dropped title and a cut title are each logged exactly once. The row
        // that yields "Fox" is the one left out, so its error count is not checked.
        if (mode.Length > 0 || expected == null || expected.Length == LevelData.MaxTitleLength)
            Assert.Single(m_world.Errors);
    }
}
