using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Crease.Engine;

namespace Crease.Game.Tests;

/// <summary>Builds the content packages the loaders are fed, as bytes, in each of the shipped forms.</summary>
static class SamplePackages
{
    public const string LevelEntry = "levels/one/1.txt";
    public const string LevelText = "{\"points\":[]}";
    public const string PictureEntry = "character/player.png";

    /// <summary>A plain package with one level text and one picture.</summary>
    public static byte[] Plain() => Zip((LevelEntry, Encoding.UTF8.GetBytes(LevelText)), (PictureEntry, Png(4, 2)));

    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                // A fixed time: an entry stamped with the clock makes two builds of one sample differ
                // when they fall on either side of a two-second tick.
                var entry = archive.CreateEntry(name);
                entry.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var s = entry.Open();
                s.Write(data);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// XOR undoes itself, so the same call with the same key both scrambles and unscrambles.
    /// </summary>
    public static byte[] Xor(byte[] data, byte key) => data.Select(b => (byte)(b ^ key)).ToArray();

    public static byte[] StreamScrambled() => Xor(Plain(), ContentKeys.StreamKey);

    public static byte[] FileScrambled() => Xor(Plain(), ContentKeys.FileKey);

    /// <summary>Writes the application package with the given entries.</summary>
    public static void WriteApplicationPackage(params (string Name, byte[] Data)[] entries)
    {
        // DataPath names a file whose folder may not exist yet. An earlier package there is
        // overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(AppPaths.DataPath)!);
        File.WriteAllBytes(AppPaths.DataPath, Zip(entries));
    }

    public static byte[] ReadApplicationEntry(string name)
    {
        using var archive = ZipFile.OpenRead(AppPaths.DataPath);
        using var s = archive.GetEntry(name)!.Open();
        var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>The header of a PNG of the given size: all a picture entry needs to load.</summary>
    public static byte[] Png(int width, int height)
    {
        // 8 bytes of signature, 25 for IHDR (length 4, type 4, data 13, CRC 4) and 12 for an empty
        // IEND make 45. There is no pixel data, and both CRC fields stay zero.
        var png = new byte[8 + 25 + 12];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), (uint)height);
        // Bit depth 8 and colour type 6, which is RGBA; the three IHDR bytes after them stay zero.
        png[24] = 8;
        png[25] = 6;
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(33), 0);
        "IEND"u8.CopyTo(png.AsSpan(37));
        return png;
    }

    public static void AssertIsSample(ContentPackage? package)
    {
        Assert.NotNull(package);
        Assert.Equal(LevelText, package!.LoadText(LevelEntry));
        var picture = package.LoadPicture(PictureEntry);
        Assert.NotNull(picture);
        Assert.Equal((4, 2), (picture!.Width, picture.Height));
    }
}
