using System.Text;

namespace Crease.Engine.Tests.Storage;

/// <summary>
/// A store the system will not let us read is the player's progress all the same: it is kept as it
/// is, and play goes on from memory. Tests run as root, who may read any file, so a refusal is made
/// either by the file system itself (a folder where the file should be) or by a stand-in reader.
/// </summary>
public sealed class StoreAccessTests : IDisposable
{
    const string Progress = """{"HintCount": 7, "LevelStateInfo1": 2, "str_LastLevel": 9}""";

    readonly TempDataFolder m_dir = new();
    readonly LogRecorder m_log;

    public StoreAccessTests()
    {
        // A game of its own first: the store and the listeners are this test's alone.
        GameContext.Fresh();
        m_log = new LogRecorder();
    }

    string StorePath => m_dir.File(KeyValueStore.FileName);

    public void Dispose()
    {
        KeyValueStore.ResetForTests();
        m_log.Dispose();
        m_dir.Dispose();
    }

    public static TheoryData<string> Refusals => new() { "permission", "input/output" };

    static Func<string, byte[]> Refusing(string how) => path => how == "permission"
        ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.")
        : throw new IOException("Input/output error");

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_store_that_cannot_be_read_is_kept_untouched_and_play_goes_on_from_memory(string how)
    {
        File.WriteAllText(StorePath, Progress);

        KeyValueStore.Open(m_dir.Path, Refusing(how));
        KeyValueStore.SetInt("HintCount", 2);
        KeyValueStore.SetInt("LevelStateInfo2", 1);

        Assert.Equal(2, KeyValueStore.GetInt("HintCount"));
        Assert.Equal(1, KeyValueStore.GetInt("LevelStateInfo2"));
        Assert.False(KeyValueStore.IsPersistent);
        Assert.Equal(Progress, File.ReadAllText(StorePath));
        Assert.Empty(Directory.GetFiles(m_dir.Path, "*.damaged-*"));
        Assert.Empty(Directory.GetFiles(m_dir.Path, "*.tmp"));
        var error = Assert.Single(m_log.Errors, l => l.Contains("KeyValueStore"));
        Assert.Contains("untouched", error);
        Assert.DoesNotContain("moved", error);

        // Once the file can be read again, the progress in it is all there.
        KeyValueStore.Open(m_dir.Path);
        Assert.Equal(7, KeyValueStore.GetInt("HintCount"));
        Assert.Equal(9, KeyValueStore.GetInt("str_LastLevel"));
    }

    [Fact]
    public void An_unreadable_leftover_of_a_first_save_is_kept_as_it_may_be_the_only_copy()
    {
        File.WriteAllText(StorePath + ".tmp", Progress);

        KeyValueStore.Open(m_dir.Path, Refusing("permission"));
        KeyValueStore.SetInt("HintCount", 1);

        Assert.Equal(Progress, File.ReadAllText(StorePath + ".tmp"));
        Assert.False(File.Exists(StorePath));
        Assert.False(KeyValueStore.IsPersistent);

        KeyValueStore.Open(m_dir.Path);
        Assert.Equal(7, KeyValueStore.GetInt("HintCount"));
    }

    [Fact]
    public void A_folder_in_place_of_the_store_is_left_alone_and_nothing_is_written()
    {
        Directory.CreateDirectory(StorePath);
        File.WriteAllText(Path.Combine(StorePath, "inside"), "keep");

        KeyValueStore.Open(m_dir.Path);
        KeyValueStore.SetInt("HintCount", 4);

        Assert.Equal(4, KeyValueStore.GetInt("HintCount"));
        Assert.False(KeyValueStore.IsPersistent);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(StorePath, "inside")));
        Assert.Equal(new[] { StorePath }, Directory.GetFileSystemEntries(m_dir.Path));
        Assert.Contains(m_log.Errors, l => l.Contains(StorePath) && l.Contains("untouched"));
    }

    [Fact]
    public void A_store_that_starts_with_a_byte_order_mark_is_read_as_it_is()
    {
        File.WriteAllBytes(StorePath, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(Progress)]);

        KeyValueStore.Open(m_dir.Path);

        Assert.Equal(7, KeyValueStore.GetInt("HintCount"));
        Assert.Equal(2, KeyValueStore.GetInt("LevelStateInfo1"));
        Assert.Empty(Directory.GetFiles(m_dir.Path, "*.damaged-*"));
        Assert.DoesNotContain(m_log.Errors, l => l.Contains("KeyValueStore"));
        KeyValueStore.SetInt("HintCount", 6);
        KeyValueStore.Open(m_dir.Path);
        Assert.Equal(6, KeyValueStore.GetInt("HintCount"));
        Assert.Equal(9, KeyValueStore.GetInt("str_LastLevel"));
    }
}
