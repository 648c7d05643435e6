/*
 * Drives the game's window with weighted random input for a set number of minutes, then audits
 * what is left behind. An attribute decides from an environment variable whether the test runs,
 * and the test reads its length from the same variable. One loop reacts to newly ended levels,
 * performs a random action and samples the process's resident memory until the time is up.
 * Afterwards the win lines in the game's output, its analytics log and its JSON store are compared
 * with each other, and a report is written before the checks on them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Crease.Window.Tests;

/// <summary>
/// A test that runs only when CREASE_SOAK_MINUTES is set (scripts/soak.sh sets it): it takes minutes, so
/// the normal suite leaves it out.
/// </summary>
public sealed class SoakFactAttribute : FactAttribute
{
    public const string Variable = "CREASE_SOAK_MINUTES";

    public SoakFactAttribute()
    {
        // xUnit runs a fact only while Skip is null, so setting it here is what leaves the test
        // out. Only presence is checked: a value that is not a number gets past this and throws in
        // the test's own parse.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"a long soak; run scripts/soak.sh or set {Variable}";
    }
}

/// <summary>
/// Plays the real window for minutes with random drags, undos, hints, restarts and panel clicks, and
/// checks that the program lives, that its memory stays flat after a warm-up, and that the store holds
/// exactly the levels that were won.
/// </summary>
public sealed class SoakTests : IClassFixture<DisplayFixture>
{
    readonly DisplayFixture m_display;
    readonly ITestOutputHelper m_out;

    public SoakTests(DisplayFixture display, ITestOutputHelper output)
    {
        m_display = display;
        m_out = output;
    }

    // Window pixels (from the top left) of the buttons the soak presses.
    static readonly (int x, int y) Restart = (76, 886), Undo = (204, 886), Hint = (446, 886);
    /// <summary>
    /// The first entry is also NextLevel, as the last of OutOfMovesButtons is also TryAgain, so a
    /// random pick from either list can repeat the favoured button.
    /// </summary>
    static readonly (int x, int y)[] FinishButtons = { (270, 515), (270, 600), (270, 685), (270, 758) };
    static readonly (int x, int y)[] OutOfMovesButtons = { (270, 440), (270, 530), (270, 620) };
    static readonly (int x, int y) NextLevel = (270, 515), TryAgain = (270, 620), VideoClose = (460, 45);

    /// <summary>
    /// Resident memory of a process from Linux's /proc, where the VmRSS line looks like "VmRSS:
    /// 204800 kB"; the digits alone are taken, giving 204800. Without such a line the result is 0.
    /// </summary>
    static long RssKiB(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:"))
                return long.Parse(Regex.Match(line, @"\d+").Value, CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>
    /// The length comes from the variable, not from the ten in the name, and fractions such as 0.5
    /// work with a point in any locale.
    /// </summary>
    [SoakFact]
    public void Ten_minutes_of_random_play_keep_the_program_alive_its_memory_flat_and_its_store_true()
    {
        var minutes = double.Parse(Environment.GetEnvironmentVariable(SoakFactAttribute.Variable)!, CultureInfo.InvariantCulture);
        // One seed feeds both the game and the choice of actions. Since the loop is bound by the
        // clock and reacts to output as it arrives, the same seed need not replay the same run.
        var seed = int.TryParse(Environment.GetEnvironmentVariable("CREASE_SOAK_SEED"), out var s) ? s : 9;
        var random = new Random(seed);
        var dataDir = m_display.NewDataDir("soak");
        using var w = new WindowDriver(m_display, dataDir, new[] { "--seed", seed.ToString(CultureInfo.InvariantCulture) });
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"the level did not come up:\n{w.Game.Output}");

        var report = new StringBuilder();
        void Say(string line)
        {
            report.AppendLine(line);
            m_out.WriteLine(line);
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var total = TimeSpan.FromMinutes(minutes);
        // A fifth of the run, at most two minutes: 5 minutes give 1, while 10 or more give 2.
        var warmUp = TimeSpan.FromMinutes(Math.Min(2, minutes / 5));
        var samples = new List<(double minute, long kib)> { (0, RssKiB(w.Game.Id)) };
        var nextSample = TimeSpan.FromSeconds(20);
        var actions = new Dictionary<string, int>();
        var finishes = 0;
        var fails = 0;

        void Count(string what) => actions[what] = actions.GetValueOrDefault(what) + 1;
        float Rand(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);

        while (clock.Elapsed < total)
        {
            Assert.False(w.Game.HasExited, $"the program died after {clock.Elapsed}:\n{w.Game.Output}");

            // A level just ended: mostly go on as a player would, sometimes poke at the panel.
            var nowFinished = w.Occurrences("level finished");
            var nowFailed = w.Occurrences("level fail");
            // Occurrences gives a running total, so the last total seen is kept and only a rise
            // counts as a new ending. Two wins between passes raise the total by two but bring one
            // click.
            if (nowFinished > finishes)
            {
                finishes = nowFinished;
                // The celebration, then the next button a second later.
                w.PlayOn(2200);
                // The x and y are rolled separately, which still lands on a button because every x
                // in the list is 270. Next level gets 70% plus a quarter of the other 30%, or
                // 77.5%.
                w.ClickPixel(random.Next(10) < 7 ? NextLevel.x : FinishButtons[random.Next(FinishButtons.Length)].x,
                    random.Next(10) < 7 ? NextLevel.y : FinishButtons[random.Next(FinishButtons.Length)].y);
                Count("finish panel");
            }
            else if (nowFailed > fails)
            {
                fails = nowFailed;
                var b = random.Next(10) < 6 ? TryAgain : OutOfMovesButtons[random.Next(OutOfMovesButtons.Length)];
                w.ClickPixel(b.x, b.y);
                Count("out-of-moves panel");
            }

            // This action follows in the same pass even after a panel click. The thresholds are
            // cumulative: a roll of 55 is past 52 and below 60, so it presses undo, which
            // therefore has an 8% share.
            var roll = random.Next(100);
            if (roll < 40)
            {
                // A drag from the paper; now and then it runs far off the window.
                float x1 = Rand(-95, 95), y1 = Rand(-95, 95);
                var far = random.Next(20) == 0;
                float x2 = far ? Rand(-3000, 3000) : Rand(-130, 130), y2 = far ? Rand(-3000, 3000) : Rand(-210, 210);
                // Three rolls in ten hold a key down for the whole drag; it must be released
                // afterwards or it would colour the actions that follow.
                var key = random.Next(10) switch { 0 => "f", 1 => "d", 2 => "r", _ => null };
                if (key != null) w.KeyDown(key);
                w.Drag(x1, y1, x2, y2, steps: random.Next(2, 8));
                if (key != null) w.KeyUp(key);
                Count(far ? "far drag" : key is null ? "drag" : "drag with " + key);
            }
            else if (roll < 52) { w.Key("e"); Count("E"); }
            else if (roll < 60) { w.ClickPixel(Undo.x, Undo.y); Count("undo button"); }
            else if (roll < 70) { w.ClickPixel(Hint.x, Hint.y); Count("hint button"); }
            else if (roll < 75) { w.ClickPixel(Restart.x, Restart.y); Count("restart"); }
            else if (roll < 88)
            {
                // These spots are clicked whether or not a panel is showing, so the clicks also
                // land on ordinary play.
                var all = FinishButtons.Concat(OutOfMovesButtons).ToArray();
                var b = all[random.Next(all.Length)];
                w.ClickPixel(b.x, b.y);
                Count("panel click");
            }
            else if (roll < 94)
            {
                // Let a video that may be playing run to its end, or close it early.
                w.PlayOn(random.Next(2) == 0 ? 6000 : 1500);
                w.ClickPixel(VideoClose.x, VideoClose.y);
                Count("video wait and close");
            }
            else { w.Tap(Rand(-95, 95), Rand(-95, 95)); Count("tap"); }

            if (clock.Elapsed >= nextSample)
            {
                samples.Add((clock.Elapsed.TotalMinutes, RssKiB(w.Game.Id)));
                // Stepping from the planned time, not from now, keeps the 20-second grid; after a
                // long action the next passes catch up with one sample each.
                nextSample += TimeSpan.FromSeconds(20);
            }
        }
        w.PlayOn(1500);
        Assert.False(w.Game.HasExited, $"the program died at the end:\n{w.Game.Output}");
        // Taken after the full time, this sample always lies past the warm-up, so the averages and
        // the maximum below never meet an empty list.
        samples.Add((clock.Elapsed.TotalMinutes, RssKiB(w.Game.Id)));

        // Memory: the samples after the warm-up must not climb.
        var afterWarm = samples.Where(p => p.minute >= warmUp.TotalMinutes).ToList();
        // Averaging three samples damps a single spike. With fewer than six samples after the
        // warm-up, the two averages share some of them.
        var atWarm = afterWarm.Take(3).Average(p => p.kib);
        var atEnd = afterWarm.TakeLast(3).Average(p => p.kib);
        var peak = afterWarm.Max(p => p.kib);

        // Progress: what the game reported as won is what its store holds.
        var won = new List<int>();
        var progression = Path.Combine(dataDir, "analytics", "progression.jsonl");
        if (File.Exists(progression))
            foreach (var line in File.ReadLines(progression))
                if (JsonNode.Parse(line) is { } n && n["status"]?.ToString() == "complete")
                    won.Add(int.Parse(n["progression01"]!.ToString(), CultureInfo.InvariantCulture));
        var store = JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "store.json")))!.AsObject();
        // The level number is the rest of the key: "LevelStateInfo7" with the value 2 counts as
        // level 7 finished.
        var finishedInStore = store.Where(kv => kv.Key.StartsWith("LevelStateInfo") && (int)kv.Value! == 2)
            .Select(kv => int.Parse(kv.Key["LevelStateInfo".Length..], CultureInfo.InvariantCulture)).OrderBy(l => l).ToList();
        var lastLevel = store["str_LastLevel"] is { } ll ? (int)ll : 1;
        var errors = w.Game.Output.Split('\n').Where(l => l.StartsWith("[error]")).ToList();

        Say($"soak: {clock.Elapsed.TotalMinutes:F1} min, seed {seed}, data {dataDir}");
        Say($"actions: {string.Join(", ", actions.OrderByDescending(a => a.Value).Select(a => $"{a.Key} {a.Value}"))}");
        Say($"RSS: start {samples[0].kib / 1024.0:F1} MiB, after warm-up ({warmUp.TotalMinutes:F1} min) {atWarm / 1024:F1} MiB, end {atEnd / 1024:F1} MiB, peak after warm-up {peak / 1024.0:F1} MiB");
        Say($"RSS samples (min: MiB): {string.Join(" ", samples.Select(p => $"{p.minute:F1}:{p.kib / 1024.0:F0}"))}");
        Say($"wins: {finishes} \"level finished\" lines, {won.Count} completions reported ({string.Join(",", won)}); " +
            $"store: finished {string.Join(",", finishedInStore)}, last level {lastLevel}, hints {store["HintCount"]}");
        Say($"errors logged: {errors.Count}{(errors.Count > 0 ? ": " + string.Join(" | ", errors.Distinct().Take(5)) : "")}");
        // Written ahead of the assertions below, so a run that fails them still leaves its figures
        // in the data folder.
        File.WriteAllText(Path.Combine(dataDir, "soak-report.txt"), report.ToString());
        Console.WriteLine(report.ToString());

        // Allows 15% growth plus 16 MiB, in KiB: from 200 MiB at the warm-up the end may reach 246
        // MiB.
        Assert.True(atEnd <= atWarm * 1.15 + 16 * 1024, $"memory climbed after the warm-up:\n{report}");
        Assert.Equal(finishes, won.Count);
        // A level won again is reported again but has one entry in the store, so wins 1, 2, 2 must
        // match a store holding 1 and 2.
        Assert.Equal(won.Distinct().OrderBy(l => l).ToList(), finishedInStore);
        // The stored level follows the latest win, not the highest: after wins 1, 2, 1 it must be
        // 2.
        if (won.Count > 0) Assert.Equal(won[^1] + 1, lastLevel);
        Assert.Empty(errors);
    }
}
