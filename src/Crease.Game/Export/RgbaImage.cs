/*
 * Draws 2D shapes into one shared byte buffer and encodes that buffer as a PNG. Outlines, dashes
 * and stroked digits are built from lines, a line is a rectangle with a disc at each end, and
 * discs and block digits are polygons, so all drawing passes through FillPolygon, which clips to
 * the canvas and hands each covered pixel to Blend. Shapes are laid over what is already there, so
 * the order of calls decides what ends up on top. A pixel is either covered or not, with no
 * partial coverage, so callers draw large and call Downsample last, before ToPng or ToPicture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Crease.Game;

/// <summary>
/// A small software canvas for the headless pictures (crease patterns, step diagrams): filled
/// polygons, thick and dashed lines, discs and digits, drawn into an RGBA buffer and written as PNG.
/// Coordinates are pixels, y down. Drawing at a multiple of the size and shrinking smooths the edges.
/// </summary>
public sealed class RgbaImage
{
    /// <summary>
    /// Throws on a zero or negative size, and writes the background to each pixel with its alpha,
    /// so a clear colour gives a transparent canvas.
    /// </summary>
    public RgbaImage(int width, int height, Color background)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        var (r, g, b, a) = Bytes(background);
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
        }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Row by row from the top, four bytes a pixel: red, green, blue, alpha.</summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// The caller keeps x and y inside the picture: only the final index meets an array bound, so x
    /// = Width lands on the first pixel of the next row.
    /// </summary>
    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Fills a polygon (any winding, non-zero rule) sampled at pixel centres.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color colour)
    {
        if (points.Length < 3 || colour.a <= 0) return;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        // Rows are cut to the canvas here and columns further down, so shapes may lie partly or
        // wholly outside the picture.
        var y0 = Math.Max(0, (int)MathF.Floor(minY));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        var crossings = new List<(float x, int dir)>();
        for (var y = y0; y <= y1; y++)
        {
            var yc = y + 0.5f;
            crossings.Clear();
            for (var i = 0; i < points.Length; i++)
            {
                Vector2 a = points[i], b = points[(i + 1) % points.Length];
                // Each edge counts its lower Y and leaves out its upper one, so a vertex exactly
                // on the sample row is not counted twice where two edges pass through it. A
                // horizontal edge never passes the test, which keeps the division below from being
                // by zero.
                if (a.Y <= yc && b.Y > yc || b.Y <= yc && a.Y > yc)
                {
                    var x = a.X + (yc - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                    crossings.Add((x, b.Y > a.Y ? 1 : -1));
                }
            }
            if (crossings.Count < 2) continue;
            crossings.Sort((p, q) => p.x.CompareTo(q.x));
            var winding = 0;
            // The running sum of directions tells how often the outline wraps the span up to the
            // next crossing. Sums of 1, 2, 1, 0 fill three spans and stop at the fourth crossing.
            // The spans do not overlap, so one call blends a pixel at most once, even where the
            // polygon overlaps itself.
            for (var k = 0; k < crossings.Count - 1; k++)
            {
                winding += crossings[k].dir;
                if (winding == 0) continue;
                // Takes pixels whose centre is at or past the left crossing and before the right
                // one: crossings 2.0 and 5.0 fill pixels 2, 3 and 4. Two polygons sharing an edge
                // therefore neither overlap nor leave a gap along it.
                var xa = Math.Max(0, (int)MathF.Ceiling(crossings[k].x - 0.5f));
                var xb = Math.Min(Width - 1, (int)MathF.Ceiling(crossings[k + 1].x - 0.5f) - 1);
                for (var x = xa; x <= xb; x++) Blend(x, y, colour);
            }
        }
    }

    /// <summary>A line of the given width with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color colour)
    {
        var d = b - a;
        var len = d.Length();
        var r = width / 2;
        // Too short a line has no usable direction to divide by, so only the discs are drawn and
        // it shows as a dot.
        if (len > 1e-4f)
        {
            var n = new Vector2(-d.Y, d.X) / len * r;
            FillPolygon([a + n, b + n, b - n, a - n], colour);
        }
        Disc(a, r, colour);
        Disc(b, r, colour);
    }

    /// <summary>
    /// A dashed line: <paramref name="pattern"/> alternates drawn and skipped lengths in pixels, so
    /// (8, 4) is a dash and (10, 3, 2, 3) a dash and a dot.
    /// </summary>
    public void DashedLine(Vector2 a, Vector2 b, float width, Color colour, ReadOnlySpan<float> pattern)
    {
        var len = Vector2.Distance(a, b);
        // Without a length there is no direction to step in, and without a pattern nothing to
        // alternate, so both cases fall back to a solid line.
        if (len <= 0 || pattern.Length == 0)
        {
            Line(a, b, width, colour);
            return;
        }
        var dir = (b - a) / len;
        var t = 0f;
        var k = 0;
        while (t < len)
        {
            // The floor of half a pixel makes the loop advance, and so end, even when a pattern
            // entry is zero or negative.
            var step = MathF.Max(0.5f, pattern[k % pattern.Length]);
            var end = MathF.Min(len, t + step);
            // Even steps are drawn: pattern (8, 4) on a length of 20 draws 0 to 8 and 12 to 20.
            // The round ends add half the width at each end of a dash, so gaps look narrower than
            // the pattern says.
            if (k % 2 == 0) Line(a + dir * t, a + dir * end, width, colour);
            t = end;
            k++;
        }
    }

    public void Disc(Vector2 centre, float radius, Color colour)
    {
        if (radius <= 0) return;
        // The number of sides grows with the radius, so 20 pixels gives 30 sides. The lower limit
        // keeps small discs round, and the upper one bounds the stack buffer.
        var n = Math.Clamp((int)(radius * 1.5f), 12, 96);
        Span<Vector2> pts = stackalloc Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var ang = i * MathF.Tau / n;
            pts[i] = centre + radius * new Vector2(MathF.Cos(ang), MathF.Sin(ang));
        }
        FillPolygon(pts, colour);
    }

    /// <summary>The outline of a closed polygon.</summary>
    public void Outline(ReadOnlySpan<Vector2> points, float width, Color colour)
    {
        // The index wraps to close the shape, and the round line ends fill the corners where two
        // sides meet.
        for (var i = 0; i < points.Length; i++) Line(points[i], points[(i + 1) % points.Length], width, colour);
    }

    /// <summary>Digits in a blocky face of 5 × 7 cells, <paramref name="cell"/> pixels each, centred on the point.</summary>
    public void Digits(string text, Vector2 centre, float cell, Color colour)
    {
        // Five cells of digit and one of space. The last space is left out of the centring: two
        // digits at cell 2 are 22 wide and start 11 left of the centre.
        var advance = 6 * cell;
        var x0 = centre.X - (text.Length * advance - cell) / 2;
        var y0 = centre.Y - 3.5f * cell;
        for (var c = 0; c < text.Length; c++)
        {
            var d = text[c] - '0';
            // Other characters draw nothing but still take up their place in the width.
            if (d is < 0 or > 9) continue;
            var rows = DigitRows[d];
            for (var row = 0; row < 7; row++)
                for (var col = 0; col < 5; col++)
                {
                    if (rows[row][col] != '#') continue;
                    var x = x0 + c * advance + col * cell;
                    var y = y0 + row * cell;
                    FillPolygon([new(x, y), new(x + cell, y), new(x + cell, y + cell), new(x, y + cell)], colour);
                }
        }
    }

    /// <summary>
    /// Digits drawn as round-ended strokes, <paramref name="height"/> pixels tall and centred on the
    /// point: at the pictures' smoothing they read as cleanly as the game's other text.
    /// </summary>
    public void StrokeDigits(string text, Vector2 centre, float height, float width, Color colour)
    {
        // Shares of the height. At height 100 a digit advances 76, and two digits span 136 because
        // the trailing space is not counted.
        const float glyph = 0.6f, space = 0.16f;
        var advance = (glyph + space) * height;
        var x0 = centre.X - (text.Length * advance - space * height) / 2;
        var y0 = centre.Y - height / 2;
        for (var c = 0; c < text.Length; c++)
        {
            var d = text[c] - '0';
            if (d is < 0 or > 9) continue;
            var origin = new Vector2(x0 + c * advance, y0);
            foreach (var stroke in DigitStrokes[d])
                for (var i = 1; i < stroke.Length; i++)
                    Line(origin + stroke[i - 1] * height, origin + stroke[i] * height, width, colour);
        }
    }

    /// <summary>Each digit's strokes in a box 0.6 wide and 1 tall, y down.</summary>
    static readonly Vector2[][][] DigitStrokes = BuildDigitStrokes();

    /// <summary>
    /// The position in the returned array is the digit, so the entries must stay in order from 0 to
    /// 9.
    /// </summary>
    static Vector2[][][] BuildDigitStrokes()
    {
        // An arc of the ellipse round (cx, cy), from one angle to another in degrees (0 right, 90 down).
        static Vector2[] Arc(float cx, float cy, float rx, float ry, float from, float to)
        {
            // About one segment per 12 degrees: a full circle gets 30. Angles may pass 360 so that
            // an arc can run through 0, as 200 to 380 does over the top.
            var n = Math.Max(4, (int)(MathF.Abs(to - from) / 12));
            var pts = new Vector2[n + 1];
            for (var i = 0; i <= n; i++)
            {
                var a = (from + (to - from) * i / n) * MathF.PI / 180;
                pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
            }
            return pts;
        }
        static Vector2[] P(params float[] xy)
        {
            var pts = new Vector2[xy.Length / 2];
            for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
            return pts;
        }
        // A stroke is drawn as one connected path, so joining also draws a line from the end of
        // the first part to the start of the second, such as the diagonal of the 2.
        static Vector2[] Join(Vector2[] a, Vector2[] b) => a.Concat(b).ToArray();
        return
        [
            [Arc(0.3f, 0.5f, 0.27f, 0.47f, 0, 360)],
            [P(0.1f, 0.22f, 0.34f, 0.03f, 0.34f, 0.97f)],
            [Join(Arc(0.3f, 0.28f, 0.25f, 0.25f, 200, 380), P(0.06f, 0.97f, 0.56f, 0.97f))],
            [Arc(0.29f, 0.27f, 0.23f, 0.23f, 210, 450), Arc(0.29f, 0.73f, 0.26f, 0.24f, 270, 510)],
            [P(0.44f, 0.97f, 0.44f, 0.03f, 0.04f, 0.68f, 0.58f, 0.68f)],
            [Join(P(0.54f, 0.03f, 0.12f, 0.03f, 0.08f, 0.46f), Arc(0.3f, 0.68f, 0.26f, 0.29f, 235, 505))],
            [P(0.5f, 0.05f, 0.08f, 0.62f), Arc(0.31f, 0.7f, 0.25f, 0.27f, 0, 360)],
            [P(0.04f, 0.03f, 0.56f, 0.03f, 0.22f, 0.97f)],
            [Arc(0.3f, 0.26f, 0.21f, 0.23f, 0, 360), Arc(0.3f, 0.72f, 0.26f, 0.25f, 0, 360)],
            [Arc(0.29f, 0.3f, 0.25f, 0.27f, 0, 360), P(0.52f, 0.38f, 0.1f, 0.95f)],
        ];
    }

    /// <summary>
    /// Indexed by digit, rows from the top, '#' for a filled cell. Digits reads exactly seven rows
    /// of five characters.
    /// </summary>
    static readonly string[][] DigitRows =
    [
        [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
    ];

    /// <summary>This picture shrunk by a whole factor, each pixel the mean of a factor × factor block.</summary>
    public RgbaImage Downsample(int factor)
    {
        // Returns this same object, not a copy, so later drawing on either reference changes both.
        if (factor <= 1) return this;
        // Pixels left over at the right and bottom are dropped: a width of 10 by factor 3 gives 3,
        // and the tenth column is not read.
        var w = Math.Max(1, Width / factor);
        var h = Math.Max(1, Height / factor);
        var result = new RgbaImage(w, h, Color.clear);
        var n = factor * factor;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var dy = 0; dy < factor; dy++)
                {
                    var i = ((y * factor + dy) * Width + x * factor) * 4;
                    for (var dx = 0; dx < factor; dx++, i += 4)
                    {
                        r += Pixels[i];
                        g += Pixels[i + 1];
                        b += Pixels[i + 2];
                        a += Pixels[i + 3];
                    }
                }
                var o = (y * w + x) * 4;
                result.Pixels[o] = (byte)(r / n);
                result.Pixels[o + 1] = (byte)(g / n);
                result.Pixels[o + 2] = (byte)(b / n);
                result.Pixels[o + 3] = (byte)(a / n);
            }
        return result;
    }

    /// <summary>The picture as a PNG file: 8-bit RGBA, rows unfiltered, deflated by zlib.</summary>
    public byte[] ToPng()
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);

        using var packed = new MemoryStream();
        // The compressor must be disposed before the packed bytes are read, since that writes out
        // its final data; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = Width * 4;
            for (var y = 0; y < Height; y++)
            {
                // PNG wants a filter type before each row; 0 means the row is stored as it is.
                z.WriteByte(0);
                z.Write(Pixels, y * stride, stride);
            }
        }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>The picture as the engine's picture, ready for a UI image.</summary>
    public Picture ToPicture(string name) => new(name, Width, Height, ToPng());

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone while the checksum
    /// covers type and data, so those two are joined in one array first. The type must be four
    /// ASCII letters.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var typed = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typed));
        s.Write(word);
    }

    /// <summary>
    /// Lays a colour over a pixel with alpha kept separate from the colour channels. It checks no
    /// bounds; FillPolygon has already clipped x and y.
    /// </summary>
    void Blend(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        if (c.a >= 1)
        {
            (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = Bytes(c);
            return;
        }
        var a = c.a;
        var da = Pixels[i + 3] / 255f;
        var oa = a + da * (1 - a);
        // Nothing is visible in either layer, and Mix would divide by zero.
        if (oa <= 0) return;
        Pixels[i] = Mix(c.r, Pixels[i], a, da, oa);
        Pixels[i + 1] = Mix(c.g, Pixels[i + 1], a, da, oa);
        Pixels[i + 2] = Mix(c.b, Pixels[i + 2], a, da, oa);
        Pixels[i + 3] = (byte)MathF.Round(oa * 255);
    }

    /// <summary>
    /// Weights both colours by their share of the result, then divides by the combined alpha. White
    /// at 0.5 over opaque black gives 128; over a fully transparent pixel the source colour comes
    /// through unchanged.
    /// </summary>
    static byte Mix(float src, byte dst, float a, float da, float oa) =>
        (byte)Math.Clamp(MathF.Round((src * a + dst / 255f * da * (1 - a)) / oa * 255), 0, 255);

    static (byte, byte, byte, byte) Bytes(Color c) =>
        (ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Channels outside 0 to 1 are clamped rather than wrapped: 1.2 becomes 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
