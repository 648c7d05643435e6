/*
 * Runs the level command as a separate process and checks its exit code, its messages and the
 * files it leaves. Crease starts the program and collects both output streams into a Run, while
 * Write puts input files in a temporary root that also serves as the program's home. One test
 * feeds the generated level back through replay; the others expect a refusal. Dispose removes the
 * root after the test, so nothing is carried over.
 */
using System.Diagnostics;

namespace Crease.Window.Tests;

/// <summary>crease level --from-fold as an author runs it, on good files and on hostile ones: a clear message and exit code 1, never a crash or a hang.</summary>
public sealed class LevelCommandTests : IDisposable
{
    readonly string m_root = Directory.CreateTempSubdirectory("crease-level-cmd-").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so an IOException
        // during clean-up is dropped.
        try { Directory.Delete(m_root, recursive: true); } catch (IOException) { }
    }

    public sealed record Run(int Code, string Out, string Err);

    /// <summary>Runs the program to its end with a home of the test's own, so nothing reaches a player's folder.</summary>
    public static Run Crease(IEnumerable<string> args, string home, int seconds = 120)
    {
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        // The child inherits this process's environment, where XDG_DATA_HOME may already be set
        // and would take precedence over a default derived from HOME.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills a pipe nobody reads would block,
        // and would then look like a hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // On a timeout the whole process tree is killed before the throw, so a hanging command
        // fails its test and leaves no process behind.
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"crease {string.Join(' ', args)} did not end in {seconds} s");
        }
        return new Run(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// A unit square with four border edges and one valley crease from vertex 0 at (0,0) to vertex
    /// 2 at (1,1), which takes exactly one fold.
    /// </summary>
    const string Diagonal = """
        {"file_spec":1.1,"frame_classes":["creasePattern"],
         "vertices_coords":[[0,0],[1,0],[1,1],[0,1]],
         "edges_vertices":[[0,1],[1,2],[2,3],[3,0],[0,2]],
         "edges_assignment":["B","B","B","B","V"]}
        """;

    string Write(string name, string text)
    {
        var path = Path.Combine(m_root, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Checks the full round trip: the pattern becomes a level file, that file's first hint becomes
    /// a drag, and replaying the drag must win.
    /// </summary>
    [Fact]
    public void A_pattern_becomes_a_level_that_replay_plays_from_its_file_to_a_win()
    {
        var level = Path.Combine(m_root, "diagonal.txt");
        var made = Crease(["level", "--from-fold", Write("diagonal.fold", Diagonal), "--out", level], m_root);
        Assert.True(made.Code == 0, made.Err);
        Assert.Contains("a level of 1 fold", made.Out);

        var data = global::Crease.Game.LevelData.ConvertToObjetc(File.ReadAllText(level))!;
        var h = data.hintList![0];
        // Commas already separate the coordinates, so the numbers need a decimal point whatever
        // the machine's culture: 0.5 written as "0,5" would read as two values.
        var drag = FormattableString.Invariant($"{h.startPos.X},{h.startPos.Y}:{h.endPos.X},{h.endPos.Y}");
        var played = Crease(["replay", "--level-file", level, "--drag", drag, "--json"], m_root);
        Assert.True(played.Code == 0, played.Err);
        Assert.Contains("\"finished\":true", played.Out);
        Assert.Contains("\"stepText\":\"1/1\"", played.Out);
    }

    /// <summary>
    /// Rows hold a name for the files, the pattern's text and a part of the expected message. In
    /// "huge", 1e400 exceeds the range of a double by itself; in "vast" the coordinates are finite,
    /// but the width of 2e308 passes the limit of about 1.8e308. In "index", edge 4 names vertex 99
    /// where only 0 to 3 exist.
    /// </summary>
    public static TheoryData<string, string, string> Hostile() => new()
    {
        { "garbled", "{\"vertices_coords\": [[0,0],", "not valid JSON" },
        { "deep", new string('[', 5000) + new string(']', 5000), "not valid JSON" },
        { "huge", """{"vertices_coords":[[0,0],[1e400,0],[1,1],[0,1]],"edges_vertices":[[0,1]],"edges_assignment":["B"]}""", "not a finite number" },
        { "vast", """{"vertices_coords":[[-1e308,-1e308],[1e308,-1e308],[1e308,1e308],[-1e308,1e308]],"edges_vertices":[[0,1],[1,2],[2,3],[3,0],[0,2]],"edges_assignment":["B","B","B","B","V"]}""", "too large to measure" },
        { "index", """{"vertices_coords":[[0,0],[1,0],[1,1],[0,1]],"edges_vertices":[[0,1],[1,2],[2,3],[3,0],[0,99]],"edges_assignment":["B","B","B","B","V"]}""", "edges_vertices[4]" },
        { "oblong", """{"vertices_coords":[[0,0],[2,0],[2,1],[0,1]],"edges_vertices":[[0,1],[1,2],[2,3],[3,0],[0,2]],"edges_assignment":["B","B","B","B","V"]}""", "not a square" },
        { "unassigned", """{"vertices_coords":[[0,0],[1,0],[1,1],[0,1]],"edges_vertices":[[0,1],[1,2],[2,3],[3,0],[0,2]],"edges_assignment":["B","B","B","B","U"]}""", "unassigned" },
        // A crease that stops in the middle of the sheet: no fold makes half a line.
        { "half crease", """{"vertices_coords":[[0,0],[1,0],[1,1],[0,1],[0.5,0.5]],"edges_vertices":[[0,1],[1,2],[2,3],[3,0],[0,4]],"edges_assignment":["B","B","B","B","V"]}""", "cannot fold this crease pattern by simple folds" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_pattern_is_refused_with_its_reason_and_nothing_is_written(string name, string text, string reason)
    {
        var output = Path.Combine(m_root, name + ".txt");
        var run = Crease(["level", "--from-fold", Write(name + ".fold", text), "--out", output], m_root);

        Assert.Equal(1, run.Code);
        Assert.Contains(reason, run.Err);
        // The runtime prints this word when an exception escapes, so its absence shows that the
        // program itself reported the error.
        Assert.DoesNotContain("Unhandled", run.Err);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void A_file_past_the_size_cap_is_refused_before_it_is_read()
    {
        var big = Path.Combine(m_root, "big.fold");
        // SetLength makes the file one byte too long without writing any content, and the using
        // closes it before the program opens it.
        using (var f = File.Create(big)) f.SetLength(global::Crease.Game.FoldSheet.MaxBytes + 1);
        var run = Crease(["level", "--from-fold", big, "--out", Path.Combine(m_root, "big.txt")], m_root);
        Assert.Equal(1, run.Code);
        Assert.Contains("more than the", run.Err);
    }

    [Fact]
    public void The_output_is_never_written_through_a_planted_link()
    {
        var decoy = Write("decoy.txt", "decoy");
        var planted = Path.Combine(m_root, "planted.txt");
        // The pattern passed below is a good one, so the link is the only ground for refusal. It
        // gives exit code 2, where a bad pattern gives 1.
        File.CreateSymbolicLink(planted, decoy);

        var run = Crease(["level", "--from-fold", Write("diagonal.fold", Diagonal), "--out", planted], m_root);

        Assert.Equal(2, run.Code);
        Assert.Contains("is a link", run.Err);
        Assert.Equal("decoy", File.ReadAllText(decoy));
    }
}
