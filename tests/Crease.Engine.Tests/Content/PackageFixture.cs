using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Crease.Engine.Tests.Content;

/// <summary>Small zip archives built in memory for the package tests.</summary>
public static class PackageFixture
{
    /// <summary>Level texts and pictures laid out the way the game's level package is.</summary>
    public static byte[] Levels() => Zip(
        ("levels/1.txt", Encoding.UTF8.GetBytes("{\"level\":1}")),
        ("levels/1.png", Png(3, 2)),
        ("data/Level2.json", Encoding.UTF8.GetBytes("\uFEFF{\"level\":2}")),
        ("character/hero.png", Png(64, 128)),
        ("README.TXT", Encoding.UTF8.GetBytes("not a picture")));

    public static byte[] Zip(params (string Name, byte[] Data)[] entries) => Zip(CompressionLevel.Optimal, entries);

    public static byte[] Zip(CompressionLevel level, params (string Name, byte[] Data)[] entries)
    {
        var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name, level).Open();
                s.Write(data);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>The start of a PNG file: signature, IHDR with the given size, and IEND. Enough for the header reader.</summary>
    public static byte[] Png(int width, int height)
    {
        var png = new byte[8 + 25 + 12];
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        signature.CopyTo(png, 0);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), (uint)height);
        png[24] = 8; // bit depth
        png[25] = 6; // RGBA
        "IEND"u8.CopyTo(png.AsSpan(8 + 25 + 4));
        return png;
    }

    /// <summary><paramref name="count"/> zero bytes, then the data: a package stored behind a header.</summary>
    public static byte[] Behind(int count, byte[] data)
    {
        var result = new byte[count + data.Length];
        data.CopyTo(result, count);
        return result;
    }
}
