/*
 * Starts the real game on a virtual display and checks how it treats its data folder, by its
 * output, exit code, pixels and the files left on disk. The tests share one DisplayFixture but
 * take data folders of their own from NewDataDir. Most follow one path: prepare the folder, start
 * the game through WindowDriver, wait for a line of output, act, then look at the files. Waiting
 * for the line comes first because input or a second program sent too early would meet a game that
 * is not ready.
 */
using System.Diagnostics;

namespace Crease.Window.Tests;

/// <summary>
/// The data folder as a player meets it: a second window on the same progress, a killed game, F12,
/// and folders or files the game cannot write or read.
/// </summary>
public sealed class DataFolderWindowTests : IClassFixture<DisplayFixture>
{
    const int W = WindowDriver.Width, H = WindowDriver.Height;
    /// <summary>
    /// The same seed for the driven runs and both compared pictures, so that the level does not
    /// vary between them.
    /// </summary>
    static readonly string[] s_seed = { "--seed", "5" };
    readonly DisplayFixture m_display;

    public DataFolderWindowTests(DisplayFixture display) => m_display = display;

    /// <summary>
    /// Runs the replay command on a folder and returns its exit code, error text and running time.
    /// The time includes starting dotnet, so callers can only hold it against a lower bound.
    /// </summary>
    static (int code, string err, TimeSpan took) ReplayOn(string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.ProgramPath, "replay", "--data-dir", dataDir, "--level", "1", "--hint", "--json" })
            psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Error output is read in the background while standard output is drained. Read one after
        // the other, a full pipe on the unread stream could block the program and this test with
        // it.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) throw new TimeoutException("the replay did not end");
        p.WaitForExit();
        return (p.ExitCode, err.Result, clock.Elapsed);
    }

    /// <summary>
    /// Asks xdotool every 100 ms for up to 30 seconds. The title is a pattern, so a caller who
    /// wants the whole title to match must anchor it with ^ and $.
    /// </summary>
    bool WindowAppears(string title)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                if (Tools.Run("xdotool", m_display.Display, "search", "--onlyvisible", "--name", title).Trim().Length > 0) return true;
            }
            catch (InvalidOperationException)
            {
                // xdotool exits 1 while nothing matches.
            }
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>
    /// Counts in subfolders too, so a picture that lands in an unexpected place below the folder is
    /// found.
    /// </summary>
    static int Pngs(string folder) => Directory.GetFiles(folder, "*.png", SearchOption.AllDirectories).Length;

    /// <summary>Pixels of the notice's dark band across the lower part of the window.</summary>
    static int NoticePixels(Picture pic)
    {
        // In a window of 540 × 960 this scans rows 729 to 805 and columns 60 to 479, 32,340
        // pixels. A pixel counts as dark when its three channels add up to less than 120, an
        // average below 40.
        var n = 0;
        for (var y = (int)(H * 0.76); y < (int)(H * 0.84); y++)
            for (var x = 60; x < W - 60; x++)
            {
                var (r, g, b) = pic.At(x, y);
                if (r + g + b < 120) n++;
            }
        return n;
    }

    [Fact]
    public void A_second_window_on_the_same_progress_is_refused_and_a_killed_game_leaves_no_lock_behind()
    {
        var dataDir = m_display.NewDataDir("one-writer");
        using (var first = new WindowDriver(m_display, dataDir, s_seed))
        {
            // The first game must be up, and so hold the folder, before the second starts;
            // otherwise either could win it.
            Assert.True(first.WaitForOutput("OnRewardVideoAdLoad"), "the level did not come up");

            using var second = new GameProcess(m_display.Display, dataDir, "--window-size", $"{W}x{H}");
            Assert.True(WindowAppears("^Crease is already running$"), $"no window told the player:\n{second.Output}");
            // The same code 3 as the replay gives below for a folder in use.
            Assert.Equal(3, second.WaitForExit(60));
            Assert.Contains("in use by another Crease program", second.Output);
            // Being refused must not disturb the game that holds the folder.
            Assert.False(first.Game.HasExited);

            // A tool waits a little for the folder, then refuses without touching it.
            var (code, err, took) = ReplayOn(dataDir);
            Assert.Equal(3, code);
            Assert.Contains("in use by another Crease program", err);
            Assert.True(took >= TimeSpan.FromSeconds(2.5), $"the replay gave up after {took.TotalSeconds:0.0} s without waiting");
        }
        // Disposing the driver kills the game outright; the next start must not find the folder taken.
        using var again = new WindowDriver(m_display, dataDir, s_seed);
        Assert.True(again.WaitForOutput("OnRewardVideoAdLoad"), $"the level did not come up after a killed game:\n{again.Game.Output}");
        Assert.DoesNotContain("in use", again.Game.Output);
    }

    [Fact]
    public void Links_planted_in_the_data_folder_lead_no_write_outside_it_and_the_game_plays_on()
    {
        var dataDir = m_display.NewDataDir("planted");
        var outside = m_display.NewDataDir("outside");
        var logTarget = Path.Combine(outside, "notes.txt");
        File.WriteAllText(logTarget, "the player's notes\n");
        var json = Path.Combine(outside, "other.json");
        // Kept as a constant so the file behind the store link can be compared with it, character
        // for character, at the end.
        const string OtherJson = "{\"str_LastLevel\": 120, \"HintCount\": 999}";
        File.WriteAllText(json, OtherJson);
        // Maps each folder name to a real folder outside. The targets exist, so a write through a
        // link would succeed and leave an entry to find.
        var folders = new[] { "screenshots", "analytics", ".raylib-capture" }.ToDictionary(f => f, f => Directory.CreateDirectory(Path.Combine(outside, f + "-target")).FullName);
        File.CreateSymbolicLink(Path.Combine(dataDir, "crease.log"), logTarget);
        // This link's target is never made. Opening the link to create a file would make it, which
        // the File.Exists check at the end would show.
        File.CreateSymbolicLink(Path.Combine(dataDir, "crease.lock"), Path.Combine(outside, "lock-target"));
        File.CreateSymbolicLink(Path.Combine(dataDir, "store.json"), json);
        foreach (var (name, target) in folders)
            Directory.CreateSymbolicLink(Path.Combine(dataDir, name), target);

        using var w = new WindowDriver(m_display, dataDir, s_seed);
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"the level did not come up:\n{w.Game.Output}");
        Assert.True(w.WaitForOutput("notice: Progress will not be saved"), $"no notice that progress is not saved:\n{w.Game.Output}");
        // F12 is pressed directly, since the driver's Screenshot hands back a picture and none may
        // be written here.
        w.KeyDown("F12");
        w.KeyUp("F12");
        Assert.True(w.WaitForOutput("cannot write the screenshot"), $"no log line for the refused picture:\n{w.Game.Output}");
        w.Key("Escape");
        // The menu is laid out (and so can be clicked) once it says so.
        Assert.True(w.WaitForOutput("pause_panel"), $"the Esc menu did not open:\n{w.Game.Output}");
        w.ClickPixel(270, 783);
        // The files are compared only once the game has ended, so that anything written while it
        // closes is covered too.
        Assert.Equal(0, w.Game.WaitForExit(20));

        Assert.Equal("the player's notes\n", File.ReadAllText(logTarget));
        Assert.Equal(OtherJson, File.ReadAllText(json));
        Assert.False(File.Exists(Path.Combine(outside, "lock-target")), "the lock link's target was made");
        foreach (var (name, target) in folders)
            Assert.True(Directory.GetFileSystemEntries(target).Length == 0, $"something was written through the {name} link");
        Assert.DoesNotContain("Unhandled exception", w.Game.Output);
    }

    [Fact]
    public void F12_keeps_one_picture_in_the_data_folder_and_none_where_the_game_was_started()
    {
        var dataDir = m_display.NewDataDir("f12");
        var started = m_display.NewDataDir("started-from");
        using var w = new WindowDriver(m_display, dataDir, s_seed, started);
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), "the level did not come up");

        w.Screenshot();
        Assert.True(w.WaitForOutput("notice: Screenshot saved"), $"no notice for the picture:\n{w.Game.Output}");
        w.Screenshot();
        // Lets the game run on before the files are counted, so that a copy written late is
        // counted as well.
        w.PlayOn(500);

        Assert.Equal(2, Directory.GetFiles(Path.Combine(dataDir, "screenshots"), "crease-*.png").Length);
        // The line above counts by name in screenshots alone. This one counts every .png below the
        // data folder, so a stray copy beside the two would make it 3.
        Assert.Equal(2, Pngs(dataDir));
        Assert.Equal(0, Pngs(started));
    }

    [Fact]
    public void An_unwritable_data_folder_is_told_in_the_window_and_F12_does_not_end_the_game()
    {
        // A plain file stands where the data folder's parent should be. Nothing can be created
        // below a file, whatever rights the user has, so this works for root too.
        var blocker = Path.Combine(m_display.NewDataDir("blocked"), "a-file");
        File.WriteAllText(blocker, "not a folder");
        var dataDir = Path.Combine(blocker, "crease");

        using var w = new WindowDriver(m_display, dataDir, s_seed);
        Assert.True(w.WaitForOutput("notice: Progress will not be saved"), $"no notice that progress is not saved:\n{w.Game.Output}");
        w.KeyDown("F12");
        w.KeyUp("F12");
        Assert.True(w.WaitForOutput("cannot write the screenshot"), $"no log line for the failed picture:\n{w.Game.Output}");
        Assert.True(w.WaitForOutput("notice: Screenshot could not be saved"), $"no notice for the failed picture:\n{w.Game.Output}");
        // A fold and some more play follow the failed picture, so a game that ends a little later
        // is caught as well.
        w.Drag(50, 0, -50, 0);
        w.PlayOn(500);
        Assert.False(w.Game.HasExited, $"the game ended:\n{w.Game.Output}");
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_screenshot_asked_for_an_unwritable_place_is_logged_and_the_run_ends_cleanly()
    {
        // The folder is there and the name ends in .png, so the run starts; but no file system takes a
        // name this long, which shows only when the picture is written.
        var tooLong = Path.Combine(m_display.NewDataDir("shot-blocked"), new string('n', 300) + ".png");

        using var game = new GameProcess(m_display.Display, m_display.NewDataDir("shot"),
            "--screenshot", tooLong, "--frames", "5", "--window-size", $"{W}x{H}");

        Assert.Equal(1, game.WaitForExit(120));
        Assert.Contains("cannot write the screenshot", game.Output);
        // The .NET runtime prints this phrase when an exception ends a program, so its absence
        // tells a handled failure from a crash.
        Assert.DoesNotContain("Unhandled exception", game.Output);
    }

    [Fact]
    public void A_store_the_game_may_not_read_is_kept_and_the_window_says_progress_will_not_be_saved()
    {
        // Tests run as root, who may read any file; a folder under the store's name is refused to everyone.
        var dataDir = m_display.NewDataDir("unreadable");
        var store = Path.Combine(dataDir, "store.json");
        Directory.CreateDirectory(store);
        // With a file inside, the folder cannot be removed by a plain delete, and emptying or
        // replacing it would show.
        File.WriteAllText(Path.Combine(store, "keep"), "kept");

        var pic = m_display.Screenshot("unreadable", W, H, frames: 20, dataDir: dataDir, s_seed);
        // The control picture: same size, frames and seed, with only the data folder different, so
        // a difference in the dark band comes from the notice.
        var plain = m_display.Screenshot("readable", W, H, frames: 20, dataDir: m_display.NewDataDir("readable"), s_seed);

        // The two limits lie far apart, 4000 and 500, so a few dark pixels of the scene itself do
        // not decide the result.
        Assert.True(NoticePixels(pic) > 4000, $"no notice drawn in the window ({pic.Path})");
        Assert.True(NoticePixels(plain) < 500, $"a notice drawn where progress is saved ({plain.Path})");
        Assert.Equal("kept", File.ReadAllText(Path.Combine(store, "keep")));
        // GetFiles leaves out folders, so the store.json folder is not counted. What this rules
        // out is a file put beside it, such as store.json.bak.
        Assert.Empty(Directory.GetFiles(dataDir, "store.json*"));
    }
}
