/*
 * Runs the replay command as a separate process and judges it by exit code, printed JSON and the
 * files it leaves behind. Most tests make fresh folders under one temporary root, pass them to a
 * shared runner as home, data or temporary folder, check the exit code and only then read the
 * answer. The cases cover disks and stores that fail, options that must agree with each other,
 * refused input, a long random run and the analytics files. The unwritable-output test starts its
 * own shell, because it needs standard output sent to a device.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Crease.Window.Tests;

/// <summary>crease replay as a level author runs it: headless, from the command line, on any input.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    readonly string m_root = Directory.CreateTempSubdirectory("crease-replay-cmd-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A name used twice gives the same folder again, with whatever the first use left there; cases
    /// that need separate folders add a random suffix.
    /// </summary>
    string Fresh(string name) => Directory.CreateDirectory(Path.Combine(m_root, name)).FullName;

    sealed record Run(int Code, string Out, string Err)
    {
        /// <summary>
        /// Parses the output anew on each access and throws if it is not a JSON object, so tests
        /// check the exit code first to fail with the program's own error text.
        /// </summary>
        public JsonObject Json => JsonNode.Parse(Out)!.AsObject();
    }

    /// <summary>Runs the program to its end with a home, data and temporary folder of the test's own.</summary>
    Run Replay(IEnumerable<string> args, string home, int seconds = 60, string? tmp = null, Dictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameProcess.ProgramPath);
        psi.ArgumentList.Add("replay");
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Both variables point below the test's home, so a fallback to the player's folder lands
        // there and not in the real one.
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        if (tmp != null) psi.Environment["TMPDIR"] = tmp;
        // Applied last, so a case's own variables win over those set above.
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, since a long answer could fill the pipe and keep the
        // program from ending.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"crease replay {string.Join(' ', args)} did not end within {seconds} s");
        }
        p.WaitForExit();
        return new Run(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Puts the option before each drag: "a", "b" becomes --drag a --drag b.
    /// </summary>
    static string[] Drags(params string[] drags) => drags.SelectMany(d => new[] { "--drag", d }).ToArray();

    [Fact]
    public void On_a_full_disk_a_replay_prints_its_answer_and_keeps_the_store()
    {
        const string Kept = "{\"HintCount\": 4}";
        using var disk = new Crease.Engine.Tests.FullDisk(("store.json", Kept), ("crease.log", ""));

        var run = Replay(["--data-dir", disk.Path, "--level", "1", "--hint", .. Drags("10,0:-10,0"), "--json"], Fresh("home-full"));

        Assert.True(run.Code == 0, $"exit {run.Code}:\n{run.Err}");
        Assert.Equal(2, run.Json["pieces"]!.AsArray().Count);
        Assert.DoesNotContain("Unhandled exception", run.Err);
        // A save that fails must not cut the old file short: the text from before the run has to
        // be there in full.
        Assert.Equal(Kept, File.ReadAllText(disk.File("store.json")));
    }

    [Theory]
    [InlineData("a byte that is not UTF-8", true)]
    [InlineData("a lone surrogate", true)]
    [InlineData("a FIFO", false)]
    [InlineData("a link to /dev/zero", false)]
    public void A_hostile_store_neither_crashes_nor_hangs_a_replay_and_is_kept(string what, bool damaged)
    {
        var dir = Fresh("hostile-" + what.Replace(' ', '-').Replace('/', '-'));
        var store = Path.Combine(dir, "store.json");
        // Stays null for the FIFO and the link, which the switch creates itself. Writing bytes to
        // those paths would block or go to the device.
        byte[]? content = null;
        switch (what)
        {
            case "a byte that is not UTF-8":
                // The byte 0xFF occurs nowhere in valid UTF-8. The content is joined from byte
                // pieces because a string could not carry it into the file.
                content = [.. "{\"HintCount\": 4, \"lastTimeStr\": \"x"u8, 0xFF, .. "\"}"u8];
                break;
            case "a lone surrogate":
                content = "{\"HintCount\": 4, \"lastTimeStr\": \"\\ud800\"}"u8.ToArray();
                break;
            case "a FIFO":
                // Opening a FIFO for reading waits for a writer that does not come, so a program
                // that simply opened the store would run into the time limit.
                using (var mk = Process.Start("mkfifo", [store])) mk.WaitForExit();
                break;
            default:
                // Reading this device does not reach an end, so loading the whole store would not
                // either.
                File.CreateSymbolicLink(store, "/dev/zero");
                break;
        }
        if (content != null) File.WriteAllBytes(store, content);

        var run = Replay(["--data-dir", dir, .. Drags("10,0:-10,0"), "--json"], Fresh("home-" + Guid.NewGuid().ToString("N")[..6]), seconds: 60);

        Assert.True(run.Code == 0, $"exit {run.Code}:\n{run.Err}");
        Assert.Equal(2, run.Json["pieces"]!.AsArray().Count);
        var log = File.ReadAllText(Path.Combine(dir, "crease.log"));
        if (damaged)
        {
            // Exactly one copy is set aside, byte for byte, so the player's damaged data can still
            // be recovered.
            var aside = Assert.Single(Directory.GetFiles(dir, "store.json.damaged-*"));
            Assert.Equal(content, File.ReadAllBytes(aside));
            Assert.Contains("moved it to", log);
        }
        else
        {
            Assert.Empty(Directory.GetFiles(dir, "store.json.damaged-*"));
            Assert.Contains("left untouched", log);
        }
    }

    [Theory]
    [InlineData("--json")]
    [InlineData("--scene", "layered", "--json")]
    public void An_answer_that_cannot_be_written_is_a_clear_error_and_exit_1(params string[] options)
    {
        // Standard output on a full device, through the shell as a player would send it.
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, UseShellExecute = false };
        // The shell takes the program path as $0 and the options as "$@", so neither needs quoting
        // inside the script. exec puts dotnet in the shell's place, and the exit code checked
        // below is the program's.
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("exec dotnet \"$0\" replay --drag 10,0:-10,0 \"$@\" > /dev/full");
        psi.ArgumentList.Add(GameProcess.ProgramPath);
        foreach (var o in options) psi.ArgumentList.Add(o);
        psi.Environment["HOME"] = Fresh("home-devfull");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the replay did not end");

        Assert.Equal(1, p.ExitCode);
        Assert.Contains("cannot write the answer", err.Result);
        Assert.DoesNotContain("Unhandled exception", err.Result);
    }

    [Fact]
    public void Without_a_data_folder_a_replay_leaves_the_players_progress_and_the_temporary_area_as_they_were()
    {
        var home = Fresh("home");
        var tmp = Fresh("tmp");
        var player = Path.Combine(home, ".local", "share", "crease");

        var run = Replay(["--level", "7", "--hint", "--hint", "--json"], home, tmp: tmp);

        Assert.True(run.Code == 0, run.Err);
        Assert.Equal(1, (int)run.Json["hintCount"]!);
        Assert.False(Directory.Exists(player), $"the replay wrote into the player's folder {player}");
        // TMPDIR pointed here, so a working folder the replay made for itself has to be gone again
        // by the time it ends.
        Assert.Empty(Directory.GetFileSystemEntries(tmp));
    }

    [Fact]
    public void Without_a_level_the_bare_sheet_takes_every_fold()
    {
        var home = Fresh("bare");
        var run = Replay([.. Drags("10,0:-10,0", "-10,50:-10,-50", "-50,-10:-90,-10"), "--json"], home);

        Assert.True(run.Code == 0, run.Err);
        Assert.Equal(3, (int)run.Json["foldLevel"]!);
        // Each of the three creases runs through all the layers lying there, so the count doubles
        // every time: 2, 4, 8.
        Assert.Equal(8, run.Json["pieces"]!.AsArray().Count);
        Assert.False(run.Json.ContainsKey("target"));
    }

    [Fact]
    public void A_bare_sheet_replay_logs_no_errors()
    {
        var data = Fresh("bare-log");
        var run = Replay(["--data-dir", data, .. Drags("10,0:-10,0", "-10,50:-10,-50"), "--undo", "--redo", "--json"], Fresh("bare-log-home"));

        Assert.True(run.Code == 0, run.Err);
        var log = File.ReadAllLines(Path.Combine(data, "crease.log"));
        // An empty log would pass the next check without proving anything.
        Assert.NotEmpty(log);
        Assert.DoesNotContain(log, l => l.Contains("[error]", StringComparison.Ordinal));
    }

    public static TheoryData<string[], string[]> SameFolds => new()
    {
        // a drag's own mode or view, against the same for the whole run
        { Drags("10,0:-10,0", "-50,50:-60,60@top"), ["--mode", "top", .. Drags("10,0:-10,0", "-50,50:-60,60")] },
        { ["--mode", "top", .. Drags("10,0:-10,0", "-50,50:-60,60@all")], Drags("10,0:-10,0", "-50,50:-60,60") },
        { Drags("10,0:-10,0", "-90,90:-60,60@inside"), ["--mode", "inside", .. Drags("10,0:-10,0@all", "-90,90:-60,60")] },
        { Drags("30,30:-20,-20@back"), ["--back", .. Drags("30,30:-20,-20")] },
        { ["--back", .. Drags("30,30:-20,-20@front")], Drags("30,30:-20,-20") },
    };

    [Theory]
    [MemberData(nameof(SameFolds))]
    public void A_drag_may_carry_its_own_fold_mode_and_view(string[] perDrag, string[] wholeRun)
    {
        // Both runs can share this home: without a data folder a replay leaves nothing there for
        // the second to pick up.
        var home = Fresh("modes-" + Guid.NewGuid().ToString("N")[..6]);
        var a = Replay([.. perDrag, "--json"], home);
        var b = Replay([.. wholeRun, "--json"], home);

        Assert.True(a.Code == 0, a.Err);
        Assert.Equal(b.Out, a.Out);
    }

    [Fact]
    public void Per_drag_modes_mix_in_one_run()
    {
        var home = Fresh("mix");
        var mixed = Replay([.. Drags("10,0:-10,0", "-50,50:-60,60@top"), "--json"], home);
        var whole = Replay([.. Drags("10,0:-10,0", "-50,50:-60,60"), "--json"], home);

        // The second crease cuts both layers in one run and just the top one in the other, so the
        // counts have to differ. Equal counts would mean the suffix was ignored.
        Assert.NotEqual(whole.Json["pieces"]!.AsArray().Count, mixed.Json["pieces"]!.AsArray().Count);
    }

    /// <summary>
    /// Pairs arguments with text the error must contain. 2147483647 still fits an int, so it has to
    /// be refused by range and not by parsing; 3601 shows that the limit lies no higher than 3600.
    /// </summary>
    public static TheoryData<string[], string> BadInput => new()
    {
        { ["--frames-per-drag", "2147483647", "--drag", "10,0:-10,0"], "--frames-per-drag" },
        { ["--frames-per-drag", "3601", "--drag", "10,0:-10,0"], "--frames-per-drag" },
        { ["--drag", "10,0:-10,0@sideways"], "--drag" },
        { ["--drag", "10,0:-10,0@top@inside"], "--drag" },
        { ["--drag", "10,0:-10,0", "--hint"], "--hint needs --level" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Input_it_cannot_follow_is_refused_at_once_with_the_option_named(string[] args, string option)
    {
        var run = Replay(args, Fresh("bad-" + Guid.NewGuid().ToString("N")[..6]), seconds: 30);

        // Refused input exits with 2, unlike the 1 of an answer that cannot be written. Standard
        // output stays empty, so a script reading it does not take an error for an answer.
        Assert.Equal(2, run.Code);
        Assert.Contains(option, run.Err);
        Assert.Equal("", run.Out);
    }

    [Fact]
    public void Ten_thousand_drags_that_press_panels_and_buttons_print_the_paper_on_the_table()
    {
        // Drags anywhere in the window: on the paper, the table, the buttons, and the panels that open.
        var random = new Random(7);
        var args = new List<string> { "--level", "1", "--json" };
        // Back is pressed too, but a drag that would tap it (press and release on it) lets go beside it:
        // the level choice it leads to has no paper to print.
        static bool OnBack(int x, int y) => x is >= -106 and <= -52 && y is >= 161 and <= 192;
        for (var i = 0; i < 10_000; i++)
        {
            // The upper bound of Next is exclusive, so x runs from -110 to 110 and y from -195 to
            // 195. The fixed seed repeats the same drags on each run.
            int x1 = random.Next(-110, 111), y1 = random.Next(-195, 196), x2 = random.Next(-110, 111), y2 = random.Next(-195, 196);
            // Moving the release by 60 takes x from -106 … -52 to -46 … 8, which is off the button
            // and still in the window.
            if (OnBack(x1, y1) && OnBack(x2, y2)) x2 += 60;
            args.AddRange(["--drag", $"{x1},{y1}:{x2},{y2}"]);
        }

        var run = Replay(args, Fresh("many"), seconds: 120);

        Assert.True(run.Code == 0, run.Err);
        var pieces = run.Json["pieces"]!.AsArray();
        Assert.NotEmpty(pieces);
        // Folding keeps the paper: the pieces on the table add up to the whole 200 × 200 sheet.
        var area = pieces.Sum(p => Area(p!["points"]!.AsArray().Select(q => ((double)q![0]!, (double)q[1]!)).ToArray()));
        // Layers that overlap are each counted, so folding does not shrink the sum. The margin of
        // 10 in 40,000 leaves room for rounding over many folds.
        Assert.InRange(area, 39_990, 40_010);
    }

    /// <summary>
    /// The last row shows that the switch goes by its value, not by its presence: "0" leaves
    /// recording on.
    /// </summary>
    public static TheoryData<Dictionary<string, string>, string?> AnalyticsSettings => new()
    {
        // environment, the channel recorded (none: nothing written)
        { new(), "desktop" },
        { new() { ["CREASE_ANALYTICS_CHANNEL"] = "beta" }, "beta" },
        { new() { ["CREASE_NO_ANALYTICS"] = "1" }, null },
        { new() { ["CREASE_NO_ANALYTICS"] = "0" }, "desktop" },
    };

    [Theory]
    [MemberData(nameof(AnalyticsSettings))]
    public void Analytics_record_the_desktop_channel_and_can_be_turned_off(Dictionary<string, string> env, string? channel)
    {
        var data = Fresh("analytics-" + Guid.NewGuid().ToString("N")[..6]);
        // The hint wins level 1, which is what gives the progression file its "complete" entry.
        var run = Replay(["--data-dir", data, "--level", "1", "--hint", "--json"], Fresh("analytics-home-" + Guid.NewGuid().ToString("N")[..6]), env: env);

        Assert.True(run.Code == 0, run.Err);
        Assert.True((bool)run.Json["finished"]!, "the hint should have won level 1");
        var folder = Path.Combine(data, "analytics");
        if (channel is null)
        {
            Assert.False(Directory.Exists(folder), "analytics were written although turned off");
            Assert.Contains("turned off", File.ReadAllText(Path.Combine(data, "crease.log")));
            return;
        }
        // Other events may come before or after it; First throws when no start was recorded at
        // all.
        var start = File.ReadLines(Path.Combine(folder, "events.jsonl")).Select(l => JsonNode.Parse(l)!).First(e => (string?)e["event"] == "start");
        Assert.Equal(channel, (string?)start["channel"]);
        Assert.Contains(File.ReadLines(Path.Combine(folder, "progression.jsonl")), l => l.Contains("\"complete\""));
    }

    /// <summary>
    /// The shoelace sum over the outline, with % closing it from the last corner to the first. For
    /// (0,0), (2,0), (2,1), (0,1) the terms are 0, 2, 2, 0, so twice is 4 and the area 2. Abs is
    /// needed because a piece turned over by a fold may list its corners the other way round, which
    /// makes the sum negative.
    /// </summary>
    static double Area((double x, double y)[] p)
    {
        var twice = 0.0;
        for (var i = 0; i < p.Length; i++)
        {
            var (x1, y1) = p[i];
            var (x2, y2) = p[(i + 1) % p.Length];
            twice += x1 * y2 - x2 * y1;
        }
        return Math.Abs(twice) / 2;
    }
}
