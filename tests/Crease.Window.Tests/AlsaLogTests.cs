namespace Crease.Window.Tests;

/// <summary>The sound library's messages are filled in from their arguments, and never read one as a type the format does not name.</summary>
public sealed class AlsaLogTests
{
    static readonly Dictionary<nint, string> s_strings = new() { [11] = "0", [12] = "dmix" };

    public static TheoryData<string, nint[], string> Cases => new()
    {
        { "cannot find card '%s'", [11], "cannot find card '0'" },
        { "Unknown PCM %s:%d,%d", [12, 0, 3], "Unknown PCM dmix:0,3" },
        { "%d%% of %lu, %x", [-5, 7, 255], "-5% of 7, ff" },
        { "%-8s|%5d", [11, 42], "0|42" },
        // A conversion it cannot read safely ends the filling: the rest stands as written.
        { "rate %f from %s", [11], "rate %f from %s" },
        { "%s then %s then %s then %s", [11, 12, 11], "0 then dmix then 0 then %s" },
        { "null %s", [0], "null (null)" },
        { "trailing %", [], "trailing %" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Format_fills_what_the_format_names(string fmt, nint[] args, string expected) =>
        Assert.Equal(expected, AlsaLog.Format(fmt, args, p => s_strings[p]));

    [Fact]
    public void The_first_integer_argument_is_its_low_32_bits_as_the_library_passes_an_int()
    {
        // A 32-bit int in a 64-bit register leaves the upper half undefined.
        nint dirty = unchecked((nint)0x7777_7777_FFFF_FFFEL);
        Assert.Equal("err -2", AlsaLog.Format("err %d", [dirty], _ => null));
    }
}
