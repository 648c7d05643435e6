/*
 * Checks FontFile from both sides: Fault must return null for the shipped fonts and something else
 * for broken ones, while Read must return null and log an error that names the file and the cause.
 * Damaged makes one named kind of damage, and FontWindowTests calls it and ShippedFont too, so
 * both classes test the same bytes. Scrambled makes seeded random damage; what Fault lets through
 * then goes to raylib's own font loader, where a wrong pass can crash the test process.
 */
using System.Buffers.Binary;

namespace Crease.Window.Tests;

/// <summary>The font check before raylib sees a font: the shipped fonts pass, damaged ones are turned away with a reason.</summary>
public sealed class FontFileTests
{
    internal static string ShippedFont(string name) => Path.Combine(Path.GetDirectoryName(GameProcess.ProgramPath)!, "content", "fonts", name);

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void The_shipped_fonts_pass(string name)
    {
        Assert.Null(FontFile.Fault(File.ReadAllBytes(ShippedFont(name))));
    }

    /// <summary>The regular font damaged in one way, as the window tests lay it out too.</summary>
    internal static byte[]? Damaged(string how, byte[] font)
    {
        var b = (byte[])font.Clone();
        // The table count is a big-endian 16-bit number at offset 4, read here before any damage
        // is done. The table records start at offset 12 and take 16 bytes each, with the table's
        // offset at +8 and its length at +12; for the second record the length is at 12 + 16 + 12
        // = 40.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        switch (how)
        {
            case "empty":
                return [];
            case "truncated":
                // The cut keeps the whole table directory, so the fault lies in records that point
                // beyond byte 5000.
                return b[..5000];
            case "truncated in the header":
                // Ten bytes end inside the 12-byte header.
                return b[..10];
            case "garbage":
                // The fixed seed gives the same garbage on each run.
                new Random(7).NextBytes(b);
                return b;
            case "zero-length tables":
                for (var i = 0; i < tables; i++) BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12 + 16 * i + 12), 0);
                return b;
            case "a table past the end":
                // The last record now places its table two bytes before the end, so a table longer
                // than that overruns the file.
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12 + 16 * (tables - 1) + 8), (uint)b.Length - 2);
                return b;
            case "a font collection":
                "ttcf"u8.CopyTo(b);
                return b;
            case "glyph offsets past the glyph table":
                // Only the length changes: glyph offsets above 100 now point outside the table.
                SetTableLength(b, "glyf", 100);
                return b;
            case "missing":
                // Null tells the caller to write no file, unlike the empty array, which becomes a
                // file of zero bytes.
                return null;
        }
        throw new ArgumentException(how);
    }

    static void SetTableLength(byte[] b, string tag, uint length)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        for (var i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(b, 12 + 16 * i, 4) == tag)
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12 + 16 * i + 12), length);
    }

    [Theory]
    [InlineData("empty", "empty")]
    [InlineData("truncated", "runs past the end of the file")]
    [InlineData("truncated in the header", "too short")]
    [InlineData("garbage", "not a TrueType font")]
    [InlineData("zero-length tables", "too short")]
    [InlineData("a table past the end", "runs past the end of the file")]
    [InlineData("a font collection", "collection")]
    [InlineData("glyph offsets past the glyph table", "past the 'glyf' table")]
    [InlineData("missing", "no such file")]
    public void A_damaged_font_is_turned_away_with_a_line_that_says_why(string how, string why)
    {
        // A context of its own, so the log lines heard are this test's.
        Crease.Engine.GameContext.Fresh();
        var dir = Directory.CreateTempSubdirectory("crease-font-").FullName;
        try
        {
            var path = Path.Combine(dir, "DejaVuSans.ttf");
            // When Damaged returns null the pattern does not match, nothing is written, and Read
            // meets a path with no file.
            if (Damaged(how, File.ReadAllBytes(ShippedFont("DejaVuSans.ttf"))) is { } bytes) File.WriteAllBytes(path, bytes);
            var lines = new List<string>();
            void Said(Crease.Engine.LogLevel level, string text)
            {
                // Only errors count, so a refusal logged at another level fails the test.
                if (level == Crease.Engine.LogLevel.Error) lock (lines) lines.Add(text);
            }
            Crease.Engine.Log.LineWritten += Said;
            try
            {
                Assert.Null(FontFile.Read(path));
            }
            finally
            {
                Crease.Engine.Log.LineWritten -= Said;
            }
            Assert.Contains(lines, l => l.StartsWith($"font {path} cannot be used (") && l.Contains(why) && l.EndsWith("; using the built-in one"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Every_cut_of_a_font_is_turned_away()
    {
        var font = File.ReadAllBytes(ShippedFont("DejaVuSans.ttf"));
        // The cuts are 0, 997, 1994 and so on, and stay below the full length, so the intact font
        // is not among them.
        for (var cut = 0; cut < font.Length; cut += 997)
            Assert.NotNull(FontFile.Fault(font.AsSpan(0, cut)));
    }

    /// <summary>A font with a few bytes changed here and there, or cut short: the damage a disk or a download does.</summary>
    static byte[] Scrambled(byte[] font, int seed)
    {
        var r = new Random(seed);
        var b = (byte[])font.Clone();
        // The seed picks both the kind of damage and its place, so a failing seed can be replayed
        // alone; 600 seeds give each kind 150 tries.
        switch (seed % 4)
        {
            case 0:
                for (var i = r.Next(1, 8); i > 0; i--) b[r.Next(b.Length)] = (byte)r.Next(256);
                return b;
            case 1:
                // The header, the table directory and the first tables.
                for (var i = r.Next(1, 4); i > 0; i--) b[r.Next(2000)] = (byte)r.Next(256);
                return b;
            case 2:
                return b[..r.Next(b.Length)];
            default:
                // Flipping one bit always changes the font, while the random bytes above may
                // happen to equal the old ones.
                b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8));
                return b;
        }
    }

    [Fact]
    public unsafe void Every_damaged_font_the_check_lets_through_is_read_by_the_rasteriser()
    {
        // A font the check passes wrongly takes this process down here, as it would the game.
        var font = File.ReadAllBytes(ShippedFont("DejaVuSans.ttf"));
        // Codes 32 to 126 plus three beyond ASCII, 98 in all.
        var codepoints = Enumerable.Range(32, 95).Concat([0xE9, 0x2026, 0x2713]).ToArray();
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        int passed = 0, refused = 0;
        for (var seed = 0; seed < 600; seed++)
        {
            var b = Scrambled(font, seed);
            if (FontFile.Fault(b) is not null)
            {
                refused++;
                continue;
            }
            passed++;
            fixed (byte* data = b)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib_cs.Raylib.LoadFontData(data, b.Length, 32, cps, codepoints.Length, Raylib_cs.FontType.Default);
                // The count must match the one given to LoadFontData, since raylib frees that many
                // glyphs.
                if (glyphs != null) Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
        // Both kinds occur, so the run tries the rasteriser on damaged fonts and the check turns some away.
        Assert.InRange(passed, 100, 500);
        // The two counts add up to 600.
        Assert.InRange(refused, 100, 500);
    }
}
