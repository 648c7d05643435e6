/*
 * Feeds KeyValueStore altered copies of a file it wrote and hand-made JSON edge cases, then checks
 * what each start does to the file and to the next save. The tests differ in how they make the
 * bytes: one bit flipped, the end cut off, or a case taken from Variants. They all hand those
 * bytes to Start, which does the checking and reports whether the file was read or moved aside.
 * The store is used through static calls, so its state outlives a test instance; it is set up
 * afresh in the constructor and reset in Dispose.
 */
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;

namespace Crease.Engine.Tests.Storage;

/// <summary>
/// A store as a real game leaves it, then damaged every way a disk, an editor or a hostile hand
/// damages it: every start opens it without a crash, and nothing is lost. A file that is read keeps
/// every key on the next save; one that is damaged is kept aside byte for byte, and play goes on.
/// </summary>
public sealed class StoreFuzzTests : IDisposable
{
    readonly TempDataFolder m_dir = new();
    readonly ITestOutputHelper m_output;

    public StoreFuzzTests(ITestOutputHelper output)
    {
        m_output = output;
        GameContext.Fresh();
    }

    public void Dispose()
    {
        KeyValueStore.ResetForTests();
        m_dir.Dispose();
    }

    string StorePath => m_dir.File(KeyValueStore.FileName);

    /// <summary>The store after a few levels, hints and a gift, written by the store itself.</summary>
    byte[] RealStore()
    {
        KeyValueStore.Open(m_dir.Path);
        // Levels 1 to 13 get the value 2 and level 14 gets 1, so the file holds many similar keys
        // and more than one value.
        for (var level = 1; level <= 14; level++)
            KeyValueStore.SetInt("LevelStateInfo" + level, level < 14 ? 2 : 1);
        KeyValueStore.SetInt("str_LastLevel", 14);
        KeyValueStore.SetInt("HintCount", 2);
        KeyValueStore.SetInt("hintIndex3", 2);
        KeyValueStore.SetInt("hintIndex5", 3);
        KeyValueStore.SetInt("isNoad", 0);
        KeyValueStore.SetString("lastTimeStr", "2026/12/31 23:15:45");
        KeyValueStore.SetInt("ClearState", 1);
        KeyValueStore.SetInt("windowFullscreen", 0);
        KeyValueStore.SetString("language", "English");
        // No save is asked for between the last set and this read, so the bytes are here only
        // because the setters themselves write the file.
        var bytes = File.ReadAllBytes(StorePath);
        KeyValueStore.ResetForTests();
        File.Delete(StorePath);
        return bytes;
    }

    enum Outcome
    {
        Read,
        MovedAside,
    }

