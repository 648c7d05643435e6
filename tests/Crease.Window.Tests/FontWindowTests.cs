/*
 * Runs the program in a process of its own against damaged fonts and reads the result from its
 * exit code, its output and its screenshot. The test copies the program folder to scratch, damages
 * both fonts there with FontFileTests.Damaged, and has Run start the copy on the fixture's virtual
 * display. Damage must be in place before Run, and the scratch folder goes away afterwards whether
 * the test passes or not.
 */
using System.Diagnostics;
using System.Security.Cryptography;

namespace Crease.Window.Tests;

/// <summary>
/// The real program with its fonts damaged, from a copy of the program and its content in a scratch
/// folder: it says which font it cannot use, draws with the built-in one, and runs to its end.
/// </summary>
public sealed class FontWindowTests : IClassFixture<DisplayFixture>
{
    const int W = 540, H = 960;
    readonly DisplayFixture m_display;

    public FontWindowTests(DisplayFixture display) => m_display = display;

    static string Hash(string file) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));

    static void Copy(string from, string to)
    {
        // File.Copy refuses to overwrite, so the target must not already hold files of the same
        // names.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("zero-length tables")]
    [InlineData("missing")]
    public void A_damaged_font_is_named_and_the_game_draws_with_the_built_in_one(string how)
    {
        var shipped = FontFileTests.ShippedFont("DejaVuSans.ttf");
        // Hashed before the run, to show at the end that the font beside the real program was left
        // alone.
        var shippedHash = Hash(shipped);
        var scratch = Directory.CreateTempSubdirectory("crease-fonts-").FullName;
        try
        {
            var program = Path.Combine(scratch, "program");
            Copy(Path.GetDirectoryName(GameProcess.ProgramPath)!, program);
            var fonts = Path.Combine(program, "content", "fonts");
            foreach (var name in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" })
            {
                var path = Path.Combine(fonts, name);
                var damaged = FontFileTests.Damaged(how, File.ReadAllBytes(path));
                // For "missing" this deletion is the whole damage; the other kinds write a new
                // file in its place.
                File.Delete(path);
                if (damaged is not null) File.WriteAllBytes(path, damaged);
            }
            var shot = Path.Combine(scratch, "shot.png");

            var (code, output) = Run(program, m_display.NewDataDir("font-" + how.Replace(' ', '-')),
                "--mute", "--screenshot", shot, "--frames", "10", "--window-size", $"{W}x{H}");

            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            // Both fonts must be named, each by its full path in the copy, which also shows that
            // the program read its fonts from there.
            foreach (var name in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" })
                Assert.Contains($"font {Path.Combine(fonts, name)} cannot be used (", output);
            Assert.Contains("using the built-in one", output);
            var pic = new Picture(shot);
            Assert.Equal((W, H), (pic.Width, pic.Height));
            Assert.Equal(shippedHash, Hash(shipped));
        }
        finally
        {
            Directory.Delete(scratch, true);
        }
    }

    (int code, string output) Run(string program, string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = program,
        };
        psi.ArgumentList.Add(Path.Combine(program, "crease.dll"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add("--verbose");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = m_display.Display;
        // Mesa then renders on the CPU, so the test needs no graphics card.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var process = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        // The two streams report on background threads, so the shared builder needs the lock. Each
        // stream ends with a null Data, which adds just an empty line.
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        // Both pipes are read while the program runs; if one filled up unread, the program would
        // block on writing and never exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(120_000))
        {
            // The whole tree is killed so that no child of the program outlives the test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not exit within 120 s:\n" + output);
        }
        // The wait with a timeout can return before the last output lines have arrived; this one
        // also waits for both streams to end.
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }
}
