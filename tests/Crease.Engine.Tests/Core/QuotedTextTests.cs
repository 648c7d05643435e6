/*
 * Pins down the text QuotedText makes for showing an argument to a person. Of puts it in single
 * quotes, escapes characters that would act on a terminal, and shortens long text around a "…"
 * with the full length after the closing quote. Escape does the escaping alone, with no quotes and
 * no limit, and one test uses it to learn how a single piece looks.
 */
namespace Crease.Engine.Tests;

public sealed class QuotedTextTests
{
    public static TheoryData<string?, string> Cases => new()
    {
        { null, "''" },
        { "", "''" },
        { "540x960", "'540x960'" },
        { "C:\\Users\\me", "'C:\\Users\\me'" },
        { "été 折り紙 😀", "'été 折り紙 😀'" },
        { "a\tb", "'a\\tb'" },
        { "a\nb\rc", "'a\\nb\\rc'" },
        { "\u001B[31mred", "'\\u001B[31mred'" },
        { "abc\u202Edef", "'abc\\u202Edef'" },
        { "x\u200Fy\u200E", "'x\\u200Fy\\u200E'" },
        { "\u2066isolate\u2069", "'\\u2066isolate\\u2069'" },
        { "zero\u200Bwidth\u00ADsoft", "'zero\\u200Bwidth\\u00ADsoft'" },
        { "line\u2028para\u2029", "'line\\u2028para\\u2029'" },
        { "nul\0del\u007Fc1\u0085", "'nul\\u0000del\\u007Fc1\\u0085'" },
        { "tag\U000E0041", "'tag\\U000E0041'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Characters_that_act_on_a_terminal_are_shown_escaped_and_the_rest_as_typed(string? text, string shown)
    {
        Assert.Equal(shown, QuotedText.Of(text));
    }

    [Theory]
    [InlineData(81)]
    [InlineData(100_000)]
    public void A_long_argument_is_shortened_keeping_its_start_and_end_and_says_how_long_it_was(int length)
    {
        // The two ends take 6 characters each, so length 81 gives 69 x's.
        var text = "start-" + new string('x', length - 12) + "-end.p";

        var shown = QuotedText.Of(text);

        // The text holds no quote of its own, so the last one closes it and the cut drops the
        // length note.
        var quoted = shown[..(shown.LastIndexOf('\'') + 1)];
        // The limit covers what is between the quotes, the "…" included; the 2 is for the quotes.
        Assert.True(quoted.Length <= QuotedText.MaxShown + 2, $"{quoted.Length} characters shown");
        Assert.StartsWith("'start-x", quoted);
        Assert.EndsWith("x-end.p'", quoted);
        Assert.Contains("…", quoted);
        // For 100000 the note reads "(100,000 characters)", whatever the machine's culture.
        Assert.EndsWith(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({length:N0} characters)"), shown);
    }

    [Fact]
    public void A_lone_surrogate_is_shown_as_its_code()
    {
        // Not theory data: the runner would replace the lone half before the test saw it.
        Assert.Equal("'lone\\uD800surrogate\\uDC01'", QuotedText.Of("lone\uD800surrogate\uDC01"));
    }

    [Fact]
    public void An_argument_of_exactly_the_limit_is_shown_whole()
    {
        // The last length shown whole, with no "…" and no length note.
        var text = new string('y', QuotedText.MaxShown);
        Assert.Equal("'" + text + "'", QuotedText.Of(text));
    }

    [Fact]
    public void A_shortened_argument_never_cuts_an_escape_or_a_surrogate_pair()
    {
        // Every piece is several characters wide, so any cut by character count would land inside one.
        foreach (var piece in new[] { "\u202E", "😀", "\t", "\U000E0041" })
        {
            var shown = QuotedText.Of(string.Concat(Enumerable.Repeat(piece, 200)));
            // Joins what stands before and after the "…", without the quotes and the length note.
            var inside = shown[1..shown.IndexOf("…", StringComparison.Ordinal)] + shown[(shown.IndexOf("…", StringComparison.Ordinal) + 1)..shown.LastIndexOf('\'')];
            var one = QuotedText.Escape(piece);
            // When both sides are made of whole pieces, taking them out leaves nothing.
            Assert.Equal("", inside.Replace(one, ""));
            Assert.DoesNotContain(shown, c => char.IsControl(c) || c == '\u202E');
        }
    }

    [Fact]
    public void Escape_keeps_the_whole_text()
    {
        var text = new string('z', 500) + "\u202E";
        Assert.Equal(new string('z', 500) + "\\u202E", QuotedText.Escape(text));
    }
}
