/*
 * Checks that zip-based content packages open and read alike through the file, stream and memory
 * loaders, each in its blocking and its async variant. The constructor gives a test case a fresh
 * game and a LogRecorder; the test then builds a zip with PackageFixture and asserts on both the
 * returned package and the logged error lines. OpenAsync turns a Form into one loader call and
 * Finish waits for the async ones, so a single theory holds all of them to the same result. A
 * failed open or load is expected as null plus an error line, not as an exception. GatedStream and
 * FailingStream play a slow and a broken source.
 */
using System.IO.Compression;
using System.Text;

namespace Crease.Engine.Tests.Content;

public sealed class ContentPackageTests : IDisposable
{
    /// <summary>
    /// Path of the package inside the outer crease.pak archive. Joined to the archive's path with
    /// '!' it addresses a package nested in another zip, as in crease.pak!assets/Android/leveldata.
    /// </summary>
    const string InnerEntry = "assets/Android/leveldata";

    readonly TempDataFolder m_dir = new();
    /// <summary>
    /// Assigned in the constructor, not here: a field initializer would run before
    /// GameContext.Fresh() and subscribe the recorder too early.
    /// </summary>
    readonly LogRecorder m_log;

    public ContentPackageTests()
    {
        // A game of its own first: the listeners hear this test's lines only.
        GameContext.Fresh();
        m_log = new LogRecorder();
    }

    /// <summary>
    /// xUnit calls this after each test case, so the log subscription and the temp folder last for
    /// one case only.
    /// </summary>
    public void Dispose()
    {
        m_log.Dispose();
        m_dir.Dispose();
    }

    /// <summary>
    /// Where the package bytes come from. The two AtOffset forms put 294 zero bytes before the zip
    /// and pass that number to the loader.
    /// </summary>
    public enum Form
    {
        File,
        FileAtOffset,
        Stream,
        Memory,
        InnerEntry,
        InnerEntryAtOffset,
    }

    [Theory]
    [InlineData(Form.File, false)]
    [InlineData(Form.File, true)]
    [InlineData(Form.FileAtOffset, false)]
    [InlineData(Form.FileAtOffset, true)]
    [InlineData(Form.Stream, false)]
    [InlineData(Form.Stream, true)]
    [InlineData(Form.Memory, false)]
    [InlineData(Form.Memory, true)]
    [InlineData(Form.InnerEntry, false)]
    [InlineData(Form.InnerEntry, true)]
    [InlineData(Form.InnerEntryAtOffset, false)]
    [InlineData(Form.InnerEntryAtOffset, true)]
    public async Task Every_form_opens_the_same_package(Form form, bool async)
    {
        // A using declaration accepts null, so a failed open still reaches the NotNull assert
        // below.
        using var package = await OpenAsync(form, async);

        Assert.NotNull(package);
        // Names come back in the order the fixture wrote them and with their case kept, although
        // lookups ignore case.
        Assert.Equal(["levels/1.txt", "levels/1.png", "data/Level2.json", "character/hero.png", "README.TXT"], package.EntryNames);
        Assert.Equal("{\"level\":1}", package.LoadText("1"));
        // The fixture writes data/Level2.json with a byte order mark in front. The expected string
        // has none, so LoadText has to drop it.
        Assert.Equal("{\"level\":2}", package.LoadText("level2"));
        var hero = package.LoadPicture("character/hero");
        Assert.NotNull(hero);
        Assert.Equal((64, 128), (hero.Width, hero.Height));
        // The picture keeps the entry's bytes unchanged; the size checked above is read from their
        // header.
        Assert.Equal(PackageFixture.Png(64, 128), hero.Bytes);
        Assert.DoesNotContain(m_log.Errors, l => l.Contains("content package") || l.Contains("ApplicationPackage"));
    }