    /// <summary>Starts the store on <paramref name="content"/> and checks that nothing was lost.</summary>
    Outcome Start(byte[] content, string what)
    {
        // Start runs many times in one folder. Without this sweep, a copy set aside by an earlier
        // run would be counted as this run's outcome.
        foreach (var entry in Directory.GetFileSystemEntries(m_dir.Path))
            File.Delete(entry);
        File.WriteAllBytes(StorePath, content);

        KeyValueStore.Open(m_dir.Path);
        // The folder tells the outcome: no ".damaged-" file means the content was accepted, and
        // one such file means it was refused.
        var aside = Directory.GetFiles(m_dir.Path, KeyValueStore.FileName + ".damaged-*");
        Outcome outcome;
        List<string> keys = [];
        if (aside.Length == 0)
        {
            // Opening alone must not rewrite an accepted file, so the bytes are compared before
            // the first set.
            Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(StorePath)), $"{what}: read, and changed on disk");
            // The expected keys come from JsonDocument and not from the store. Content that the
            // store takes but the parser refuses makes KeysOf throw, which fails the test.
            keys = KeysOf(content);
            outcome = Outcome.Read;
        }
        else
        {
            // Assert.Single also demands exactly one copy, so a second one left beside it fails
            // here.
            Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(Assert.Single(aside))), $"{what}: not kept aside as it was");
            Assert.False(File.Exists(StorePath), $"{what}: damaged, and still in place");
            outcome = Outcome.MovedAside;
        }
        Assert.True(KeyValueStore.IsPersistent, what);

        // Play goes on: a change is saved, and a read store keeps every key of its own beside it.
        KeyValueStore.SetInt("HintCount", 41);
        // Opening again makes the checks below rest on what reached the disk, not on values still
        // held in memory.
        KeyValueStore.Open(m_dir.Path);
        Assert.Equal(41, KeyValueStore.GetInt("HintCount"));
        // For a file moved aside the list is empty and this loop checks nothing; its old content
        // was already compared byte for byte above.
        foreach (var key in keys)
            Assert.True(KeyValueStore.HasKey(key), $"{what}: key \"{key}\" lost on the rewrite");
        return outcome;
    }

    /// <summary>
    /// Lists the top-level names of a JSON object, unescaped. A name that occurs twice is listed
    /// twice, which does no harm to a HasKey check. A root that is not an object throws.
    /// </summary>
    static List<string> KeysOf(byte[] content)
    {
        var json = content.AsMemory();
        // JsonDocument refuses a byte order mark in raw bytes, so its three bytes are cut off
        // before parsing.
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        using var doc = JsonDocument.Parse(json);
        // ToList copies the names out before the using disposes the document they are read from.
        return doc.RootElement.EnumerateObject().Select(m => m.Name).ToList();
    }

    [Fact]
    public void Every_single_bit_flip_of_a_real_store_starts_without_a_crash_or_a_loss()
    {
        var store = RealStore();
        var counts = new Dictionary<Outcome, int>();
        for (var bit = 0; bit < store.Length * 8; bit++)
        {
            // Each round flips a fresh copy, so exactly one bit differs from the real store and
            // flips never add up.
            var flipped = (byte[])store.Clone();
            // The upper part of the number picks the byte and the remainder picks the bit: bit 13
            // is byte 13 / 8 = 1 with mask 1 << 5 = 0x20.
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            var outcome = Start(flipped, $"bit {bit} (byte {bit / 8}) flipped");
            counts[outcome] = counts.GetValueOrDefault(outcome) + 1;
        }

        m_output.WriteLine($"{store.Length * 8} flips of a {store.Length}-byte store: {counts.GetValueOrDefault(Outcome.Read)} read, {counts.GetValueOrDefault(Outcome.MovedAside)} moved aside");
        Assert.Equal(store.Length * 8, counts.Values.Sum());
        // Both kinds happen: a flip inside a digit or a letter still reads; one in the syntax does not.
        Assert.True(counts.GetValueOrDefault(Outcome.Read) > 0 && counts.GetValueOrDefault(Outcome.MovedAside) > 0);
    }

    [Fact]
    public void Every_truncation_of_a_real_store_starts_without_a_crash_or_a_loss()
    {
        var store = RealStore();
        // Runs from the empty file to one byte short of the whole. The outcome is not asserted
        // here, since Start's own checks cover either one.
        for (var length = 0; length < store.Length; length++)
            Start(store[..length], $"cut to {length} bytes");
    }

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    public static TheoryData<string, byte[], bool> Variants()
    {
        // The outer object counts as a level too: deep(60) nests 61 levels and deep(65) nests 66,
        // on either side of JsonDocument's default limit of 64.
        var deep = (int n) => Utf8("{\"HintCount\": 1, \"x\": " + new string('[', n) + new string(']', n) + "}");
        // The flag follows strict JSON and not whether a value fits a type: 1e400 is well-formed
        // and must be read, while a raw NUL in a string, a comment or a trailing comma must send
        // the file aside. Lone surrogates are refused even when escaped.
        return new()
        {
            // what, content, read as a store (else moved aside)
            { "bad UTF-8 in a value", [.. Utf8("{\"lastTimeStr\": \"a"), 0xFF, .. Utf8("b\"}")], false },
            { "a cut-off UTF-8 sequence in a key", [.. Utf8("{\"k"), 0xE7, 0xBA, .. Utf8("\": 1}")], false },
            { "overlong UTF-8", [.. Utf8("{\"k\": \""), 0xC0, 0xAF, .. Utf8("\"}")], false },
            { "an encoded surrogate", [.. Utf8("{\"k\": \""), 0xED, 0xA0, 0x80, .. Utf8("\"}")], false },
            { "a lone high surrogate", Utf8("{\"lastTimeStr\": \"\\ud800\"}"), false },
            { "a lone low surrogate in a key", Utf8("{\"\\udfff\": 2}"), false },
            { "a reversed pair", Utf8("{\"k\": \"\\udc00\\ud800\"}"), false },
            { "a lone surrogate in a kept array", Utf8("{\"k\": [\"ok\", \"\\ud800\"]}"), false },
            { "a real pair", Utf8("{\"k\": \"\\ud83d\\ude00\", \"HintCount\": 5}"), true },
            { "a number beyond every float", Utf8("{\"HintCount\": 1e400, \"str_LastLevel\": 3}"), true },
            { "an integer beyond 64 bits", Utf8("{\"HintCount\": 123456789012345678901234567890}"), true },
            { "a negative zero and a fraction", Utf8("{\"HintCount\": -0, \"ratio\": 0.5}"), true },
            { "int32 plus one", Utf8("{\"HintCount\": 2147483648}"), true },
            { "nesting the parser takes", deep(60), true },
            { "nesting beyond the parser's depth", deep(65), false },
            { "nesting ten thousand deep", deep(10_000), false },
            { "a top-level array", Utf8("[{\"HintCount\": 1}]"), false },
            { "a top-level string", Utf8("\"HintCount\""), false },
            { "a top-level null", Utf8("null"), false },
            { "values of every other kind", Utf8("{\"a\": true, \"b\": null, \"c\": [1, \"x\"], \"d\": {\"e\": false}}"), true },
            { "a duplicate key", Utf8("{\"HintCount\": 1, \"HintCount\": \"two\"}"), true },
            { "two objects", Utf8("{\"HintCount\": 1}{\"HintCount\": 2}"), false },
            { "a NUL inside a string", [.. Utf8("{\"k\": \"a"), 0x00, .. Utf8("b\"}")], false },
            { "an escaped NUL", Utf8("{\"k\": \"a\\u0000b\"}"), true },
            { "UTF-16 text", Encoding.Unicode.GetBytes("{\"HintCount\": 1}"), false },
            { "a byte-order mark and then noise", [0xEF, 0xBB, 0xBF, 0xFF, 0xFE], false },
            { "a comment", Utf8("{\"HintCount\": 1 /* more */}"), false },
            { "a trailing comma", Utf8("{\"HintCount\": 1,}"), false },
            { "a very long key", Utf8("{\"" + new string('k', 200_000) + "\": 1}"), true },
        };
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_structured_variant_starts_without_a_crash_or_a_loss(string what, byte[] content, bool read)
    {
        Assert.Equal(read ? Outcome.Read : Outcome.MovedAside, Start(content, what));
    }
}
