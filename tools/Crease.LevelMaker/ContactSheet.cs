/*
 * Renders level shapes into PNG images for people to look over. Draw lays out the targets of a
 * level pack in a grid, while DrawOutlines does the same for a bare list of outlines. Both
 * allocate one RGB byte buffer, three bytes a pixel with rows from the top, and paint it back to
 * front, so a later shape covers an earlier one. All painting ends in Fill: Polygon cuts a shape
 * into one-pixel-high Fill strips, and SheetFont draws text through an Ink callback that calls
 * Fill. Png then packs the finished buffer, and the caller writes it to disk.
 */
using System.IO.Compression;

namespace Crease.LevelMaker;

/// <summary>
/// All targets on one picture, twelve to a row (two rows a pack), each drawn over the view as a
/// player sees it: the table, the unfolded sheet's place, the widgets' rectangles and the outline.
/// </summary>
static class ContactSheet
{
    /// <summary>
    /// At half a pixel per world unit, a point 10 units right of the view's left edge lands 5
    /// pixels into its tile.
    /// </summary>
    const float PixelsPerUnit = 0.5f;
    const int Columns = 12;
    const int Gap = 6;

    public static int Draw(PackFiles pack, string file)
    {
        var view = ViewArea.OfPlayScene();
        var size = view.ViewMax - view.ViewMin;
        int tw = (int)(size.X * PixelsPerUnit), th = (int)(size.Y * PixelsPerUnit);
        // Rounds up so that a partly filled last row still gets space: 25 levels would need (25 +
        // 11) / 12 = 3 rows.
        var rows = (PackFiles.Levels + Columns - 1) / Columns;
        int w = Columns * (tw + Gap) + Gap, h = rows * (th + Gap) + Gap;
        var image = new byte[w * h * 3];
        Fill(image, w, 0, 0, w, h, (24, 24, 28));
        for (var level = 1; level <= PackFiles.Levels; level++)
        {
            var data = pack.ReadLevel(level, out var fault);
            // An unreadable level is reported and its tile stays background, so the other levels
            // keep their grid places.
            if (data == null)
            {
                Console.Error.WriteLine($"level {level}: {fault}");
                continue;
            }
            // Levels count from 1, hence the subtraction: level 14 gives 13, which is column 1,
            // row 1.
            int ox = Gap + (level - 1) % Columns * (tw + Gap), oy = Gap + (level - 1) / Columns * (th + Gap);
            (int x, int y) Px(Vector2 p) => (ox + (int)((p.X - view.ViewMin.X) * PixelsPerUnit), oy + (int)((view.ViewMax.Y - p.Y) * PixelsPerUnit));
            Fill(image, w, ox, oy, tw, th, (43, 79, 92));
            foreach (var (_, min, max) in view.Covers)
            {
                // World y points up and pixel y down, so the top-left pixel comes from the
                // smallest x and the largest y; other corners would give Fill a negative size,
                // which paints nothing.
                var a = Px(new Vector2(min.X, max.Y));
                var b = Px(new Vector2(max.X, min.Y));
                Fill(image, w, a.x, a.y, b.x - a.x, b.y - a.y, (70, 70, 80), ox, oy, tw, th);
            }
            var sheet = Shapes.Sheet.Select(p => Px(p)).ToArray();
            Polygon(image, w, sheet, (60, 100, 112));
            var target = data.finalMeshPoint!.Select(p => Px(new Vector2(p.X, p.Y))).ToArray();
            Polygon(image, w, target, (250, 240, 215));
            // Pack colour stripe, so packs read apart at a glance.
            var stripe = new (byte, byte, byte)[] { (120, 200, 120), (120, 170, 230), (230, 200, 90), (230, 130, 90), (200, 120, 220) }[(level - 1) / PackFiles.PackSize];
            // The stripe's length shows the fold count: each fold adds a fifth of the tile width,
            // and 4 pixels is the minimum.
            Fill(image, w, ox, oy + th - 4, Math.Max(4, tw * data.hintList!.Count / 5), 4, stripe);
            // Number and title, so that the sheet can be read without the level texts.
            void Ink(int x, int y, int fw, int fh) => Fill(image, w, x, y, fw, fh, (255, 255, 255), ox, oy, tw, th);
            SheetFont.Draw(Ink, level.ToString(System.Globalization.CultureInfo.InvariantCulture), ox + 3, oy + 3, 2);
            var title = data.title ?? "";
            var cell = SheetFont.Width(title, 1) <= tw - 4 ? 1 : 1;
            SheetFont.Draw(Ink, title, ox + 3, oy + 20, cell);
            var modes = string.Concat(data.hintList.Select(x => x.mode switch { HintMode.Top => "F", HintMode.Inside => "D", _ => "-" }));
            SheetFont.Draw(Ink, modes, ox + tw - SheetFont.Width(modes, 1) - 3, oy + 3, 1);
        }
        File.WriteAllBytes(file, Png(image, w, h));
        Console.WriteLine($"wrote {file} ({w} × {h})");
        return 0;
    }

