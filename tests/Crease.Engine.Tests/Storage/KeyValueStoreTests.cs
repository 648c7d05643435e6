/*
 * Tests KeyValueStore, which keeps integers and strings in memory and in one JSON file, both
 * through its own calls and by looking at that file. The constructor gives each test a fresh game,
 * a log recorder and a store opened on an empty temporary folder. A restart is played either by
 * opening the same folder again or by resetting the store and setting only the data path. The
 * later tests put damaged, half-written or foreign content under the store's names before opening
 * it.
 */
using System.Text;
using System.Text.Json;

namespace Crease.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    readonly TempDataFolder m_dir = new();
    readonly LogRecorder m_log;

    public KeyValueStoreTests()
    {
        // A game of its own first: the store, the data path and the listeners are this test's alone.
        GameContext.Fresh();
        // Listens before the store is opened, so errors logged by the open are recorded too.
        m_log = new LogRecorder();
        KeyValueStore.Open(m_dir.Path);
    }

    string StorePath => m_dir.File(KeyValueStore.FileName);

    public void Dispose()
    {
        // The store is let go first, while its folder still exists and the recorder still listens.
        KeyValueStore.ResetForTests();
        m_log.Dispose();
        m_dir.Dispose();
    }

    [Fact]
    public void Absent_keys_read_as_the_given_default_and_reading_writes_nothing()
    {
        Assert.Equal(0, KeyValueStore.GetInt("HintCount"));
        Assert.Equal(3, KeyValueStore.GetInt("HintCount", 3));
        Assert.Equal("", KeyValueStore.GetString("lastTimeStr"));
        Assert.Equal("none", KeyValueStore.GetString("lastTimeStr", "none"));
        Assert.False(KeyValueStore.HasKey("HintCount"));
        // Neither the open in the constructor nor the reads above made a file.
        Assert.False(File.Exists(StorePath));
    }

    [Fact]
    public void Several_integers_set_together_are_written_once_and_not_at_all_when_none_changes()
    {
        KeyValueStore.SetInt("LevelStateInfo5", 1);
        // Taken after the first SetInt, which has its own write, so that only the batches below
        // are counted.
        var writes = KeyValueStore.Writes;

        // Three keys change, one of them from 1 to 2, and the counter goes up by one.
        KeyValueStore.SetInts(("LevelStateInfo5", 2), ("LevelStateInfo6", 1), ("str_LastLevel", 6));
        Assert.Equal(writes + 1, KeyValueStore.Writes);
        // Both keys already hold these values, so the counter stays where it was.
        KeyValueStore.SetInts(("LevelStateInfo5", 2), ("str_LastLevel", 6));
        Assert.Equal(writes + 1, KeyValueStore.Writes);

        // Drops what is in memory, so the values below must come from the file; the first read
        // loads it through the data path.
        KeyValueStore.ResetForTests();
        AppPaths.PersistentDataPath = m_dir.Path;
        Assert.Equal(2, KeyValueStore.GetInt("LevelStateInfo5"));
        Assert.Equal(1, KeyValueStore.GetInt("LevelStateInfo6"));
        Assert.Equal(6, KeyValueStore.GetInt("str_LastLevel"));
    }

    [Fact]
    public void Values_survive_a_new_process()
    {
        KeyValueStore.SetInt("LevelStateInfo7", 2);
        // The two ends of the int range, and below them quotes, a line break and a character
        // outside ASCII, which the file must carry without loss.
        KeyValueStore.SetInt("min", int.MinValue);
        KeyValueStore.SetInt("max", int.MaxValue);
        KeyValueStore.SetString("lastTimeStr", "2024/5/1 \"quoted\"\nsecond line, 纸");
        KeyValueStore.SetString("empty", "");

        // A new process starts with nothing loaded and finds the store through the data path.
        KeyValueStore.ResetForTests();
        AppPaths.PersistentDataPath = m_dir.Path;

        Assert.Equal(2, KeyValueStore.GetInt("LevelStateInfo7"));
        Assert.Equal(int.MinValue, KeyValueStore.GetInt("min"));
        Assert.Equal(int.MaxValue, KeyValueStore.GetInt("max"));
        Assert.Equal("2024/5/1 \"quoted\"\nsecond line, 纸", KeyValueStore.GetString("lastTimeStr"));
        // A stored empty string is still a key: it reads back as "" and not as the given default.
        Assert.True(KeyValueStore.HasKey("empty"));
        Assert.Equal("", KeyValueStore.GetString("empty", "default"));
        Assert.Equal(m_dir.Path, KeyValueStore.Folder);
    }

    [Fact]
    public void A_key_holds_one_kind_and_the_other_kind_reads_as_its_default()
    {
        // Setting the other kind under the same key replaces the value, so after the SetString
        // below the integer is gone and GetInt gives its default, also after a reload.
        KeyValueStore.SetInt("k", 5);
        Assert.Equal("d", KeyValueStore.GetString("k", "d"));

        KeyValueStore.SetString("k", "text");
        Assert.Equal(7, KeyValueStore.GetInt("k", 7));

        KeyValueStore.Open(m_dir.Path);
        Assert.Equal("text", KeyValueStore.GetString("k"));
        Assert.Equal(7, KeyValueStore.GetInt("k", 7));
    }

    [Fact]
    public void Every_change_is_on_disk_when_the_call_returns()
    {
        KeyValueStore.SetInt("a", 1);
        // Reads the file itself, since GetInt could answer from memory and hide a missing write.
        Assert.Equal(1, ReadFile().GetProperty("a").GetInt32());

        KeyValueStore.SetString("b", "x");
        Assert.Equal("x", ReadFile().GetProperty("b").GetString());

        KeyValueStore.DeleteKey("a");
        Assert.False(ReadFile().TryGetProperty("a", out _));
        // Saves go through a temporary name beside the store, and none may be left once the call
        // has returned.
        Assert.Empty(Directory.GetFiles(m_dir.Path, "*.tmp"));
    }

    [Fact]
    public void Deleting_a_key_or_everything_lasts_across_a_reload()
    {
        KeyValueStore.SetInt("a", 1);
        KeyValueStore.SetInt("b", 2);
        KeyValueStore.SetString("c", "3");

        KeyValueStore.DeleteKey("a");
        // Opening the same folder again discards the values in memory and loads the file.
        KeyValueStore.Open(m_dir.Path);
        Assert.False(KeyValueStore.HasKey("a"));
        Assert.Equal(2, KeyValueStore.GetInt("b"));

        KeyValueStore.DeleteAll();
        KeyValueStore.Open(m_dir.Path);
        Assert.False(KeyValueStore.HasKey("b"));
        Assert.False(KeyValueStore.HasKey("c"));
        // Deleting everything leaves a file that still parses as a JSON object.
        Assert.Equal(JsonValueKind.Object, ReadFile().ValueKind);
    }

    /// <summary>
    /// Several rows hold a readable "HintCount": 4, so the test can tell a rejected file from one
    /// that was partly used. In the key row, 0xC3 starts a two-byte sequence, but the "C" after it
    /// cannot continue one.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "broken JSON", "{\"HintCount\": 4,"u8.ToArray() },
        { "not an object", "[1, 2, 3]"u8.ToArray() },
        { "empty", [] },
        { "binary noise", [0xFF, 0xFE, 0x00, 0x13, 0x37] },
        // Well-formed JSON whose text is not: the parser passes it, decoding a string does not.
        { "a byte that is not UTF-8 in a string", [.. "{\"HintCount\": 4, \"lastTimeStr\": \"2024"u8, 0xFF, .. "\"}"u8] },
        { "a byte that is not UTF-8 in a key", [.. "{\"Hint"u8, 0xC3, .. "Count\": 4}"u8] },
        { "a lone surrogate in a string", "{\"HintCount\": 4, \"lastTimeStr\": \"\\ud800\"}"u8.ToArray() },
        { "a lone surrogate in a key", "{\"\\udc00\": 1, \"HintCount\": 4}"u8.ToArray() },
        { "a lone surrogate deep in a kept value", "{\"HintCount\": 4, \"extra\": {\"a\": [1, {\"b\": \"\\ud83d\"}]}}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_logged_and_never_overwritten(string what, byte[] content)
    {
        File.WriteAllBytes(StorePath, content);

        KeyValueStore.Open(m_dir.Path);

        // The default 3 and not the 4 in the file: one bad part rejects the whole file.
        Assert.Equal(3, KeyValueStore.GetInt("HintCount", 3));
        Assert.Contains(m_log.Errors, l => l.Contains(StorePath) && l.Contains("moved"));
        // The name ends in a part that varies, so the file is found by pattern, and there must be
        // exactly one.
        var aside = Assert.Single(Directory.GetFiles(m_dir.Path, KeyValueStore.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));

        // Play goes on with a fresh store beside the kept one.
        KeyValueStore.SetInt("HintCount", 5);
        KeyValueStore.Open(m_dir.Path);
        Assert.Equal(5, KeyValueStore.GetInt("HintCount"));
        // The kept bytes are compared again, now that a save and a reload have happened beside
        // them.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.True(KeyValueStore.IsPersistent, what);
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_one_moved_aside()
    {
        // Two damaged files in a row under the same name must end up under two different names.
        File.WriteAllText(StorePath, "first damage");
        KeyValueStore.Open(m_dir.Path);
        File.WriteAllText(StorePath, "second damage");
        KeyValueStore.Open(m_dir.Path);

        // Sorted by content, because the order in which the folder lists its files is not fixed.
        var kept = Directory.GetFiles(m_dir.Path, KeyValueStore.FileName + ".damaged-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first damage", "second damage"], kept);
    }

    /// <summary>
    /// An existing store wins even over a complete leftover, so the second row reads 4 and not 9.
    /// With no store, a leftover cut off in the middle counts for nothing and the default 3 is
    /// read, while a complete one is taken over and gives 9.
    /// </summary>
    public static TheoryData<string?, string, int> InterruptedWrites => new()
    {
        // store before the crash, leftover temporary file, HintCount read afterwards
        { "{\"HintCount\": 4}", "{\"HintCount\": 9, \"Lev", 4 },
        { "{\"HintCount\": 4}", "{\"HintCount\": 9}", 4 },
        { null, "{\"HintCount\": 9, \"Lev", 3 },
        { null, "{\"HintCount\": 9}", 9 },
    };

    [Theory]
    [MemberData(nameof(InterruptedWrites))]
    public void An_interrupted_write_loses_nothing_saved_before_and_is_cleaned_up(string? store, string leftover, int expected)
    {
        // With null no store file exists, since opening the empty folder in the constructor wrote
        // none.
        if (store is not null)
            File.WriteAllText(StorePath, store);
        File.WriteAllText(StorePath + ".tmp", leftover);

        KeyValueStore.Open(m_dir.Path);

        Assert.Equal(expected, KeyValueStore.GetInt("HintCount", 3));
        Assert.False(File.Exists(StorePath + ".tmp"));
        // A leftover is an expected trace of a crash, so it is neither logged as an error nor
        // moved aside as damage.
        Assert.DoesNotContain(m_log.Errors, l => l.Contains("KeyValueStore"));
        Assert.Empty(Directory.GetFiles(m_dir.Path, "*.damaged-*"));

        // The next save must carry the recovered value along with the new key, and find the
        // temporary name free.
        KeyValueStore.SetInt("LevelStateInfo1", 1);
        KeyValueStore.Open(m_dir.Path);
        Assert.Equal(expected, KeyValueStore.GetInt("HintCount", 3));
        Assert.Equal(1, KeyValueStore.GetInt("LevelStateInfo1"));
    }

    [Fact]
    public void An_unwritable_folder_is_logged_and_play_goes_on_in_memory()
    {
        // A path beneath a regular file cannot become a folder even for root, so the store has
        // nowhere to write.
        var blocker = m_dir.File("blocker");
        File.WriteAllText(blocker, "a regular file");
        var folder = Path.Combine(blocker, "data");

        KeyValueStore.Open(folder);
        KeyValueStore.SetInt("HintCount", 4);
        KeyValueStore.SetString("lastTimeStr", "now");
        KeyValueStore.SetInt("HintCount", 5);

        // The later of the two values, held in memory although no save could succeed.
        Assert.Equal(5, KeyValueStore.GetInt("HintCount"));
        Assert.Equal("now", KeyValueStore.GetString("lastTimeStr"));
        Assert.False(KeyValueStore.IsPersistent);
        // One line for the stretch, not one per change.
        Assert.Single(m_log.Errors, l => l.Contains("KeyValueStore") && l.Contains(folder));
        Assert.Equal("a regular file", File.ReadAllText(blocker));
    }

    [Fact]
    public void Values_of_other_kinds_in_the_file_read_as_defaults_and_are_kept_on_rewrite()
    {
        File.WriteAllText(StorePath, """{"ratio": 1.5, "flags": {"x": true}, "HintCount": 2}""");

        KeyValueStore.Open(m_dir.Path);
        // 1.5 is not rounded to an integer; a value of another kind gives the caller's default,
        // though HasKey still finds such a key.
        Assert.Equal(9, KeyValueStore.GetInt("ratio", 9));
        Assert.True(KeyValueStore.HasKey("flags"));
        // Changing one key rewrites the file, and the values the store cannot hand out must come
        // through it unchanged.
        KeyValueStore.SetInt("HintCount", 3);

        var file = ReadFile();
        Assert.Equal(1.5, file.GetProperty("ratio").GetDouble());
        Assert.True(file.GetProperty("flags").GetProperty("x").GetBoolean());
        Assert.Equal(3, file.GetProperty("HintCount").GetInt32());
    }

    /// <summary>
    /// Parses the store file as it is on disk, past the store's memory; throws if the file is
    /// missing or not JSON.
    /// </summary>
    JsonElement ReadFile()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(StorePath, Encoding.UTF8));
        // The clone outlives the document, which the using disposes on return; the root element
        // itself would no longer be usable.
        return doc.RootElement.Clone();
    }
}
