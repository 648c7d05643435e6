/*
 * Checks that MyStream applies the XOR key to file content in each read and write form. The
 * constructor stores a scrambled copy of ten known bytes, the read tests expect the plain bytes
 * back, and the write test compares the raw file with an independently scrambled array.
 */
namespace Crease.Game.Tests;

public sealed class MyStreamTests : IDisposable
{
    readonly GameTestWorld m_world = new();
    /// <summary>
    /// The values run 11, 22, ... 110: all differ, so a shifted byte shows, and none equals the
    /// 0xEE filler.
    /// </summary>
    readonly byte[] m_plain = Enumerable.Range(1, 10).Select(i => (byte)(i * 11)).ToArray();
    readonly string m_path;

    public MyStreamTests()
    {
        m_path = Path.Combine(m_world.DataDir, "scrambled");
        File.WriteAllBytes(m_path, SamplePackages.Xor(m_plain, ContentKeys.StreamKey));
    }

    public void Dispose() => m_world.Dispose();

    MyStream OpenRead() => new(m_path, FileMode.Open, FileAccess.Read, FileShare.None, 4096, false);

    [Fact]
    public void A_short_read_unscrambles_exactly_the_bytes_delivered()
    {
        var buffer = Enumerable.Repeat((byte)0xEE, 32).ToArray();
        using var stream = OpenRead();

        // Asks for 27 bytes where the file holds 10, so only buffer[5] to buffer[14] may change.
        // Applying the key to the requested count instead would spoil the filler behind them.
        var n = stream.Read(buffer, 5, 27);

        Assert.Equal(10, n);
        Assert.Equal(m_plain, buffer[5..15]);
        Assert.All(buffer[..5].Concat(buffer[15..]), b => Assert.Equal(0xEE, b));
        Assert.Equal(0, stream.Read(buffer, 0, 32));
        Assert.All(buffer[15..], b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public async Task Every_read_form_is_unscrambled_once()
    {
        // One position runs through four read forms: 1 + 2 + 3 bytes, then the last 4 through
        // CopyTo. A form that applied the key twice would hand back scrambled bytes.
        using var stream = OpenRead();
        var first = stream.ReadByte();
        var span = new byte[2];
        var n = stream.Read(span.AsSpan());
        var some = new byte[3];
        var m = await stream.ReadAsync(some.AsMemory());
        var rest = new MemoryStream();
        stream.CopyTo(rest);

        Assert.Equal(m_plain[0], first);
        Assert.Equal((2, 3), (n, m));
        Assert.Equal(m_plain[1..6], span.Concat(some).ToArray());
        Assert.Equal(m_plain[6..], rest.ToArray());
        Assert.Equal(-1, stream.ReadByte());

        stream.Position = 0;
        var all = new MemoryStream();
        await stream.CopyToAsync(all);
        Assert.Equal(m_plain, all.ToArray());
    }

    [Fact]
    public void Writing_stores_the_scrambled_bytes_and_leaves_the_callers_array_alone()
    {
        var path = Path.Combine(m_world.DataDir, "written");
        var data = (byte[])m_plain.Clone();
        // The block closes the stream before the file is read back, which flushes its buffer and
        // releases the unshared handle.
        using (var stream = new MyStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, false))
        {
            stream.Write(data, 2, 6);
            stream.Write(data.AsSpan(0, 2));
            stream.WriteByte(data[8]);
        }

        Assert.Equal(m_plain, data);
        Assert.Equal(SamplePackages.Xor([.. m_plain[2..8], .. m_plain[..2], m_plain[8]], ContentKeys.StreamKey), File.ReadAllBytes(path));
    }
}
