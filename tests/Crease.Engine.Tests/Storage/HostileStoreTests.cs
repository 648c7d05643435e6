namespace Crease.Engine.Tests.Storage;

/// <summary>
/// Something other than the game's own regular file under the store's names: it is never read as
/// progress, never hangs the start, and nothing the game writes goes through it.
/// </summary>
public sealed class HostileStoreTests : IDisposable
{
    const string OtherJson = """{"HintCount": 999, "LevelStateInfo120": 2, "secret": "theirs"}""";

    readonly TempDataFolder m_dir = new();
    readonly TempDataFolder m_elsewhere = new();
    readonly LogRecorder m_log;

    public HostileStoreTests()
    {
        GameContext.Fresh();
        m_log = new LogRecorder();
    }

    string StorePath => m_dir.File(KeyValueStore.FileName);

    public void Dispose()
    {
        KeyValueStore.ResetForTests();
        m_log.Dispose();
        m_dir.Dispose();
        m_elsewhere.Dispose();
    }

    /// <summary>Opens the store on a worker; false when it did not come back (an open that waits forever).</summary>
    bool OpenInTime()
    {
        // The test's game context flows into the worker.
        var open = Task.Run(() => KeyValueStore.Open(m_dir.Path));
        if (open.Wait(TimeSpan.FromSeconds(60)))
            return true;
        // Let a read that waits on a FIFO go on, so the store's lock is free for the next test.
        try
        {
            using var writer = new FileStream(StorePath, FileMode.Open, FileAccess.ReadWrite);
        }
        catch (IOException)
        {
        }
        open.ContinueWith(_ => { }).Wait(TimeSpan.FromSeconds(60));
        return false;
    }

    [Fact]
    public void A_link_to_another_json_file_is_not_read_as_progress_and_its_keys_are_not_copied_in()
    {
        var other = m_elsewhere.File("settings.json");
        File.WriteAllText(other, OtherJson);
        File.CreateSymbolicLink(StorePath, other);

        Assert.True(OpenInTime());
        KeyValueStore.SetInt("HintCount", 5);

        Assert.Equal(0, KeyValueStore.GetInt("LevelStateInfo120"));
        Assert.False(KeyValueStore.HasKey("secret"));
        Assert.False(KeyValueStore.IsPersistent);
        Assert.Equal(OtherJson, File.ReadAllText(other));
        Assert.Equal(other, new FileInfo(StorePath).LinkTarget);
        Assert.Equal(new[] { StorePath }, Directory.GetFileSystemEntries(m_dir.Path));
        Assert.Contains(m_log.Errors, l => l.Contains(StorePath) && l.Contains("symbolic link") && l.Contains("untouched"));
    }

    [Theory]
    [InlineData("FIFO")]
    [InlineData("link to /dev/zero")]
    [InlineData("a file over the cap")]
    public void Something_that_is_not_a_store_file_is_left_untouched_and_play_goes_on_from_memory(string what)
    {
        byte[]? content = null;
        switch (what)
        {
            case "FIFO":
                DataFolderFileTests.MakeFifo(StorePath);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(StorePath, "/dev/zero");
                break;
            default:
                // Valid JSON, so only the size makes it refused.
                content = [.. "{\"pad\": \""u8, .. Enumerable.Repeat((byte)'x', KeyValueStore.MaxFileBytes), .. "\", \"HintCount\": 7}"u8];
                File.WriteAllBytes(StorePath, content);
                break;
        }

        Assert.True(OpenInTime(), $"the store waited forever on a {what}");
        KeyValueStore.SetInt("HintCount", 4);

        Assert.Equal(4, KeyValueStore.GetInt("HintCount"));
        Assert.False(KeyValueStore.IsPersistent);
        Assert.Equal(new[] { StorePath }, Directory.GetFileSystemEntries(m_dir.Path));
        if (content != null) Assert.Equal(content, File.ReadAllBytes(StorePath));
        Assert.Contains(m_log.Errors, l => l.Contains(StorePath) && l.Contains("untouched"));
    }

    [Fact]
    public void A_link_under_the_temporary_name_never_leads_a_save_outside()
    {
        var target = m_elsewhere.File("target");
        File.WriteAllText(target, "theirs");
        File.CreateSymbolicLink(StorePath + ".tmp", target);
        var dangling = m_elsewhere.File("never-made");

        KeyValueStore.Open(m_dir.Path);
        KeyValueStore.SetInt("HintCount", 6);
        // Planted again while the game runs, and dangling this time.
        File.CreateSymbolicLink(StorePath + ".tmp", dangling);
        KeyValueStore.SetInt("HintCount", 7);
        KeyValueStore.SetInt("HintCount", 8);

        Assert.Equal("theirs", File.ReadAllText(target));
        Assert.False(File.Exists(dangling));
        KeyValueStore.Open(m_dir.Path);
        Assert.Equal(8, KeyValueStore.GetInt("HintCount"));
        Assert.True(KeyValueStore.IsPersistent);
    }
}
