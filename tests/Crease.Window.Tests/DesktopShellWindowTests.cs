using System.Diagnostics;
using System.Text;

namespace Crease.Window.Tests;

/// <summary>What the desktop shows of the program besides its window's contents: the window's icon, and the console at start.</summary>
public sealed class DesktopShellWindowTests : IClassFixture<DisplayFixture>
{
    readonly DisplayFixture m_display;

    public DesktopShellWindowTests(DisplayFixture display) => m_display = display;

    static string IconFile => Path.Combine(Path.GetDirectoryName(GameProcess.ProgramPath)!, "content", "icon.png");

    [Fact]
    public void The_window_carries_the_games_icon_for_the_window_system()
    {
        using var game = new GameProcess(m_display.Display, m_display.NewDataDir("icon"), "--mute");
        var icon = WaitForIcon(game);
        Assert.True(icon.Length > 2, $"the window has no _NET_WM_ICON:\n{game.Output}");
        var png = new Picture(IconFile);
        Assert.Equal(png.Width, (int)icon[0]);
        Assert.Equal(png.Height, (int)icon[1]);

        // The window system holds 0xAARRGGBB per pixel, row by row: the flap, the sheet and the tile
        // must be the file's colours, and the tile's rounded corner see-through.
        foreach (var (x, y) in new[] { (140, 110), (70, 180), (128, 20) })
        {
            var argb = icon[2 + y * png.Width + x];
            var (r, g, b) = png.At(x, y);
            Assert.Equal(255u, argb >> 24);
            Assert.Equal((r, g, b), ((int)(argb >> 16 & 255), (int)(argb >> 8 & 255), (int)(argb & 255)));
        }
        Assert.Equal(0u, icon[2] >> 24);
        // The flap shows the back of the paper, a colour far from the front's.
        Assert.True(png.At(140, 110) != png.At(70, 180), "the icon's flap and sheet are one colour");
    }

    /// <summary>The icon's cardinals as the window system holds them, once the program has set them.</summary>
    uint[] WaitForIcon(GameProcess game)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !game.HasExited)
        {
            string ids;
            try
            {
                ids = Tools.Run("xdotool", m_display.Display, "search", "--pid", game.Id.ToString(), "--name", "^Crease$");
            }
            catch (InvalidOperationException)
            {
                ids = ""; // no window yet: xdotool exits 1
            }
            foreach (var id in ids.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var text = Tools.Run("xprop", m_display.Display, "-id", id.Trim(), "-len", "400000", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON");
                var eq = text.IndexOf('=');
                if (eq < 0) continue;
                return text[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                    .Select(uint.Parse).ToArray();
            }
            Thread.Sleep(100);
        }
        return [];
    }

    [Fact]
    public void Without_a_sound_device_the_console_says_one_line_and_the_log_keeps_the_sound_librarys_messages()
    {
        var data = m_display.NewDataDir("silent");
        var (code, console) = RunQuiet(data, "--screenshot", Path.Combine(data, "shot.png"), "--frames", "3");
        Assert.Equal(0, code);
        var lines = console.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(["[warning] no audio device: the game runs silently"], lines);

        var log = File.ReadAllLines(Path.Combine(data, "crease.log"));
        var sound = log.Where(l => l.Contains("[info] sound library: ")).ToArray();
        Assert.NotEmpty(sound);
        // Filled in from the library's own arguments, not left as its format.
        Assert.DoesNotContain(sound, l => l.Contains("%s") || l.Contains("%d"));
    }

    /// <summary>
    /// Runs the program without --verbose, as a player's shell would, where it cannot open a sound device:
    /// on a machine with a sound card the library is pointed at an empty configuration and no sound server.
    /// </summary>
    (int code, string console) RunQuiet(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameProcess.ProgramPath);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = m_display.Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (Directory.Exists("/dev/snd"))
        {
            var empty = Path.Combine(dataDir, "empty-alsa.conf");
            File.WriteAllText(empty, "");
            psi.Environment["ALSA_CONFIG_PATH"] = empty;
            psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dataDir, "no-such-socket");
        }
        var output = new StringBuilder();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException($"the program did not finish:\n{output}");
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }
}
