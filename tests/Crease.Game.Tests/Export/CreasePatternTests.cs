/*
 * Replays named series of drags through a play harness, turns the calculator's state into a crease
 * pattern, and checks that pattern as well as the FOLD text and the SVG drawing made from it. The
 * theories are given a sequence's name, look it up in the shared table and pass it to Play, which
 * returns a harness the test must dispose. Where the FOLD text is under test it is parsed again by
 * FoldFileRules, so the checks see what a reader of the file would see. The two tests at the end
 * concern writing to disk and work in a temporary folder that they delete in a finally block.
 */
using System.Runtime.CompilerServices;
using System.Xml.Linq;
using Clipper2Lib;
using Crease.Game.Tests.Level;

namespace Crease.Game.Tests.Export;

/// <summary>The crease pattern of folds played through the level scene, as the FOLD file and the SVG drawing give it.</summary>
public sealed class CreasePatternTests
{
    /// <summary>
    /// Mode goes to the harness when it is built, Back is set before the first drag, and the drags
    /// are then played in array order, each on the paper the earlier ones left.
    /// </summary>
    sealed record Sequence(OrigamiOperationHandler.FoldHandlState Mode, bool Back, Hint[] Drags);

    /// <summary>
    /// A drag from press to release folds along the line halfway between them: (50, 0) to (-50, 0)
    /// creases the sheet along x = 0, and (95, 95) to (40, 40) along x + y = 135.
    /// </summary>
    static Hint D(float x1, float y1, float x2, float y2) => new(new Vector2(x1, y1), new Vector2(x2, y2));

    /// <summary>
    /// The table is filled when the class is first used, and that includes reading a level text
    /// from disk. If that read throws, the type fails to initialise and the tests of this class
    /// fail with it, not just the "level 20" case.
    /// </summary>
    static readonly Dictionary<string, Sequence> Sequences = new()
    {
        ["in half"] = new(OrigamiOperationHandler.FoldHandlState.FoldAll, false, [D(50, 0, -50, 0)]),
        ["in half from the back"] = new(OrigamiOperationHandler.FoldHandlState.FoldAll, true, [D(50, 0, -50, 0)]),
        ["a corner"] = new(OrigamiOperationHandler.FoldHandlState.FoldAll, false, [D(95, 95, 40, 40)]),
        ["two halvings"] = new(OrigamiOperationHandler.FoldHandlState.FoldAll, false, [D(50, 0, -50, 0), D(-50, 50, -50, -50)]),
        ["two halvings from the back"] = new(OrigamiOperationHandler.FoldHandlState.FoldAll, true, [D(50, 0, -50, 0), D(-50, 50, -50, -50)]),
        ["a slanted pair"] = new(OrigamiOperationHandler.FoldHandlState.FoldAll, false, [D(80, -60, 10, 20), D(-90, 70, -40, 10)]),
        ["three folds to a quarter"] = new(OrigamiOperationHandler.FoldHandlState.FoldAll, false, LevelTexts.ThreeFoldHints),
        ["level 20"] = new(OrigamiOperationHandler.FoldHandlState.FoldAll, false, LevelSolution(20)),
        ["inner layer"] = new(OrigamiOperationHandler.FoldHandlState.FoldInside, false, [D(50, 0, -50, 0), D(-50, 50, -50, -50)]),
        ["top flap alone"] = new(OrigamiOperationHandler.FoldHandlState.FoldTop, false, [D(50, 0, -50, 0), D(-90, 90, -70, 70)]),
    };

    public static TheoryData<string> SequenceNames() => new(Sequences.Keys);

