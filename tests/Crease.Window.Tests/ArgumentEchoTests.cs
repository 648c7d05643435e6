namespace Crease.Window.Tests;

/// <summary>Every command that quotes a bad argument back quotes it short, with nothing in it that acts on the terminal.</summary>
public sealed class ArgumentEchoTests : IDisposable
{
    // A tab, a right-to-left override and mark, a terminal escape that clears the screen, and a runaway length.
    const string Garbled = "7\t\u202E\u200F\u001B[2J";
    static readonly string s_value = Garbled + new string('9', 100_000);

    readonly string m_home = Directory.CreateTempSubdirectory("crease-echo-").FullName;

    public void Dispose() => Directory.Delete(m_home, recursive: true);

    public static TheoryData<string[]> Commands => new()
    {
        { ["--seed", "VALUE"] },
        { ["VALUE"] },
        { ["replay", "--seed", "VALUE"] },
        { ["replay", "--drag", "VALUE"] },
        { ["replay", "--export-svg", "/nowhere-VALUE/x.svg"] },
        { ["diagram", "--level", "VALUE"] },
        { ["diagram", "--level", "1", "--out", "/nowhere-VALUE/x.png"] },
        { ["author-batch", "--from", "VALUE"] },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_bad_argument_is_quoted_short_and_escaped(string[] args)
    {
        var run = ProgramRun.Start(m_home, args.Select(a => a.Replace("VALUE", s_value)), seconds: 30);

        Assert.Equal(2, run.Code);
        Assert.True(run.Err.Length < 400, $"{run.Err.Length} characters of message");
        Assert.Contains("7\\t\\u202E\\u200F\\u001B[2J999", run.Err);
        Assert.DoesNotContain(run.Err, c => c != '\n' && (char.IsControl(c) || c is '\u202E' or '\u200F'));
        Assert.Equal("", run.Out);
    }
}
