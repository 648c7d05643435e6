/*
 * Runs the program's replay command as separate processes that share one data folder, and checks
 * what they leave in store.json. One test lets several winning replays save at the same time and
 * looks for the win of each one that reports success. The other kills a replay shortly after a
 * save, ten times over, and requires a store that still parses each time. Both start processes
 * through StartReplay, and Finish collects the exit code and output of those meant to end by
 * themselves.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Crease.Window.Tests;

/// <summary>Progress on disk while programs race for it or die in the middle of a save.</summary>
public sealed class StoreUnderStressTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets its own empty folder, which
    /// Dispose removes.
    /// </summary>
    readonly string m_dataDir = Directory.CreateTempSubdirectory("crease-stress-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_dataDir, recursive: true); } catch (IOException) { }
    }

    string StorePath => Path.Combine(m_dataDir, "store.json");

    Process StartReplay(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.ProgramPath);
        psi.ArgumentList.Add("replay");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(m_dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    static (int code, string output) Finish(Process p)
    {
        // Both pipes are read while waiting, since a child that fills an unread pipe would block
        // and never exit. The error text is drained but not returned.
        var output = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("a replay did not end");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result);
    }

    /// <summary>The arguments that play level <paramref name="level"/> and drag its solution, as the program reports it.</summary>
    static List<string> SolutionDrags(int level)
    {
        // Standard error is not redirected here, so reading the single pipe to its end before
        // waiting cannot deadlock.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.ProgramPath, "replay", "--level", level.ToString(), "--json" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var solution = JsonNode.Parse(p.StandardOutput.ReadToEnd())!["solution"]!.AsArray();
        p.WaitForExit();
        var args = new List<string> { "--level", level.ToString(), "--json" };
        foreach (var fold in solution)
        {
            // Each fold starts with four numbers, start x, start y, end x and end y, which become
            // "x1,y1:x2,y2". The invariant culture keeps a decimal comma from breaking that form.
            var v = fold!.AsArray().Select(n => ((double)n!).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            args.AddRange(["--drag", $"{v[0]},{v[1]}:{v[2]},{v[3]}"]);
        }
        return args;
    }

    /// <summary>
    /// A key absent from the store reads as 0, so a lost win shows up as 0 instead of the expected
    /// 2.
    /// </summary>
    int StoredInt(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(StorePath));
        return doc.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
    }

    [Fact]
    public void Replays_racing_for_one_folder_keep_every_win_they_report()
    {
        // Each run wins its own level by dragging the level's solution; no two levels are neighbours,
        // since a win also marks the next level unlocked, over a finished mark.
        var wins = new[] { 1, 3, 5, 7 }.Select(level => (level, args: SolutionDrags(level))).ToList();
        // ToList starts all the processes before the first Finish. Left lazy, the query would
        // start and finish them one at a time, and nothing would race.
        var runs = wins.Select(w => (w.level, process: StartReplay(w.args))).ToList();
        var results = runs.Select(r => (r.level, result: Finish(r.process))).ToList();

        // Exit code 3 is tolerated, but only runs that exit with 0 must have their win in the
        // store, and at least one such run is required.
        foreach (var (level, (code, _)) in results) Assert.True(code is 0 or 3, $"level {level}: exit {code}");
        var won = results.Where(r => r.result.code == 0).ToList();
        Assert.NotEmpty(won);
        foreach (var (level, (_, output)) in won)
        {
            Assert.True((bool)JsonNode.Parse(output)!["finished"]!, $"level {level} was not won");
            Assert.Equal(2, StoredInt($"LevelStateInfo{level}"));
        }
    }

    [Fact]
    public void A_replay_killed_in_the_middle_of_its_saves_leaves_a_whole_store()
    {
        // Drags all over the window win, lose, restart and watch videos: the store is written again and again.
        var random = new Random(11);
        var args = new List<string> { "--level", "1", "--json" };
        // Random.Next excludes its upper bound, so x covers -110 to 110 and y -195 to 195. The
        // fixed seed repeats the same drags in every test run.
        for (var i = 0; i < 3000; i++)
            args.AddRange(["--drag", $"{random.Next(-110, 111)},{random.Next(-195, 196)}:{random.Next(-110, 111)},{random.Next(-195, 196)}"]);

        for (var kill = 0; kill < 10; kill++)
        {
            using var p = StartReplay(args);
            // Killed a moment after one of its saves, while it goes on winning, losing and saving.
            var before = File.Exists(StorePath) ? File.GetLastWriteTimeUtc(StorePath) : DateTime.MinValue;
            // Polls for up to 30 seconds (3000 waits of 10 ms) until the store appears or its
            // write time changes, and stops early if the replay ends.
            for (var wait = 0; wait < 3000 && !p.HasExited && (!File.Exists(StorePath) || File.GetLastWriteTimeUtc(StorePath) == before); wait++)
                Thread.Sleep(10);
            // A random delay of 0 to 249 ms makes the kills land at different points of the play
            // that follows a save.
            Thread.Sleep(random.Next(0, 250));
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            if (File.Exists(StorePath))
            {
                // Parse throws on a truncated or half-written file, so reaching the assertion
                // already shows complete JSON.
                using var doc = JsonDocument.Parse(File.ReadAllBytes(StorePath));
                Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
            }
        }

        // A normal run on the same folder shows that the program can still start from whatever the
        // last kill left behind.
        var (code, output) = Finish(StartReplay(["--level", "1", "--json"]));
        Assert.True(code == 0, $"the replay after the kills exited with {code}");
        Assert.NotEmpty(JsonNode.Parse(output)!["pieces"]!.AsArray());
        Assert.Empty(Directory.GetFiles(m_dataDir, "store.json.damaged-*"));
        Assert.True(File.Exists(StorePath), "ten runs of play saved nothing");
    }
}
