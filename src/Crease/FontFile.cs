using System.Buffers.Binary;
using Crease.Engine;

namespace Crease;

/// <summary>
/// Reads a TrueType font for raylib, which trusts every offset in the file: a truncated or garbled
/// font makes it read outside the data and take the process down. So the file is walked first, as
/// far as the rasteriser will read it (table directory, the tables it needs, the character map it
/// picks, every glyph outline), and a font that fails is not handed on: the caller uses the
/// built-in font.
/// </summary>
static class FontFile
{
    /// <summary>Larger than any font the game ships by far; a bigger file is not read into memory.</summary>
    public const long MaxBytes = 32L << 20;

    // Composite glyphs refer to other glyphs; deeper nesting than this is a loop or damage.
    const int MaxComponentDepth = 16;

    /// <summary>The font's bytes, or null with one error line saying why the built-in font is used.</summary>
    public static byte[]? Read(string path)
    {
        var bytes = ReadBytes(path, out var why);
        if (bytes is not null && Fault(bytes) is { } fault)
        {
            why = fault;
            bytes = null;
        }
        if (bytes is null)
            Log.Error($"font {path} cannot be used ({why}); using the built-in one");
        return bytes;
    }

    static byte[]? ReadBytes(string path, out string why)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                why = "there is no such file";
                return null;
            }
            // A pipe or device reads as length 0 here, so it is turned away before it is opened.
            if (info.Length == 0)
            {
                why = "the file is empty";
                return null;
            }
            if (info.Length > MaxBytes)
            {
                why = $"the file is {info.Length} bytes, more than a font of {MaxBytes} bytes";
                return null;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var bytes = new byte[info.Length];
            stream.ReadExactly(bytes);
            why = "";
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>Why raylib could not read <paramref name="font"/> safely, or null when it can.</summary>
    public static string? Fault(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "too short for a font header";
        var version = U32(font, 0);
        if (version == 0x74746366) return "a font collection, not a single font";
        if (version == 0x4F54544F) return "PostScript outlines, not TrueType";
        if (version != 0x00010000 && version != 0x74727565) return "not a TrueType font";
        int tableCount = U16(font, 4);
        if (12 + 16L * tableCount > font.Length) return "the table directory runs past the end of the file";

        var tables = new Dictionary<string, (int offset, int length)>();
        for (var i = 0; i < tableCount; i++)
        {
            var record = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(font.Slice(record, 4));
            long offset = U32(font, record + 8), length = U32(font, record + 12);
            if (offset + length > font.Length) return $"table '{tag}' runs past the end of the file";
            tables.TryAdd(tag, ((int)offset, (int)length));
        }

        foreach (var (tag, least) in new[] { ("cmap", 4), ("head", 54), ("hhea", 36), ("hmtx", 4), ("maxp", 6), ("loca", 4), ("glyf", 0) })
        {
            if (!tables.TryGetValue(tag, out var t)) return $"the '{tag}' table is missing";
            if (t.length < least) return $"the '{tag}' table is {t.length} bytes, too short";
        }
        var head = tables["head"];
        var hhea = tables["hhea"];
        var maxp = tables["maxp"];
        if (U16(font, head.offset + 18) == 0) return "the font has no units per em";
        int locFormat = S16(font, head.offset + 50);
        if (locFormat is not (0 or 1)) return "the glyph index format is unknown";
        if (S16(font, hhea.offset + 4) - S16(font, hhea.offset + 6) <= 0) return "the font's ascent is not above its descent";
        int glyphCount = U16(font, maxp.offset + 4);
        if (glyphCount == 0) return "the font has no glyphs";
        int metricCount = U16(font, hhea.offset + 34);
        if (metricCount == 0 || metricCount > glyphCount) return "the horizontal metrics count is out of range";
        if (4L * metricCount + 2L * (glyphCount - metricCount) > tables["hmtx"].length) return "the 'hmtx' table is too short for the glyphs";

        var loca = tables["loca"];
        var glyf = tables["glyf"];
        var entry = locFormat == 0 ? 2 : 4;
        if ((glyphCount + 1L) * entry > loca.length) return "the 'loca' table is too short for the glyphs";
        var starts = new long[glyphCount + 1];
        for (var g = 0; g <= glyphCount; g++)
        {
            starts[g] = locFormat == 0 ? 2L * U16(font, loca.offset + 2 * g) : U32(font, loca.offset + 4 * g);
            if (g > 0 && starts[g] < starts[g - 1]) return $"glyph {g - 1} has a negative length";
            if (starts[g] > glyf.length) return $"glyph {Math.Max(0, g - 1)} lies past the 'glyf' table";
        }
        var glyphs = font.Slice(glyf.offset, glyf.length);
        var checkedDepth = new int[glyphCount]; // 0 unchecked; else 1 + the component depth below it
        for (var g = 0; g < glyphCount; g++)
            if (GlyphFault(glyphs, starts, g, 0, checkedDepth) is { } fault)
                return fault;

        return CmapFault(font, tables["cmap"], glyphCount);
    }

    static string? GlyphFault(ReadOnlySpan<byte> glyf, long[] starts, int g, int depth, int[] checkedDepth)
    {
        if (checkedDepth[g] > 0) return depth + checkedDepth[g] > MaxComponentDepth + 1 ? $"glyph {g} nests its parts too deep" : null;
        if (depth > MaxComponentDepth) return $"glyph {g} nests its parts too deep, or in a loop";
        var start = (int)starts[g];
        var length = (int)(starts[g + 1] - start);
        if (length == 0)
        {
            checkedDepth[g] = 1;
            return null;
        }
        if (length < 10) return $"glyph {g} is too short";
        var glyph = glyf.Slice(start, length);
        int contours = S16(glyph, 0);
        var below = 0;
        if (contours >= 0)
        {
            if (SimpleGlyphFault(glyph, contours) is { } fault) return $"glyph {g}: {fault}";
        }
        else
        {
            // Parts: flags, glyph index, offsets (words or bytes), then an optional scale or matrix.
            checkedDepth[g] = MaxComponentDepth + 2; // seen while its parts are walked: a loop back here fails
            var at = 10;
            while (true)
            {
                if (at + 4 > length) return $"glyph {g}: a part runs past the glyph";
                int flags = U16(glyph, at);
                int part = U16(glyph, at + 2);
                if ((flags & 0x0002) == 0) return $"glyph {g}: a part placed by matching points, which the rasteriser cannot do";
                at += 4 + ((flags & 0x0001) != 0 ? 4 : 2);
                at += (flags & 0x0008) != 0 ? 2 : (flags & 0x0040) != 0 ? 4 : (flags & 0x0080) != 0 ? 8 : 0;
                if (at > length) return $"glyph {g}: a part runs past the glyph";
                if (part >= checkedDepth.Length) return $"glyph {g}: a part names glyph {part}, which the font does not have";
                if (part == g || checkedDepth[part] == MaxComponentDepth + 2) return $"glyph {g}: its parts form a loop";
                if (GlyphFault(glyf, starts, part, depth + 1, checkedDepth) is { } fault) return fault;
                below = Math.Max(below, checkedDepth[part]);
                if ((flags & 0x0020) == 0) break;
            }
        }
        checkedDepth[g] = 1 + below;
        return null;
    }

    static string? SimpleGlyphFault(ReadOnlySpan<byte> glyph, int contours)
    {
        var at = 10 + 2 * contours;
        if (at + 2 > glyph.Length) return "its contours run past the glyph";
        var points = 0;
        for (var c = 0; c < contours; c++)
        {
            var end = U16(glyph, 10 + 2 * c) + 1;
            if (end <= points) return "its contour ends are out of order";
            points = end;
        }
        at += 2 + U16(glyph, at);
        // Flags with their repeats, then as many bytes of x and y as the flags say.
        long xBytes = 0, yBytes = 0;
        for (var p = 0; p < points;)
        {
            if (at >= glyph.Length) return "its point flags run past the glyph";
            int flag = glyph[at++];
            var repeat = 1;
            if ((flag & 0x08) != 0)
            {
                if (at >= glyph.Length) return "its point flags run past the glyph";
                repeat += glyph[at++];
            }
            repeat = Math.Min(repeat, points - p);
            xBytes += repeat * ((flag & 0x02) != 0 ? 1 : (flag & 0x10) != 0 ? 0 : 2);
            yBytes += repeat * ((flag & 0x04) != 0 ? 1 : (flag & 0x20) != 0 ? 0 : 2);
            p += repeat;
        }
        return at + xBytes + yBytes > glyph.Length ? "its point coordinates run past the glyph" : null;
    }

    /// <summary>Checks every character map the rasteriser may pick: Unicode, or Windows BMP and full Unicode.</summary>
    static string? CmapFault(ReadOnlySpan<byte> font, (int offset, int length) cmap, int glyphCount)
    {
        int count = U16(font, cmap.offset + 2);
        if (4L + 8L * count > cmap.length) return "the 'cmap' records run past the table";
        var any = false;
        for (var i = 0; i < count; i++)
        {
            var record = cmap.offset + 4 + 8 * i;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            any = true;
            var map = cmap.offset + (long)U32(font, record + 4);
            if (map + 8 > font.Length) return "a character map lies past the end of the file";
            if (MapFault(font, (int)map, glyphCount) is { } fault) return "a character map " + fault;
        }
        return any ? null : "there is no Unicode character map";
    }

    // The metrics of a glyph are read without a bound, so a map must name only glyphs the font has.
    static string? MapFault(ReadOnlySpan<byte> font, int map, int glyphCount)
    {
        const string past = "runs past the end of the file";
        const string unknown = "names a glyph the font does not have";
        int format = U16(font, map);
        switch (format)
        {
            case 0:
            {
                if (map + Math.Max(262L, U16(font, map + 2)) > font.Length) return past;
                for (var c = 0; c < 256; c++)
                    if (font[map + 6 + c] >= glyphCount) return unknown;
                return null;
            }
            case 6:
            {
                int count = U16(font, map + 8);
                if (map + 10L + 2L * count > font.Length) return past;
                for (var c = 0; c < count; c++)
                    if (U16(font, map + 10 + 2 * c) >= glyphCount) return unknown;
                return null;
            }
            case 12 or 13:
            {
                if (map + 16L > font.Length) return past;
                long groups = U32(font, map + 12);
                if (map + 16L + 12L * groups > font.Length) return past;
                for (var i = 0; i < groups; i++)
                {
                    var group = map + 16 + 12 * i;
                    long first = U32(font, group), last = U32(font, group + 4), glyph = U32(font, group + 8);
                    if (last < first) return "has a group that ends before it starts";
                    if ((format == 12 ? glyph + (last - first) : glyph) >= glyphCount) return unknown;
                }
                return null;
            }
            case 4:
                return Format4Fault(font, map, glyphCount);
            default:
                return $"has format {format}, which the rasteriser cannot read";
        }
    }

    static string? Format4Fault(ReadOnlySpan<byte> font, int map, int glyphCount)
    {
        if (map + 14L > font.Length) return "runs past the end of the file";
        var segments = U16(font, map + 6) / 2;
        if (segments == 0) return "has no segments";
        // The rasteriser's search steps by the map's own search fields: they must be the true ones.
        var range = 1;
        var selector = 0;
        while (range * 2 <= segments) { range *= 2; selector++; }
        if (U16(font, map + 8) != range * 2 || U16(font, map + 10) != selector || U16(font, map + 12) != (segments - range) * 2)
            return "has search fields that do not fit its segments";
        long ends = map + 14, startsAt = ends + 2L * segments + 2, deltas = startsAt + 2L * segments, rangeOffsets = deltas + 2L * segments;
        if (rangeOffsets + 2L * segments > font.Length) return "runs past the end of the file";
        for (var s = 0; s < segments; s++)
        {
            int end = U16(font, (int)(ends + 2 * s)), start = U16(font, (int)(startsAt + 2 * s));
            int delta = U16(font, (int)(deltas + 2 * s)), rangeOffset = U16(font, (int)(rangeOffsets + 2 * s));
            if (start > end) return "has a segment that ends before it starts";
            var table = rangeOffsets + 2L * s + rangeOffset;
            if (rangeOffset != 0 && table + 2L * (end - start) + 2 > font.Length) return "points past the end of the file";
            for (var c = start; c <= end; c++)
            {
                // As the rasteriser reads it: the glyph from the array as it stands, else the code moved by the delta.
                var glyph = rangeOffset == 0 ? (c + delta) & 0xFFFF : U16(font, (int)(table + 2L * (c - start)));
                if (glyph >= glyphCount) return "names a glyph the font does not have";
            }
        }
        return null;
    }

    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));

    static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));

    static int S16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(b.Slice(at, 2));
}