    async Task<ContentPackage?> OpenAsync(Form form, bool async)
    {
        var zip = PackageFixture.Levels();
        switch (form)
        {
            case Form.File:
            case Form.FileAtOffset:
            {
                // With offset 0, Behind returns a plain copy of the zip, so both file forms can
                // share this branch.
                var offset = form == Form.File ? 0 : 294;
                var path = m_dir.File("leveldata");
                File.WriteAllBytes(path, PackageFixture.Behind(offset, zip));
                return async ? await Finish(ContentPackage.LoadFromFileAsync(path, (ulong)offset)) : ContentPackage.LoadFromFile(path, (ulong)offset);
            }
            case Form.Stream:
            {
                // Read from where the stream stands, and usable after the caller closes it.
                var stream = new MemoryStream(PackageFixture.Behind(7, zip)) { Position = 7 };
                var package = async ? await Finish(ContentPackage.LoadFromStreamAsync(stream)) : ContentPackage.LoadFromStream(stream);
                // The caller reads entries only after this, so a package that went back to the
                // stream would fail there.
                stream.Dispose();
                return package;
            }
            case Form.Memory:
            {
                var package = async ? await Finish(ContentPackage.LoadFromMemoryAsync(zip)) : ContentPackage.LoadFromMemory(zip);
                Array.Clear(zip); // the caller may reuse its array
                return package;
            }
            default:
            {
                // The offset counts from the start of the inner entry's unpacked data, not from
                // the start of the pak.
                var offset = form == Form.InnerEntry ? 0 : 294;
                var pak = m_dir.File("crease.pak");
                // The pak is written with CompressionLevel.Optimal, so the inner package has to be
                // unpacked before it can be opened. The entry in front of it makes the loader pick
                // by name rather than take the first one.
                File.WriteAllBytes(pak, PackageFixture.Zip(("assets/bin/other", [1, 2, 3]), (InnerEntry, PackageFixture.Behind(offset, zip))));
                var path = pak + "!" + InnerEntry;
                return async ? await Finish(ContentPackage.LoadFromFileAsync(path, (ulong)offset)) : ContentPackage.LoadFromFile(path, (ulong)offset);
            }
        }
    }

    /// <summary>
    /// Waits for an async load and checks its final state: done, with progress at exactly 1. The 30
    /// second limit turns a hung load into a TimeoutException instead of a stuck test run.
    /// </summary>
    static async Task<ContentPackage?> Finish(ContentPackageLoadOperation op)
    {
        await op.Completion.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        return op.Package;
    }

    /// <summary>
    /// A lookup takes the full path or just the file name, with or without extension, with a
    /// leading slash and in any case. For example "readme" finds README.TXT and "Level2" finds
    /// data/Level2.json.
    /// </summary>
    [Theory]
    [InlineData("levels/1.txt", "{\"level\":1}")]
    [InlineData("LEVELS/1.TXT", "{\"level\":1}")]
    [InlineData("/levels/1.txt", "{\"level\":1}")]
    [InlineData("1.txt", "{\"level\":1}")]
    [InlineData("1", "{\"level\":1}")]
    [InlineData("levels/1", "{\"level\":1}")]
    [InlineData("Level2", "{\"level\":2}")]
    [InlineData("level2.JSON", "{\"level\":2}")]
    [InlineData("readme", "not a picture")]
    public void Entries_are_found_by_path_or_file_name_ignoring_case(string name, string expected)
    {
        using var package = ContentPackage.LoadFromMemory(PackageFixture.Levels())!;

        // Contains must follow the same matching rules as the loaders, so both are asked with the
        // same name.
        Assert.True(package.Contains(name));
        Assert.Equal(expected, package.LoadText(name));
    }

    /// <summary>
    /// The name "1" fits both levels/1.txt and levels/1.png, so the loader's kind has to settle
    /// which entry is meant. The 3 by 2 size proves that the fixture's small picture was chosen.
    /// </summary>
    [Fact]
    public void A_text_and_a_picture_sharing_a_name_are_each_found_by_their_loader()
    {
        using var package = ContentPackage.LoadFromMemory(PackageFixture.Levels())!;

        Assert.Equal("{\"level\":1}", package.LoadText("1"));
        var picture = package.LoadPicture("1");
        Assert.NotNull(picture);
        Assert.Equal((3, 2), (picture.Width, picture.Height));
    }

    [Fact]
    public void Missing_entries_and_entries_that_are_no_pictures_give_null_and_an_error_line()
    {
        using var package = ContentPackage.LoadFromMemory(PackageFixture.Levels())!;

        Assert.False(package.Contains("121"));
        Assert.Null(package.LoadText("121"));
        Assert.Null(package.LoadPicture("character/villain"));
        // This name does find README.TXT, so the failure comes from the content: the error says
        // "not a PNG" rather than "no entry".
        Assert.Null(package.LoadPicture("README"));

        var errors = m_log.Errors.ToList();
        Assert.Contains(errors, l => l.Contains("\"121\"") && l.Contains("no entry"));
        Assert.Contains(errors, l => l.Contains("\"character/villain\""));
        Assert.Contains(errors, l => l.Contains("\"README\"") && l.Contains("not a PNG"));
        // The package still works after the misses.
        Assert.Equal("{\"level\":1}", package.LoadText("1"));
    }

