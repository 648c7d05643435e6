/*
 * Checks the loaders that open content packages in plain, scrambled and zero-padded form, and the
 * tools that produce the last two. A test writes a sample package to the shipped folder or into
 * the application package, runs a loader or tool, and then looks at the result, the files and the
 * recorded log. The synchronous loaders return the package, while the routines, stepped by
 * m_world.Run, leave theirs in the static AssetBundleControl.asset. That field, ContentKeys and
 * the environment are shared state, so the order of setting, running and checking matters.
 */
using System.Collections;
using Crease.Engine;

namespace Crease.Game.Tests;

// Sets the stream key variable of the environment, which every game in the process reads.
[Collection(GlobalStateCollection.Name)]
public sealed class AssetBundleControlTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, since xUnit creates an instance per test and calls Dispose after
    /// it, also when the test fails.
    /// </summary>
    readonly GameTestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// A recognisable package to put into the static field before a loader fails. Without it, a
    /// loader that clears the field could not be told from one that leaves it alone.
    /// </summary>
    static ContentPackage Sentinel() => ContentPackage.LoadFromMemory(SamplePackages.Zip(("sentinel.txt", [1])))!;

    [Fact]
    public void Plain_package_opens_from_the_shipped_folder_and_a_missing_one_gives_none()
    {
        m_world.WriteShipped("leveldata", SamplePackages.Plain());

        SamplePackages.AssertIsSample(AssetBundleControl.LoadAssetBundle("leveldata"));

        Assert.Null(AssetBundleControl.LoadAssetBundle("absent"));
        Assert.Contains(m_world.Errors, e => e.Contains("absent") && e.Contains("file not found"));
    }

    [Fact]
    public void Stream_scrambled_package_opens_synchronously_and_the_file_is_closed_again()
    {
        // The loader is called with the bare name and adds the encypt_ prefix itself, as the error
        // for "absent" below also shows.
        var path = m_world.WriteShipped("encypt_leveldata", SamplePackages.StreamScrambled());

        SamplePackages.AssertIsSample(AssetBundleControl.LoadAssetBundleEncypt("leveldata"));

        // This is a check without an assert: opening with FileShare.None throws if the loader
        // still holds the file.
        using (File.Open(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        Assert.Null(AssetBundleControl.LoadAssetBundleEncypt("absent"));
        Assert.Contains(m_world.Errors, e => e.Contains("encypt_absent"));
    }

    [Fact]
    public void Stream_loader_copies_to_the_writable_folder_and_opens_the_copy_through_the_stream()
    {
        m_world.WriteShipped("Android/encypt_leveldata", SamplePackages.StreamScrambled());

        m_world.Run(AssetBundleControl.LoadAssetBundleEncyptIenumerator("leveldata"));

        SamplePackages.AssertIsSample(AssetBundleControl.asset);
        var copy = AppPaths.PersistentDataPath + "/leveldata";
        // The copy equals the shipped bytes, so it is still scrambled on disk and is unscrambled
        // only while being read.
        Assert.Equal(SamplePackages.StreamScrambled(), File.ReadAllBytes(copy));
        Assert.Contains("newpath" + copy, m_world.Infos);
        Assert.Contains("path" + copy, m_world.Infos);
        // Closed once the routine is over: the copy can be replaced on the next run.
        using (File.Open(copy, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
    }

    [Fact]
    public void Stream_loader_given_a_file_scrambled_package_opens_nothing()
    {
        // The copy succeeds here and the opening fails, because the bytes are scrambled the other
        // way. By then the loader has given up the earlier package, so the field ends as null.
        m_world.WriteShipped("Android/encypt_leveldata", SamplePackages.FileScrambled());
        AssetBundleControl.asset = Sentinel();

        m_world.Run(AssetBundleControl.LoadAssetBundleEncyptIenumerator("leveldata"));

        Assert.Null(AssetBundleControl.asset);
        Assert.Contains(m_world.Errors, e => e.StartsWith("cannot open content package stream"));
    }

    [Fact]
    public void Stream_loader_without_its_file_logs_and_keeps_the_open_package()
    {
        var kept = Sentinel();
        AssetBundleControl.asset = kept;

        // No file was written, so the routine stops at the copy, before it touches the open
        // package. This is the opposite outcome to a copy that cannot be opened.
        m_world.Run(AssetBundleControl.LoadAssetBundleEncyptIenumerator("leveldata"));

        Assert.Same(kept, AssetBundleControl.asset);
        Assert.Contains(m_world.Errors, e => e.Contains("cannot copy") && e.Contains("encypt_leveldata"));
        // A name that climbs out of the data folder gives null, and no file may appear beside that
        // folder.
        Assert.Null(AssetBundleControl.CopyToPath("../escape"));
        Assert.False(File.Exists(Path.Combine(m_world.DataDir, "..", "escape")));
    }

    [Fact]
    public void Memory_loader_unscrambles_a_file_scrambled_package()
    {
        var path = m_world.WriteShipped("Android/leveldata", SamplePackages.FileScrambled());

        m_world.Run(AssetBundleControl.LoadAssetBundleMemory("leveldata"));

        SamplePackages.AssertIsSample(AssetBundleControl.asset);
        Assert.Contains("url" + new Uri(path).AbsoluteUri, m_world.Infos);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Memory_loader_with_a_wrong_key_or_no_file_leaves_no_package(bool fileThere)
    {
        // Stream-scrambled bytes serve as the wrong-key case. Both cases end with a null field,
        // unlike the stream loader without its file, and only the logged text tells them apart.
        if (fileThere)
            m_world.WriteShipped("Android/leveldata", SamplePackages.StreamScrambled());
        AssetBundleControl.asset = Sentinel();

        m_world.Run(AssetBundleControl.LoadAssetBundleMemory("leveldata"));

        Assert.Null(AssetBundleControl.asset);
        Assert.Contains(m_world.Errors, e => fileThere ? e.StartsWith("cannot open content package memory") : e.Contains("cannot read file:"));
    }

    [Fact]
    public void Offset_tool_then_offset_loader_round_trip_inside_the_application_package()
    {
        const string entry = "assets/Android/encypt_leveldata";
        // The second entry is there to show that rewriting the application package for one entry
        // leaves its neighbour's bytes alone.
        SamplePackages.WriteApplicationPackage(("assets/Android/other", [7, 7]), (entry, SamplePackages.Plain()));

        AssetBundleControl.OffsetData("leveldata");

        var padded = SamplePackages.ReadApplicationEntry(entry);
        Assert.Equal(SamplePackages.Plain().Length + AssetBundleControl.DataOffset, padded.Length);
        // The padding is DataOffset zero bytes in front of the untouched package, and the loader
        // must skip exactly that many to find its start.
        Assert.All(padded.Take(AssetBundleControl.DataOffset), b => Assert.Equal(0, b));
        Assert.Equal(new byte[] { 7, 7 }, SamplePackages.ReadApplicationEntry("assets/Android/other"));

        m_world.Run(AssetBundleControl.LoadAssetBundleOffset("leveldata"));

        SamplePackages.AssertIsSample(AssetBundleControl.asset);
        Assert.DoesNotContain("fail load", m_world.Errors);
    }

    [Fact]
    public void Offset_tool_puts_the_former_first_byte_right_after_the_zeros()
    {
        var data = new byte[1000];
        new Random(3).NextBytes(data);
        // A non-zero first byte marks where the data begins, so a shift by one would show. With
        // 294 bytes of padding the 1000 bytes grow to 1294, and index 294 holds 0xAB.
        data[0] = 0xAB;
        SamplePackages.WriteApplicationPackage(("assets/Android/encypt_blob", data));

        AssetBundleControl.OffsetData("blob");

        var padded = SamplePackages.ReadApplicationEntry("assets/Android/encypt_blob");
        Assert.Equal(1294, padded.Length);
        Assert.Equal(0xAB, padded[294]);
        Assert.Equal(data, padded[294..]);
    }

    [Theory]
    [InlineData("unpadded")]
    [InlineData("missing entry")]
    [InlineData("no application package")]
    public void Offset_loader_that_opens_nothing_says_fail_load_and_keeps_the_open_package(string situation)
    {
        // The third situation writes nothing, so there is no application package at all. In the
        // unpadded one the loader still skips DataOffset bytes and so misses the package's start.
        if (situation == "unpadded")
            SamplePackages.WriteApplicationPackage(("assets/Android/encypt_leveldata", SamplePackages.Plain()));
        else if (situation == "missing entry")
            SamplePackages.WriteApplicationPackage(("assets/Android/encypt_other", SamplePackages.Plain()));
        var kept = Sentinel();
        AssetBundleControl.asset = kept;

        m_world.Run(AssetBundleControl.LoadAssetBundleOffset("leveldata"));

        // Unlike the memory loader, this one replaces the open package only once the new one has
        // opened.
        Assert.Same(kept, AssetBundleControl.asset);
        Assert.Contains("fail load", m_world.Errors);
    }

    [Fact]
    public void Offset_tool_without_the_entry_logs_and_leaves_the_application_package_alone()
    {
        SamplePackages.WriteApplicationPackage(("assets/Android/other", [1, 2, 3]));
        // The whole archive is compared byte for byte, so even a rewrite with equal contents but a
        // different layout would fail. The .tmp check below makes sure no half-done work is left
        // either.
        var before = File.ReadAllBytes(AppPaths.DataPath);

        AssetBundleControl.OffsetData("leveldata");

        Assert.Equal(before, File.ReadAllBytes(AppPaths.DataPath));
        Assert.Contains(m_world.Errors, e => e.Contains("encypt_leveldata"));
        Assert.False(File.Exists(AppPaths.DataPath + ".tmp"));
    }

    [Fact]
    public void Scrambling_tool_scrambles_packages_in_place_one_per_frame_and_a_second_run_undoes_it()
    {
        var plain = SamplePackages.Plain();
        var a = m_world.WriteShipped("Android/a.bundle", plain);
        var b = m_world.WriteShipped("Android/sub/b.bundle", plain);
        // Lies in the same folder but lacks the .bundle ending, so the tool must pass over it.
        var other = m_world.WriteShipped("Android/notes.txt", [1, 2, 3]);

        var texts = Drain(AssetBundleControl.EncyptAssetBundle());

        // One text at the start, one per package and one at the end, with the subfolder searched
        // as well.
        Assert.Equal(["开始加密...", "加密文件：" + a, "加密文件：" + b, "加密完成..."], texts);
        Assert.Equal(SamplePackages.FileScrambled(), File.ReadAllBytes(a));
        Assert.Equal(SamplePackages.FileScrambled(), File.ReadAllBytes(b));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(other));
        // Still the three files written above: the tool leaves no temporary or backup copy behind.
        Assert.Equal(3, Directory.GetFiles(Path.GetDirectoryName(a)!, "*", SearchOption.AllDirectories).Length);

        // What the tool writes is what the memory loader reads.
        m_world.Run(AssetBundleControl.LoadAssetBundleMemory("a.bundle"));
        SamplePackages.AssertIsSample(AssetBundleControl.asset);

        // The transform is its own inverse, so running the tool twice by mistake gives back plain
        // packages.
        Drain(AssetBundleControl.EncyptAssetBundle());
        Assert.Equal(plain, File.ReadAllBytes(a));
    }

    [Fact]
    public void Scrambling_tool_without_the_folder_logs_and_ends()
    {
        // Nothing was shipped, so the folder does not exist. The routine yields its opening text,
        // logs the error and ends without the closing text.
        var texts = Drain(AssetBundleControl.EncyptAssetBundle());

        Assert.Equal(["开始加密..."], texts);
        Assert.Contains(m_world.Errors, e => e.Contains("Android"));
    }

    [Fact]
    public void File_scramble_changes_every_byte_and_undoes_itself()
    {
        // Covers all 256 byte values, so no value may map to itself and each must come back after
        // a second pass.
        var data = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        var copy = (byte[])data.Clone();

        AssetBundleControl.FileUtility.Encypt(copy);
        Assert.All(Enumerable.Range(0, 256), i => Assert.NotEqual(data[i], copy[i]));
        AssetBundleControl.FileUtility.Encypt(copy);

        Assert.Equal(data, copy);
    }

    [Fact]
    public void Scramble_keys_are_distinct_settings_that_the_transforms_follow()
    {
        Assert.NotEqual(ContentKeys.FileKey, ContentKeys.StreamKey);
        // The key is combined with each byte by exclusive or: 0x10 becomes 0x11 and 0xFF becomes
        // 0xFE. Setting it just before the call shows that the transform reads the current
        // setting.
        ContentKeys.FileKey = 0x01;
        var data = new byte[] { 0x10, 0xFF };

        AssetBundleControl.FileUtility.Encypt(data);

        Assert.Equal(new byte[] { 0x11, 0xFE }, data);
    }

    /// <summary>
    /// Hexadecimal with 0x and decimal are both accepted as long as the value fits a byte. 300 is
    /// above 255 and "key" is no number, so both fall back to the default.
    /// </summary>
    [Theory]
    [InlineData("0x7f", 0x7F)]
    [InlineData("200", 200)]
    [InlineData("300", ContentKeys.DefaultStreamKey)]
    [InlineData("key", ContentKeys.DefaultStreamKey)]
    public void Stream_key_can_come_from_the_environment(string value, int expected)
    {
        var old = Environment.GetEnvironmentVariable(ContentKeys.StreamKeyVariable);
        try
        {
            Environment.SetEnvironmentVariable(ContentKeys.StreamKeyVariable, value);
            // Makes the keys read the environment again; a value taken earlier would otherwise
            // hide the new variable.
            ContentKeys.Reset();
            Assert.Equal(expected, ContentKeys.StreamKey);
            // An error naming the variable must be logged exactly when the default was used, so a
            // good value stays silent.
            Assert.Equal(expected == ContentKeys.DefaultStreamKey, m_world.Errors.Any(e => e.Contains(ContentKeys.StreamKeyVariable)));
        }
        finally
        {
            // The variable goes back first and the reset follows, so later tests get keys from the
            // restored environment. An old value of null removes the variable.
            Environment.SetEnvironmentVariable(ContentKeys.StreamKeyVariable, old);
            ContentKeys.Reset();
        }
    }

    /// <summary>Steps the tool as frames would and collects what it shows.</summary>
    static List<string> Drain(IEnumerator routine)
    {
        // No engine frame runs here; MoveNext alone drives the routine. IsType also rejects null
        // and anything that is not a string, so a different kind of yield fails the test.
        var yielded = new List<string>();
        while (routine.MoveNext())
            yielded.Add(Assert.IsType<string>(routine.Current));
        return yielded;
    }
}