    /// <summary>Outlines numbered from 0, ten to a row, for naming them by eye.</summary>
    public static void DrawOutlines(List<Vector2[]> outlines, string file)
    {
        const int cellSize = 130;
        var cols = 10;
        // An empty list still gets one row, so the image never has zero height.
        var rows = Math.Max(1, (outlines.Count + cols - 1) / cols);
        int w = cols * cellSize, h = rows * cellSize;
        var image = new byte[w * h * 3];
        Fill(image, w, 0, 0, w, h, (24, 24, 28));
        for (var i = 0; i < outlines.Count; i++)
        {
            int ox = i % cols * cellSize, oy = i / cols * cellSize;
            Fill(image, w, ox + 2, oy + 2, cellSize - 4, cellSize - 4, (43, 79, 92));
            (int x, int y) Px(Vector2 p) => (ox + cellSize / 2 + (int)(p.X * 0.4f), oy + cellSize / 2 + 10 - (int)(p.Y * 0.4f));
            Polygon(image, w, Shapes.Sheet.Select(Px).ToArray(), (60, 100, 112));
            Polygon(image, w, outlines[i].Select(Px).ToArray(), (250, 240, 215));
            void Ink(int x, int y, int fw, int fh) => Fill(image, w, x, y, fw, fh, (255, 80, 80));
            SheetFont.Draw(Ink, i.ToString(System.Globalization.CultureInfo.InvariantCulture), ox + 4, oy + 4, 2);
        }
        File.WriteAllBytes(file, Png(image, w, h));
    }

    static void Fill(byte[] img, int w, int x0, int y0, int fw, int fh, (byte r, byte g, byte b) c,
        int cx = 0, int cy = 0, int cw = int.MaxValue, int ch = int.MaxValue)
    {
        // The subtraction from int.MaxValue keeps the clip's far edge from overflowing when the
        // default, unlimited clip size meets a positive clip origin.
        for (var y = Math.Max(y0, cy); y < Math.Min(y0 + fh, cy + Math.Min(ch, int.MaxValue - cy)); y++)
            for (var x = Math.Max(x0, cx); x < Math.Min(x0 + fw, cx + Math.Min(cw, int.MaxValue - cx)); x++)
            {
                // The image height isn't passed in, so rows below the picture are recognised by
                // their end lying past the buffer.
                if (x < 0 || y < 0 || x >= w || (y + 1) * w * 3 > img.Length) continue;
                var i = (y * w + x) * 3;
                img[i] = c.r;
                img[i + 1] = c.g;
                img[i + 2] = c.b;
            }
    }

    /// <summary>Even-odd scanline fill of a polygon in pixels.</summary>
    static void Polygon(byte[] img, int w, (int x, int y)[] p, (byte, byte, byte) c)
    {
        if (p.Length < 3) return;
        var ys = p.Select(q => q.y).ToArray();
        for (var y = ys.Min(); y <= ys.Max(); y++)
        {
            var xs = new List<double>();
            // Sampling at the pixel's middle means no whole-number corner lies on the scanline.
            // Horizontal edges are therefore never crossed, which keeps the division below from
            // being by zero, and crossings come in pairs. A square from 0 to 4 fills rows and
            // columns 0 to 3.
            var sy = y + 0.5;
            for (var i = 0; i < p.Length; i++)
            {
                var a = p[i];
                var b = p[(i + 1) % p.Length];
                if (a.y <= sy != b.y <= sy) xs.Add(a.x + (sy - a.y) * (b.x - a.x) / (double)(b.y - a.y));
            }
            xs.Sort();
            for (var k = 0; k + 1 < xs.Count; k += 2)
                Fill(img, w, (int)Math.Round(xs[k]), y, (int)Math.Round(xs[k + 1]) - (int)Math.Round(xs[k]), 1, c);
        }
    }

    static byte[] Png(byte[] rgb, int w, int h)
    {
        using var raw = new MemoryStream();
        // The stream must be closed before raw is read, since closing writes the last compressed
        // data; the true argument keeps raw open.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, true))
        {
            for (var y = 0; y < h; y++)
            {
                // Each PNG row starts with a filter type byte; 0 means the pixels follow
                // unfiltered.
                z.WriteByte(0);
                z.Write(rgb, y * w * 3, w * 3);
            }
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        BigEndian(header, 0, w);
        BigEndian(header, 4, h);
        // Eight bits a channel and colour type 2, plain RGB, matching the buffer; the bytes left
        // at zero select the standard compression and filtering, without interlacing.
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        // The checksum covers the type and the data, whereas the length above counts the data
        // alone.
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc(body));
        s.Write(crc);
    }

    static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