    [Fact]
    public void A_damaged_entry_gives_null_and_an_error_while_the_others_still_load()
    {
        // Stored without compression, the texts appear as they are in the zip bytes, which lets
        // the search below find one.
        var zip = PackageFixture.Zip(CompressionLevel.NoCompression,
            ("1.txt", Encoding.ASCII.GetBytes("level one text")), ("2.txt", Encoding.ASCII.GetBytes("level two text")));
        // Position of the first letter of the stored text. The flip below turns 'l' (0x6C) into
        // 'L' (0x4C): same length and still readable text, so only the checksum can reveal the
        // change.
        var at = zip.AsSpan().IndexOf("level one text"u8);
        zip[at] ^= 0x20; // breaks the entry's checksum only

        // Opening succeeds because the archive's directory is intact; the damage shows when that
        // entry is loaded.
        using var package = ContentPackage.LoadFromMemory(zip)!;

        Assert.Null(package.LoadText("1"));
        // The error names the entry that was found, "1.txt", not the shorter name "1" that was
        // asked for.
        Assert.Contains(m_log.Errors, l => l.Contains("\"1.txt\"") && l.Contains("damaged"));
        Assert.Equal("level two text", package.LoadText("2"));
    }

    /// <summary>
    /// Ways a path can fail to lead to a package: four concern the bytes or the offset of an
    /// existing file, the others a file, an inner entry or an outer archive that does not exist.
    /// </summary>
    public enum Failure
    {
        MissingFile,
        NotAZip,
        Truncated,
        OffsetPastTheEnd,
        OffsetOffByOne,
        MissingInnerEntry,
        MissingApplicationPackage,
    }

    [Theory]
    [InlineData(Failure.MissingFile, false)]
    [InlineData(Failure.MissingFile, true)]
    [InlineData(Failure.NotAZip, false)]
    [InlineData(Failure.NotAZip, true)]
    [InlineData(Failure.Truncated, false)]
    [InlineData(Failure.Truncated, true)]
    [InlineData(Failure.OffsetPastTheEnd, false)]
    [InlineData(Failure.OffsetPastTheEnd, true)]
    [InlineData(Failure.OffsetOffByOne, false)]
    [InlineData(Failure.OffsetOffByOne, true)]
    [InlineData(Failure.MissingInnerEntry, false)]
    [InlineData(Failure.MissingInnerEntry, true)]
    [InlineData(Failure.MissingApplicationPackage, false)]
    [InlineData(Failure.MissingApplicationPackage, true)]
    public async Task A_file_that_is_no_package_gives_null_and_one_error_line_naming_it(Failure failure, bool async)
    {
        var zip = PackageFixture.Levels();
        var pak = m_dir.File("crease.pak");
        // A valid pak is written in each case, so MissingInnerEntry fails on the entry alone and
        // not on the archive.
        File.WriteAllBytes(pak, PackageFixture.Zip((InnerEntry, zip)));
        var path = m_dir.File("leveldata");
        ulong offset = 0;
        switch (failure)
        {
            // Nothing has been written at this path, so there is nothing more to set up.
            case Failure.MissingFile:
                break;
            case Failure.NotAZip:
                File.WriteAllText(path, "{\"this is\": \"a level text, not a package\"}");
                break;
            case Failure.Truncated:
                // A zip keeps its directory at the end, so the first half alone has lost the list
                // of entries.
                File.WriteAllBytes(path, zip[..(zip.Length / 2)]);
                break;
            case Failure.OffsetPastTheEnd:
                File.WriteAllBytes(path, zip);
                // One byte beyond the file's length, so the start itself lies outside the file.
                offset = (ulong)zip.Length + 1;
                break;
            case Failure.OffsetOffByOne:
                File.WriteAllBytes(path, PackageFixture.Behind(294, zip));
                // The zip starts at 294. Starting at 293 puts one zero byte in front of it, which
                // must be refused rather than searched past.
                offset = 293;
                break;
            case Failure.MissingInnerEntry:
                path = pak + "!assets/Android/nothing";
                break;
            case Failure.MissingApplicationPackage:
                // Here the archive before the '!' is absent, so the inner path never comes into
                // play.
                path = m_dir.File("absent.pak") + "!" + InnerEntry;
                break;
        }

        ContentPackage? package;
        if (async)
        {
            var op = ContentPackage.LoadFromFileAsync(path, offset);
            await op.Completion.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(op.IsDone);
            Assert.True(op.IsDone);
            Assert.Equal(1f, op.Progress);
            // The async variant also hands the reason to the caller through Error; the blocking
            // one has only the log.
            Assert.NotNull(op.Error);
            package = op.Package;
        }
        else
        {
            package = ContentPackage.LoadFromFile(path, offset);
        }

        Assert.Null(package);
        // Exactly one such line may be written per failure, and it must hold the whole path,
        // including the part after '!' for inner entries.
        Assert.Single(m_log.Errors, l => l.StartsWith("cannot open content package") && l.Contains(path));
    }

