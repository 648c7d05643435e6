namespace Crease.Game.Tests.Tools;

/// <summary>The conversion batch says a level is converted only when its file reads back as that level.</summary>
public sealed class AuthorBatchRunnerTests : IDisposable
{
    const string Source = "{\"points\":[{\"x\":0.5,\"y\":0.5},{\"x\":0.5,\"y\":1},{\"x\":0,\"y\":1},{\"x\":0,\"y\":0.5}],\"folds\":[" +
                          "{\"origin\":{\"x\":0.5,\"y\":0.5},\"direction\":{\"x\":-100,\"y\":0}}]}";

    readonly GameTestWorld m_world = new();

    public void Dispose()
    {
        GameBootstrap.Stop();
        m_world.Dispose();
    }

    string DataDir => m_world.DataDir;

    [Fact]
    public void A_level_whose_file_was_not_written_or_does_not_hold_it_is_reported_and_not_called_converted()
    {
        Level.LevelWorld.WriteResource("levels/one/1", Source);
        // Level 2's file cannot be written: a folder stands under its name.
        Level.LevelWorld.WriteResource("levels/one/2", Source);
        Directory.CreateDirectory(Path.Combine(DataDir, "2.txt"));
        // Level 3 has a corner too far out for a 32-bit number, which would be written as 0.
        Level.LevelWorld.WriteResource("levels/one/3", Source.Replace("{\"x\":0,\"y\":1}", "{\"x\":\"3e38\",\"y\":1}"));
        // Level 4 has an older file from an earlier run, and no source now.
        File.WriteAllText(Path.Combine(DataDir, "4.txt"), "{\"finalMeshPoint\":[],\"hintList\":[]}");
        var runner = new AuthorBatchRunner(DataDir, convert: true, from: 1, to: 4);
        var reports = new List<string>();

        runner.Run(reports.Add);

        Assert.Contains("level 1: converted to 1.txt", reports);
        Assert.Contains("level 2: not converted, nothing was written (see the log)", reports);
        Assert.DoesNotContain(reports, r => r.StartsWith("level 3: converted", StringComparison.Ordinal));
        Assert.Contains(reports, r => r.StartsWith("level 3: ", StringComparison.Ordinal));
        Assert.DoesNotContain(reports, r => r.StartsWith("level 4: converted", StringComparison.Ordinal));
        // Level 3's corner is refused when its source is read, before anything is written for it.
        Assert.Equal([2], runner.Failed);
        Assert.Equal([3, 4], runner.Missing);
        Assert.Single(LevelData.ConvertToObjetc(File.ReadAllText(Path.Combine(DataDir, "1.txt")))!.hintList!);
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(DataDir, "2.txt")));
    }

    [Fact]
    public void An_earlier_run_s_file_does_not_pass_for_this_run_s_conversion()
    {
        Level.LevelWorld.WriteResource("levels/one/1", Source);
        var runner = new AuthorBatchRunner(DataDir, convert: true, from: 1, to: 1);
        runner.Run();
        var written = File.ReadAllText(Path.Combine(DataDir, "1.txt"));
        // The same conversion again, now into a file that cannot be replaced: the old one stays whole.
        var file = Path.Combine(DataDir, "1.txt");
        Directory.CreateDirectory(file + ".tmp");
        var again = new AuthorBatchRunner(DataDir, convert: true, from: 1, to: 1);
        var reports = new List<string>();

        again.Run(reports.Add);

        Assert.Equal(["level 1: not converted, nothing was written (see the log)"], reports);
        Assert.Equal([1], again.Failed);
        Assert.Equal(written, File.ReadAllText(file));
    }
}
