using StbImageSharp;

namespace Crease.Window.Tests;

/// <summary>A decoded screenshot with pixel helpers; y counts from the top, as in the file.</summary>
public sealed class Picture
{
    readonly byte[] m_rgba;

    public Picture(string path)
    {
        using var s = File.OpenRead(path);
        var img = ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
        Width = img.Width;
        Height = img.Height;
        m_rgba = img.Data;
        Path = path;
    }

    Picture(byte[] rgba, int width, int height, string path)
    {
        m_rgba = rgba;
        Width = width;
        Height = height;
        Path = path;
    }

    /// <summary>
    /// A region of the screen of a virtual display started with -fbdir: the server's own picture of what
    /// the window system shows, not what the program says it drew. The file is an XWD image, 32 bits per pixel.
    /// </summary>
    public static Picture FromScreen(string xwdPath, int x0, int y0, int width, int height, string savedAs)
    {
        var d = File.ReadAllBytes(xwdPath);
        uint U(int i) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(i * 4));
        var headerSize = (int)U(0);
        var screenWidth = (int)U(4);
        var screenHeight = (int)U(5);
        var bitsPerPixel = (int)U(11);
        var bytesPerLine = (int)U(12);
        var colours = (int)U(19);
        Assert.True(bitsPerPixel == 32 && U(7) == 0, $"an XWD screen of {bitsPerPixel} bits per pixel, byte order {U(7)}: {xwdPath}");
        Assert.True(x0 >= 0 && y0 >= 0 && x0 + width <= screenWidth && y0 + height <= screenHeight, $"({x0}, {y0}) {width}x{height} is off the {screenWidth}x{screenHeight} screen");
        var pixels = headerSize + colours * 12;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var s = pixels + (y0 + y) * bytesPerLine + (x0 + x) * 4;
                var t = (y * width + x) * 4;
                // Little-endian 0x00RRGGBB: blue first.
                rgba[t] = d[s + 2];
                rgba[t + 1] = d[s + 1];
                rgba[t + 2] = d[s];
                rgba[t + 3] = 255;
            }
        return new Picture(rgba, width, height, savedAs);
    }

    public int Width { get; }
    public int Height { get; }
    public string Path { get; }

    public (int r, int g, int b) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (m_rgba[i], m_rgba[i + 1], m_rgba[i + 2]);
    }

    /// <summary>The mean colour of a square patch around (x, y).</summary>
    public (double r, double g, double b) Mean(int x, int y, int radius = 3)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var yy = Math.Max(0, y - radius); yy <= Math.Min(Height - 1, y + radius); yy++)
            for (var xx = Math.Max(0, x - radius); xx <= Math.Min(Width - 1, x + radius); xx++)
            {
                var c = At(xx, yy);
                r += c.r;
                g += c.g;
                b += c.b;
                n++;
            }
        return (r / n, g / n, b / n);
    }

    /// <summary>The per-channel median of a square patch: thin lines drawn across it do not move it.</summary>
    public (double r, double g, double b) Median(int x, int y, int radius = 4)
    {
        var rs = new List<int>();
        var gs = new List<int>();
        var bs = new List<int>();
        for (var yy = Math.Max(0, y - radius); yy <= Math.Min(Height - 1, y + radius); yy++)
            for (var xx = Math.Max(0, x - radius); xx <= Math.Min(Width - 1, x + radius); xx++)
            {
                var c = At(xx, yy);
                rs.Add(c.r);
                gs.Add(c.g);
                bs.Add(c.b);
            }
        rs.Sort();
        gs.Sort();
        bs.Sort();
        return (rs[rs.Count / 2], gs[gs.Count / 2], bs[bs.Count / 2]);
    }

    public static double Distance((double r, double g, double b) a, (double r, double g, double b) b) =>
        Math.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));

    /// <summary>The mean difference of two pictures over a rectangle, per channel, 0 … 255.</summary>
    public static double Difference(Picture a, Picture b, (int x0, int y0, int x1, int y1) r)
    {
        double sum = 0;
        var n = 0;
        for (var y = r.y0; y < r.y1; y++)
            for (var x = r.x0; x < r.x1; x++)
            {
                var (ar, ag, ab) = a.At(x, y);
                var (br, bg, bb) = b.At(x, y);
                sum += Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb);
                n += 3;
            }
        return sum / n;
    }

    /// <summary>Fails when the region differs between the two pictures by more than antialiasing noise.</summary>
    public static void AssertSame(Picture expected, Picture seen, (int, int, int, int) region, string what) =>
        Assert.True(Difference(expected, seen, region) < 1.5, $"{what} differs: {seen.Path} against {expected.Path}");
}
