/*
 * Calls CommandLine.Parse directly, in the test's own process, and looks at the Error and the
 * sizes it returns. The rows of Refused and Accepted sit on both sides of the same limits, such as
 * 16384 and 16385 for a window side or 36000 and 36001 for the frames, so moving a limit means
 * changing both. Paths in the rows go through In first, which puts a real folder in place of DIR.
 */
namespace Crease.Window.Tests;

/// <summary>The window's options as parsed, before anything opens: what is refused, and what still goes through.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// The theory rows are static and cannot know this folder's path, which differs for each
    /// instance; hence the DIR placeholder.
    /// </summary>
    readonly string m_dir = Directory.CreateTempSubdirectory("crease-cl-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>DIR in an argument stands for a folder of the test's own that exists.</summary>
    string[] In(string[] args) => args.Select(a => a.Replace("DIR", m_dir)).ToArray();

    /// <summary>
    /// The large sizes also cover arithmetic that wraps: 65536 is 0 in 16 bits, and 100000 x 100000
    /// is 10,000,000,000, more than 32 bits hold. The --frames rows carry a usable screenshot path,
    /// so the frame count is the only thing to refuse.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        // arguments, what the message must name
        { ["--data-dir", ""], "--data-dir needs a folder" },
        { ["--frame-log", ""], "--frame-log needs a file name" },
        { ["--tick-log", ""], "--tick-log needs a file name" },
        { ["--tick-log"], "--tick-log needs a value" },
        { ["--window-size", "16385x960"], "--window-size" },
        { ["--window-size", "540x16385"], "--window-size" },
        { ["--window-size", "65536x100"], "--window-size" },
        { ["--window-size", "100000x100000"], "--window-size" },
        { ["--window-size", "1000000x1000"], "--window-size" },
        { ["--window-size", "2147483647x2147483647"], "--window-size" },
        { ["--window-size", "99x960"], "--window-size" },
        { ["--window-size", "540x960x2"], "--window-size" },
        { ["--screenshot", "DIR/shot.png", "--frames", "36001"], "--frames" },
        { ["--screenshot", "DIR/shot.png", "--frames", "2147483647"], "--frames" },
        { ["--screenshot", "DIR/shot.png", "--frames", "0"], "--frames" },
        { ["--screenshot", ""], "--screenshot: no file name given" },
        { ["--screenshot", "DIR"], "is a folder" },
        { ["--screenshot", "DIR/"], "is a folder" },
        { ["--screenshot", "DIR/missing/shot.png"], "does not exist" },
        { ["--screenshot", "DIR/shot.jpg"], "ending in .png" },
        { ["--screenshot", "DIR/shot"], "ending in .png" },
        { ["--screenshot", "DIR/shot.png.txt"], "ending in .png" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Options_no_window_could_follow_are_refused_with_the_option_named(string[] args, string message)
    {
        var cl = CommandLine.Parse(In(args));

        Assert.NotNull(cl.Error);
        Assert.Contains(message, cl.Error);
    }

    /// <summary>
    /// Covers looser spellings too: a capital X between the sizes and .PNG in capitals. The data
    /// folder need not exist yet, unlike the folder of a screenshot.
    /// </summary>
    public static TheoryData<string[]> Accepted => new()
    {
        { ["--window-size", "16384x16384"] },
        { ["--window-size", "100X100"] },
        { ["--screenshot", "DIR/shot.png", "--frames", "36000"] },
        { ["--screenshot", "DIR/SHOT.PNG"] },
        { ["--data-dir", "DIR/new-folder"] },
        { ["--frame-log", "DIR/frames.txt"] },
        { ["--tick-log", "DIR/ticks.txt"] },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void The_edges_of_what_is_allowed_still_go_through(string[] args)
    {
        var cl = CommandLine.Parse(In(args));

        Assert.Null(cl.Error);
    }

    [Fact]
    public void The_window_size_at_its_limit_is_the_size_asked_for()
    {
        // Width and height differ, so swapped values would show; the Accepted rows only check that
        // there is no error.
        var cl = CommandLine.Parse(["--window-size", "16384x100"]);

        Assert.Equal((16384, 100), (cl.WindowWidth, cl.WindowHeight));
    }

    [Theory]
    [InlineData("--seed")]
    [InlineData("--window-size")]
    [InlineData("--frames")]
    [InlineData("--author")]
    [InlineData("--bogus")]
    public void A_runaway_or_garbled_value_is_echoed_short_and_escaped(string option)
    {
        // Ten characters come before the nines, counting each escape as one, which makes the
        // 100,010 the message must report.
        var value = "1\t2\u202E3\u200F\u001B[2J" + new string('9', 100_000);
        // An unknown option is itself the garbled text, so --bogus passes the value alone.
        // --frames goes with a valid --screenshot, as in the rows above.
        string[] args = option == "--bogus" ? [value] : option == "--frames" ? ["--screenshot", Path.Combine(m_dir, "s.png"), option, value] : [option, value];

        var error = CommandLine.Parse(args).Error!;

        Assert.True(error.Length < 200, $"{error.Length} characters");
        // No closing quote is expected after the nines, as the value is cut somewhere among them.
        Assert.Contains("'1\\t2\\u202E3\\u200F\\u001B[2J999", error);
        // char.IsControl is false for U+202E and U+200F, which are format characters, so the two
        // are named separately.
        Assert.DoesNotContain(error, c => char.IsControl(c) || c is '\u202E' or '\u200F');
        Assert.Contains("(100,010 characters)", error);
    }
}
