/*
 * Runs Picture.TryReadPngSize over one good PNG header and several broken ones, expecting false
 * and a size of 0 by 0 for the broken ones.
 */
namespace Crease.Engine.Tests.Content;

public sealed class PictureTests
{
    public static TheoryData<string, byte[], bool, int, int> Headers()
    {
        var good = PackageFixture.Png(640, 1136);
        // Cloned, because the table below also holds the good array itself.
        var badSignature = (byte[])good.Clone();
        badSignature[1] = (byte)'J';
        var notIhdr = (byte[])good.Clone();
        "IDAT"u8.CopyTo(notIhdr.AsSpan(12));
        // Cutting at 23 loses the last byte of the height, which fills bytes 20 to 23. 0x80000000
        // is one more than int.MaxValue.
        return new TheoryData<string, byte[], bool, int, int>
        {
            { "a PNG", good, true, 640, 1136 },
            { "cut inside the header", good[..23], false, 0, 0 },
            { "wrong signature", badSignature, false, 0, 0 },
            { "first chunk is not IHDR", notIhdr, false, 0, 0 },
            { "zero width", PackageFixture.Png(0, 5), false, 0, 0 },
            { "width beyond int", PackageFixture.Png(unchecked((int)0x80000000), 5), false, 0, 0 },
        };
    }

    [Theory]
    [MemberData(nameof(Headers))]
    public void The_size_is_read_from_the_png_header(string what, byte[] data, bool ok, int width, int height)
    {
        Assert.Equal(ok, Picture.TryReadPngSize(data, out var w, out var h));
        Assert.Equal((width, height), (w, h));
        Assert.NotNull(what);
    }
}
