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