    /// <summary>
    /// The compiler fills in the source argument with the path of this source file, so callers must
    /// leave it out. The search therefore starts in the source tree and not in the build output,
    /// and needs that tree to be present when the tests run.
    /// </summary>
    static Hint[] LevelSolution(int level, [CallerFilePath] string source = "")
    {
        // Climbs one folder at a time until a content/levels/leveldata folder holds the text;
        // Parent is null above the root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "levels", "leveldata", $"{level}.txt");
            if (File.Exists(file)) return LevelData.ConvertToObjetc(File.ReadAllText(file))!.hintList!.ToArray();
        }
        throw new InvalidOperationException($"no level text {level} above the tests");
    }

    static PlayHarness Play(Sequence s)
    {
        var h = new PlayHarness(s.Mode);
        // Set ahead of the drags so that the whole sequence is played from one side.
        h.Runner.Options.Back = s.Back;
        foreach (var d in s.Drags) h.Runner.Drag(d.startPos, d.endPos);
        return h;
    }

    [Theory]
    [MemberData(nameof(SequenceNames))]
    public void The_file_keeps_the_rules_of_the_format_and_of_a_flat_fold(string name)
    {
        using var h = Play(Sequences[name]);
        var cp = CreasePattern.FromCalculator(h.Calculator);
        // One face for each visible piece: a lower count would mean that pieces were merged or
        // lost, a higher one that a piece was split.
        Assert.Equal(FoldInspector.VisiblePieces(h.Calculator).Count, cp.Faces.Count);

        new FoldFileRules(FoldExport.ToJson(cp)).AssertValid();
    }

    [Theory]
    [MemberData(nameof(SequenceNames))]
    public void Folding_the_pattern_along_its_creases_gives_the_silhouette_the_matcher_sees(string name)
    {
        using var h = Play(Sequences[name]);
        // Goes through the JSON text rather than using the pattern directly, so a mistake made in
        // writing the file also shows up here.
        var file = new FoldFileRules(FoldExport.ToJson(CreasePattern.FromCalculator(h.Calculator)));

        var folded = file.FoldByCreases();

        // Each face lands where the folded frame says ...
        for (var f = 0; f < folded.Length; f++)
            for (var i = 0; i < folded[f].Length; i++)
            {
                // Faces[f] lists vertex indices in the same corner order as folded[f], so corner i
                // of both is the same point of the paper.
                var expected = file.FoldedVertices[file.Faces[f][i]];
                Assert.True(Vector2.Distance(expected, folded[f][i]) < 0.05f, $"face {f} corner {i}: {folded[f][i]} folded, {expected} in the file");
            }
        // ... and together the faces cover what the matcher measures.
        var silhouette = ClipManager.instance!.presentPaths;
        // The exclusive-or keeps what just one of the two shapes covers, so missing paper and
        // surplus paper both count.
        var difference = Clipper.Xor(FoldFileRules.Union(folded), new Paths64 { silhouette }, FillRule.NonZero);
        // Clipper works in coordinates scaled by PathScale, so an area carries that factor
        // squared; the sign only tells the winding direction and is dropped.
        var worldArea = Math.Abs(Clipper.Area(difference)) / (ClipManager.PathScale * ClipManager.PathScale);
        // The sheet measures 200 by 200, or 40000 square units, so the limit of 25 allows for
        // rounding along the outlines but not for a misplaced face.
        Assert.True(worldArea < 25, $"the folded pattern and the silhouette differ by {worldArea:F1} square units");
    }

    /// <summary>
    /// Each row names a sequence, a point on the unfolded sheet and the letter expected there. The
    /// points lie halfway along a crease, away from the crossing at (0, 0), because a point at a
    /// crossing would be near several edges and the lookup needs exactly one.
    /// </summary>
    public static TheoryData<string, float, float, string> Assignments() => new()
    {
        // The first fold seen from the front brings the front sides together: a valley.
        { "in half", 0, 50, "V" },
        { "in half", 0, -50, "V" },
        { "in half from the back", 0, 50, "M" },
        // The second fold is a valley on the half that lies face up and a mountain on the turned half.
        { "two halvings", 0, 50, "V" },
        { "two halvings", 0, -50, "V" },
        { "two halvings", -50, 0, "V" },
        { "two halvings", 50, 0, "M" },
        { "two halvings from the back", 0, 50, "M" },
        { "two halvings from the back", -50, 0, "M" },
        { "two halvings from the back", 50, 0, "V" },
    };

    [Theory]
    [MemberData(nameof(Assignments))]
    public void A_crease_is_a_mountain_or_a_valley_as_seen_on_the_front_of_the_sheet(string name, float x, float y, string expected)
    {
        using var h = Play(Sequences[name]);
        var cp = CreasePattern.FromCalculator(h.Calculator);
        var p = new Vector2(x, y);

        // Single throws when no edge or more than one lies within 0.05 of the point, so this also
        // checks that the crease exists and is not doubled.
        var edge = cp.Edges.Single(e => DistanceToSegment(p, cp.Vertices[e.V0], cp.Vertices[e.V1]) < 0.05f);

        Assert.Equal(expected, edge.Assignment);
        // A flat fold turns the paper by a half-turn either way, and the sign must agree with the
        // letter: positive for a valley, negative for a mountain.
        Assert.Equal(expected == "V" ? 180 : -180, edge.FoldAngle);
    }

    [Fact]
    public void The_unfolded_sheet_is_one_face_inside_four_border_edges()
    {
        using var h = new PlayHarness();
        var cp = CreasePattern.FromCalculator(h.Calculator);
        Assert.Single(cp.Faces);
        Assert.Equal(4, cp.Edges.Count);
        Assert.All(cp.Edges, e => Assert.Equal("B", e.Assignment));
        new FoldFileRules(FoldExport.ToJson(cp)).AssertValid();
    }

    [Fact]
    public void The_layers_run_from_the_piece_nearest_the_front_viewer_down()
    {
        using var h = Play(Sequences["two halvings"]);
        var cp = CreasePattern.FromCalculator(h.Calculator);
        // Layers is indexed by face and holds that face's rank, with 0 on top; IndexOf below turns
        // it round to find the face at a given rank.
        var layers = new FoldFileRules(FoldExport.ToJson(cp)).Layers;

        // The greatest depth is nearest the front viewer, so descending order lines up with ranks
        // 0, 1, 2 and so on.
        var bySlot = FoldInspector.VisiblePieces(h.Calculator).Select(p => p.depth).OrderDescending().ToArray();
        for (var rank = 0; rank < layers.Length; rank++)
            Assert.Equal(bySlot[rank], cp.FaceOrder[Array.IndexOf(layers, rank)]);
        // The quarter turned by the second fold alone lies on top, face down, above all three others.
        var top = Array.IndexOf(layers, 0);
        Assert.True(cp.FaceTurned[top]);
        // The top face may be named first or second in a pair. When it is second the expected sign
        // is always 1: it is turned, so its normal points down at the face below it.
        var orders = FoldExport.FaceOrders(cp).Where(o => o.f == top || o.g == top).ToList();
        Assert.Equal(3, orders.Count);
        // +1: the first face lies on the side the second one's normal points to; a turned face's normal points away from the viewer.
        Assert.All(orders, o => Assert.Equal(o.f == top ? (cp.FaceTurned[o.g] ? -1 : 1) : 1, o.s));
    }

    [Fact]
    public void The_svg_is_well_formed_with_one_line_per_edge_and_mountains_drawn_unlike_valleys()
    {
        // This sequence has both kinds of crease, three valley arms and one mountain, so the First
        // calls below have something to find.
        using var h = Play(Sequences["two halvings"]);
        var cp = CreasePattern.FromCalculator(h.Calculator);

        // Parse throws on malformed XML, which is the check for well-formedness.
        var svg = XDocument.Parse(CreasePatternSvg.ToSvg(cp));

        // Element names must be looked up with the SVG namespace; a bare "line" would match
        // nothing.
        XNamespace ns = "http://www.w3.org/2000/svg";
        var lines = svg.Root!.Elements(ns + "line").ToList();
        Assert.Equal(cp.Edges.Count, lines.Count);
        foreach (var (cls, assignment) in new[] { ("border", "B"), ("mountain", "M"), ("valley", "V") })
            Assert.Equal(cp.Edges.Count(e => e.Assignment == assignment), lines.Count(l => (string?)l.Attribute("class") == cls));
        var mountain = lines.First(l => (string?)l.Attribute("class") == "mountain");
        var valley = lines.First(l => (string?)l.Attribute("class") == "valley");
        Assert.NotEqual((string?)mountain.Attribute("stroke"), (string?)valley.Attribute("stroke"));
        // The dash pattern has to differ as well as the colour, so the two kinds can be told apart
        // without colour. A missing attribute reads as null and counts as different from a set
        // one.
        Assert.NotEqual((string?)mountain.Attribute("stroke-dasharray"), (string?)valley.Attribute("stroke-dasharray"));
        Assert.Null(lines.First(l => (string?)l.Attribute("class") == "border").Attribute("stroke-dasharray"));
    }

    [Fact]
    public void The_replay_writes_both_files_where_it_is_told()
    {
        var dir = Directory.CreateTempSubdirectory("crease-export-").FullName;
        try
        {
            // Declared inside the try, so the harness is disposed before the finally block deletes
            // the folder.
            using var h = Play(Sequences["three folds to a quarter"]);
            h.Runner.Options.ExportFold = Path.Combine(dir, "quarter.fold");
            h.Runner.Options.ExportSvg = Path.Combine(dir, "quarter.svg");

            Assert.True(h.Runner.WriteExports(out var error), error);

            new FoldFileRules(File.ReadAllText(h.Runner.Options.ExportFold)).AssertValid();
            XDocument.Parse(File.ReadAllText(h.Runner.Options.ExportSvg));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_folder_or_a_missing_folder_is_refused_with_the_reason_and_nothing_written()
    {
        var dir = Directory.CreateTempSubdirectory("crease-export-").FullName;
        try
        {
            Assert.False(ExportFile.WriteText(dir, "x", out var error));
            Assert.Contains("is a folder", error);
            var missing = Path.Combine(dir, "no such folder", "cp.fold");
            Assert.False(ExportFile.WriteText(missing, "x", out error));
            Assert.Contains("does not exist", error);
            // Neither refusal may leave anything behind, including the missing parent folder or a
            // partly written file.
            Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Projects p onto the line through a and b and clamps the result to the segment; a and b must
    /// differ, as the squared length is the divisor. For p = (0, 50) and the segment (0, 0) to (0,
    /// 100), t is 0.5 and the distance 0. For (0, 0) to (0, -100), t is -0.5, clamped to 0, and the
    /// distance is 50, so the opposite arm of a crease does not match.
    /// </summary>
    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * d);
    }
}