    [Fact]
    public void Memory_and_stream_that_hold_no_package_give_null_and_an_error_line()
    {
        // "plain text" is 10 bytes in UTF-8, which is the size the log line below must report.
        Assert.Null(ContentPackage.LoadFromMemory(Encoding.UTF8.GetBytes("plain text")));
        // The stream throws an IOException on reading. The loader has to catch it and carry its
        // message into the log.
        Assert.Null(ContentPackage.LoadFromStream(new FailingStream()));

        Assert.Contains(m_log.Errors, l => l.Contains("memory (10 bytes)") && l.Contains("not a content package"));
        Assert.Contains(m_log.Errors, l => l.Contains("stream") && l.Contains("disk went away"));
    }

    /// <summary>
    /// The test and the loading worker take turns. The worker signals Entered and parks in a read;
    /// the test samples the progress and then releases Gate to let it go on. Samples are therefore
    /// taken at known points and not by timing.
    /// </summary>
    [Fact]
    public async Task Async_progress_follows_the_data_read_and_reaches_one_only_when_done()
    {
        // One MiB of noise, stored uncompressed, makes the load take many reads. The fixed seed
        // gives the same bytes on every run.
        var big = new byte[1 << 20];
        new Random(7).NextBytes(big);
        var zip = PackageFixture.Zip(CompressionLevel.NoCompression, ("big.bin", big), ("1.txt", "one"u8.ToArray()));
        using var source = new GatedStream(zip);

        var op = ContentPackage.LoadFromStreamAsync(source);
        var seen = new List<float>();
        while (true)
        {
            Assert.True(source.Entered.Wait(TimeSpan.FromSeconds(30)), "the worker stopped reading");
            // The worker is parked inside a read: everything before it has been reported.
            Assert.False(op.IsDone);
            Assert.Null(op.Package);
            seen.Add(op.Progress);
            // Must be read before Gate is released, while the worker cannot move the position.
            // Zero means that the parked read will report the end of the stream, so no further
            // turn follows.
            var last = source.Remaining == 0;
            source.Gate.Release();
            if (last)
                break;
        }
        await op.Completion.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(seen.Count > 10);
        // The first sample is taken inside the first read, before any data has been delivered.
        Assert.Equal(0f, seen[0]);
        // Pairs each sample with the next one; progress has to grow with each read, not merely
        // never fall.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second > p.First));
        // All data has been read by the last sample, yet the package is not open, so progress must
        // be high but still below 1.
        Assert.InRange(seen[^1], 0.85f, 0.999f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        using var package = op.Package;
        Assert.NotNull(package);
        Assert.Equal(big, package.LoadBytes("big"));
    }

    [Fact]
    public void Dispose_releases_the_file_and_an_unloaded_package_refuses_loads_with_a_log_line()
    {
        var path = m_dir.File("leveldata");
        File.WriteAllBytes(path, PackageFixture.Levels());

        var package = ContentPackage.LoadFromFile(path)!;
        // Asking for exclusive access fails as long as the package keeps the file open.
        Assert.Throws<IOException>(() => new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());

        package.Dispose();
        // The same open that threw above now succeeds, which shows that the handle was released.
        new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose();
        Assert.False(package.IsLoaded);
        Assert.False(package.Contains("1"));
        Assert.Empty(package.EntryNames);
        Assert.Null(package.LoadText("1"));
        Assert.Contains(m_log.Errors, l => l.Contains("unloaded") && l.Contains("\"1\""));
        package.Unload(); // twice is harmless
    }

    /// <summary>A stream whose reads wait for the test, so progress can be watched step by step.</summary>
    sealed class GatedStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// Counts the reads that have begun; the test waits on it to know that the worker has
        /// arrived.
        /// </summary>
        public SemaphoreSlim Entered { get; } = new(0);
        /// <summary>
        /// Starts at zero, so a read blocks until the test grants it a permit.
        /// </summary>
        public SemaphoreSlim Gate { get; } = new(0);
        public long Remaining => Length - Position;

        /// <summary>
        /// Signals first and waits second. In the other order the test and the worker would wait
        /// for each other forever.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            Entered.Release();
            Gate.Wait();
            return base.Read(buffer, offset, count);
        }

        public override int Read(Span<byte> buffer)
        {
            Entered.Release();
            Gate.Wait();
            return base.Read(buffer);
        }
    }

    /// <summary>
    /// Both Read overloads throw, so the failure does not depend on which one the loader calls.
    /// </summary>
    sealed class FailingStream : MemoryStream
    {
        public override int Read(byte[] buffer, int offset, int count) => throw new IOException("the disk went away");

        public override int Read(Span<byte> buffer) => throw new IOException("the disk went away");
    }
}
