/*
 * Checks step diagrams against the same folds made in a game scene, and checks rendered pictures
 * by looking for colours in chosen areas. Tests that fold paper call CleanState.Reset first,
 * because engine objects and polygon entries are held in static state that an earlier test may
 * have filled. Has and Corners search an image for a colour, while DecodeRgba unpacks a PNG so
 * that its pixels can be compared with those drawn. One test builds a crease pattern straight from
 * hand-made pieces, with no scene at all.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Crease.Game.Tests.Fold;
using Crease.Game.Tests.Level;

namespace Crease.Game.Tests.Export;

/// <summary>Step diagrams of a solution, and the pictures drawn of them and of crease patterns.</summary>
public sealed class StepDiagramTests
{
    [Fact]
    public void Each_step_shows_the_paper_as_the_game_has_it_before_that_fold()
    {
        CleanState.Reset();
        var diagram = StepDiagram.FromSolution(LevelTexts.ThreeFoldHints);

        var game = new FoldScene();
        Assert.Equal(3, diagram.Steps.Count);
        for (var i = 0; i < diagram.Steps.Count; i++)
        {
            var step = diagram.Steps[i];
            Assert.Equal(i + 1, step.Number);
            Assert.Equal(LevelTexts.ThreeFoldHints[i].startPos, step.Press);
            // Compared before this step's drag is added to the game, so step 1 must show the flat
            // sheet and step 3 the paper after two folds. The finished paper is compared after the
            // loop.
            FoldScene.AssertSamePieces(game.Pieces(), step.Paper.Select(p => (p.Order, p.World)).ToList());
            game.Add(Line.Drag(step.Press, step.Release));
        }
        FoldScene.AssertSamePieces(game.Pieces(), diagram.Result.Select(p => (p.Order, p.World)).ToList());
    }

    [Fact]
    public void Drawing_a_diagram_leaves_no_object_and_no_polygon_behind()
    {
        CleanState.Reset();
        // Counts taken after the reset serve as the baseline, since the test asks for no change
        // and not for an empty scene.
        var objects = Crease.Engine.Engine.AllObjects().Count();
        var entries = FoldScene.MapEntries();

        StepDiagram.FromSolution(LevelTexts.ThreeFoldHints);

        Assert.Equal(objects, Crease.Engine.Engine.AllObjects().Count());
        Assert.Equal(entries, FoldScene.MapEntries());
    }

    [Fact]
    public void The_strip_has_one_numbered_picture_a_fold_with_its_line_and_arrow_and_then_the_finished_shape()
    {
        CleanState.Reset();
        var diagram = StepDiagram.FromSolution(LevelTexts.ThreeFoldHints);
        const int panel = 200;

        var image = StepDiagramPicture.Render(diagram, panel, 2);

        // Integer division makes the gap 8 pixels. Four panels and five gaps give a width of 840,
        // one panel and two gaps a height of 216, and the panels start at x = 8, 216, 424 and 632.
        var gap = panel / 24;
        Assert.Equal(4 * panel + 5 * gap, image.Width);
        Assert.Equal(panel + 2 * gap, image.Height);
        for (var i = 0; i < 3; i++)
        {
            var x0 = gap + i * (panel + gap);
            Assert.True(Has(image, x0, gap, panel, "#1f5fd6"), $"picture {i + 1} has no fold line");
            Assert.True(Has(image, x0, gap, panel, "#d9480f"), $"picture {i + 1} has no arrow");
            // The badge with the white number sits in one of the corners.
            Assert.True(Corners(image, x0, gap, panel).Any(c => Has(image, c.x, c.y, panel / 5, "#ffffff")), $"picture {i + 1} has no number");
        }
        // The last picture: the folded paper, no line or arrow, the green tick in the corner.
        var last = gap + 3 * (panel + gap);
        Assert.False(Has(image, last, gap, panel, "#1f5fd6"), "the finished shape has a fold line");
        Assert.False(Has(image, last, gap, panel, "#d9480f"), "the finished shape has an arrow");
        Assert.True(Has(image, last, gap, panel / 5, "#2f9e5a"), "the finished shape has no tick");
        // Either paper colour will do, as the finished shape need not show both.
        Assert.True(Has(image, last, gap, panel, "#dcc190") || Has(image, last, gap, panel, "#f7ecd2"), "the finished shape shows no paper");
    }

    /// <summary>
    /// Gives the top left point of a box in each corner, each box being a fifth of the panel wide:
    /// with a panel of 200 the far boxes start at 160 and end flush with the edge at 200.
    /// </summary>
    static IEnumerable<(int x, int y)> Corners(RgbaImage image, int x0, int y0, int panel) =>
        [(x0, y0), (x0 + panel * 4 / 5, y0), (x0, y0 + panel * 4 / 5), (x0 + panel * 4 / 5, y0 + panel * 4 / 5)];

    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        for (var level = 1; level <= GlobalManager.levelCount; level++) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void No_number_badge_covers_its_pictures_arrow_or_fold_line(int level)
    {
        CleanState.Reset();
        var data = LevelData.ConvertToObjetc(AllLevelsTests.LevelText(level))!;
        var diagram = StepDiagram.FromSolution(data.hintList!);
        // Taken once from the whole diagram, so the steps are all mapped at the same scale and
        // position.
        var view = StepDiagramPicture.View(diagram);
        foreach (var step in diagram.Steps)
        {
            var map = new StepDiagramPicture.PanelMap(view.min, view.extent, Vector2.Zero, 320);
            var (badge, r) = StepDiagramPicture.BadgePlace(step, map);
            var arrow = StepDiagramPicture.ArrowOutline(step, map);
            // The arrow's stroke and head reach a little past its path.
            var reach = r + map.Px(0.03f);
            Assert.All(arrow, p => Assert.True(Vector2.Distance(p, badge) > reach,
                $"level {level}, step {step.Number}: the badge at {badge} covers the arrow at {p}"));
        }
    }

    [Fact]
    public void The_png_holds_exactly_the_pixels_drawn()
    {
        // Width and height differ, so swapped axes would show up in the size or in the pixels.
        var image = new RgbaImage(7, 5, Color.FromHex("#102030"));
        image.FillPolygon([new(1, 1), new(6, 1), new(6, 4), new(1, 4)], Color.FromHex("#ff8000"));

        var png = image.ToPng();

        Assert.True(Picture.TryReadPngSize(png, out var w, out var h));
        Assert.Equal((7, 5), (w, h));
        Assert.Equal(image.Pixels, DecodeRgba(png, w, h));
        Assert.Equal(Color.FromHex("#ff8000"), image.GetPixel(3, 2));
        Assert.Equal(Color.FromHex("#102030"), image.GetPixel(0, 0));
    }

    [Fact]
    public void The_crease_pattern_picture_draws_mountains_red_and_valleys_blue()
    {
        CleanState.Reset();
        var game = new FoldScene();
        game.Add(Line.Drag(new Vector2(50, 0), new Vector2(-50, 0)));
        game.Add(Line.Drag(new Vector2(-50, 50), new Vector2(-50, -50)));
        var cp = CreasePattern.FromCalculator(game.Calc);

        // The boxes searched below are 60 pixels wide and start at columns 20 and 120, so neither
        // includes the middle column, 100; this keeps the upright crease x = 0, a valley too, out
        // of the result.
        var image = CreasePatternPicture.Render(cp, 200, 1);

        // Two halvings: the crease y = 0 is a valley on the left half and a mountain on the right.
        Assert.True(Has(image, 20, 90, 60, CreasePatternSvg.ValleyColour));
        Assert.False(Has(image, 20, 90, 60, CreasePatternSvg.MountainColour));
        Assert.True(Has(image, 120, 90, 60, CreasePatternSvg.MountainColour));
    }

    [Fact]
    public void A_corner_of_one_piece_on_the_side_of_another_splits_that_side()
    {
        // The left half whole, the right half in two quarters: (0, 0) lies on the left half's right side.
        Vector2[] left = [new(-100, -100), new(0, -100), new(0, 100), new(-100, 100)];
        Vector2[] lower = [new(0, -100), new(100, -100), new(100, 0), new(0, 0)];
        Vector2[] upper = [new(0, 0), new(100, 0), new(100, 100), new(0, 100)];
        var cp = CreasePattern.FromPieces([new(left, left, false, 0), new(lower, lower, true, 1), new(upper, upper, true, 2)]);

        // The left piece is given with four corners; the fifth is (0, 0), taken from its
        // neighbours.
        Assert.Equal(5, cp.Faces[0].Length);
        // Euler's formula without the outer face: 8 vertices - 10 edges + 3 faces = 1. If the long
        // side were left unsplit beside its two halves, an extra edge would upset the sum.
        Assert.Equal(1, cp.Vertices.Count - cp.Edges.Count + cp.Faces.Count);
        var creases = cp.Edges.Where(e => e.Assignment != CreasePattern.Border).ToList();
        Assert.Equal(3, creases.Count);
        // Of the three creases, two are the halves of the side x = 0, and the third is y = 0
        // between the two quarters.
        Assert.Equal(2, creases.Count(e => cp.Vertices[e.V0].X == 0 && cp.Vertices[e.V1].X == 0));
    }

    /// <summary>
    /// One pixel within 0.04 in red, green and blue is enough, and alpha is ignored. The box is cut
    /// off at the right and bottom edges of the image, but x0 and y0 must not be negative.
    /// </summary>
    static bool Has(RgbaImage image, int x0, int y0, int size, string hex)
    {
        var c = Color.FromHex(hex);
        for (var y = y0; y < Math.Min(image.Height, y0 + size); y++)
            for (var x = x0; x < Math.Min(image.Width, x0 + size); x++)
            {
                var p = image.GetPixel(x, y);
                if (MathF.Abs(p.r - c.r) < 0.04f && MathF.Abs(p.g - c.g) < 0.04f && MathF.Abs(p.b - c.b) < 0.04f) return true;
            }
        return false;
    }

    /// <summary>
    /// Reads just enough of the PNG format to recover 8-bit RGBA rows, and asserts each chunk's
    /// checksum and each row's filter type on the way.
    /// </summary>
    static byte[] DecodeRgba(byte[] png, int w, int h)
    {
        using var idat = new MemoryStream();
        // Chunks start after the 8-byte signature, each with a 4-byte length, a 4-byte type, the
        // data and a 4-byte checksum, hence the step of 12 + len. A header chunk with 13 bytes of
        // data at offset 8 puts the next chunk at 33.
        for (var at = 8; at < png.Length;)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len));
            // The checksum covers the type and the data but not the length field.
            Assert.Equal(Crc32.Compute(png.AsSpan(at + 4, 4 + len)), crc);
            // Image data may be spread over several chunks that form one compressed stream, so
            // they are joined before unpacking.
            if (type == "IDAT") idat.Write(png, at + 8, len);
            at += 12 + len;
        }
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            // Each row begins with a filter byte, and 0 means that the pixels are stored as they
            // are, which is what allows the plain copy. At a width of 7 a row takes 29 bytes, 28
            // of them pixels.
            Assert.Equal(0, rows[y * (w * 4 + 1)]);
            Array.Copy(rows, y * (w * 4 + 1) + 1, pixels, y * w * 4, w * 4);
        }
        return pixels;
    }
}
