/*
 * Checks what the exporters add around a crease pattern: step frames in the FOLD file, the title
 * and legend of the SVG, and the names given to saved patterns. The frame test replays scripted
 * folds through ReplayRunner, writes the export and reads the JSON back. The SVG tests build a
 * pattern from pieces by hand and inspect the parsed drawing. The naming tests only compare the
 * stem and title returned for a level number or a level file.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Xml.Linq;

namespace Crease.Game.Tests.Export;

/// <summary>The richer outputs: a frame per fold in the FOLD file, a title and a legend on the SVG.</summary>
public sealed class CreasePatternFramesTests
{
    static Hint D(float x1, float y1, float x2, float y2) => new(new Vector2(x1, y1), new Vector2(x2, y2));

    /// <summary>
    /// Counts only mountain and valley edges, so border edges do not affect the comparisons between
    /// frames.
    /// </summary>
    static int Creases(JsonNode frame) => frame["edges_assignment"]!.AsArray().Count(a => a!.GetValue<string>() is "M" or "V");

    [Fact]
    public void Each_fold_in_force_gets_a_frame_of_its_own_and_an_undone_fold_leaves_none()
    {
        var dir = Directory.CreateTempSubdirectory("crease-frames-").FullName;
        CleanState.Reset();
        try
        {
            var options = new ReplayOptions { DataDir = dir, Seed = 1, BareSheet = true, FoldFrames = true, ExportFold = Path.Combine(dir, "steps.fold") };
            // Half, then a corner that is taken back, then the quarter.
            options.Steps.Add(new ReplayStep(new Vector2(50, 0), new Vector2(-50, 0)));
            options.Steps.Add(new ReplayStep(new Vector2(-90, 90), new Vector2(-70, 70)));
            // Takes back the corner fold just before it, leaving two folds in force out of the
            // three made.
            options.Steps.Add(ReplayStep.Undo());
            options.Steps.Add(new ReplayStep(new Vector2(-50, 50), new Vector2(-50, -50)));
            var runner = new ReplayRunner(options);
            runner.Run();
            // The exports show the state the replay ends in, so Run has to come first; the error
            // text becomes the failure message.
            Assert.True(runner.WriteExports(out var error), error);

            var text = File.ReadAllText(options.ExportFold);
            new FoldFileRules(text).AssertValid();
            var root = JsonNode.Parse(text)!;
            var frames = root["file_frames"]!.AsArray();
            // The folded form, skipped below, plus one frame for each of the two folds in force. A
            // frame for the undone corner would make four.
            Assert.Equal(3, frames.Count);
            var steps = frames.Skip(1).ToList();
            // Titles count the folds in force from 1, so the quarter fold is "Fold 2" although it
            // was the third fold made.
            foreach (var (step, n) in steps.Select((s, i) => (s!, i + 1)))
            {
                Assert.Equal($"Fold {n}", step["frame_title"]!.GetValue<string>());
                Assert.Equal(["foldedForm", FoldExport.StepClass], step["frame_classes"]!.AsArray().Select(c => c!.GetValue<string>()));
                Assert.Equal(0, step["frame_parent"]!.GetValue<int>());
                // Without inheritance nothing is filled in from the parent, so the step has to
                // carry its own vertices, edges and faces.
                Assert.False(step["frame_inherit"]!.GetValue<bool>());
                // A frame of its own: every edge and face names its own vertices.
                var count = step["vertices_coords"]!.AsArray().Count;
                Assert.All(step["edges_vertices"]!.AsArray(), e => Assert.All(e!.AsArray(), v => Assert.InRange(v!.GetValue<int>(), 0, count - 1)));
                Assert.Equal(step["faces_vertices"]!.AsArray().Count, step["faces_layer"]!.AsArray().Count);
            }
            // One crease after the half; the quarter fold crosses both layers: two more.
            Assert.Equal(1, Creases(steps[0]!));
            // The last step shows the sheet after all the folds in force, so it must agree with
            // the root pattern in creases and in faces.
            Assert.Equal(Creases(root), Creases(steps[1]!));
            Assert.Equal(root["faces_vertices"]!.AsArray().Count, steps[1]!["faces_vertices"]!.AsArray().Count);
            Assert.Equal(2, steps[0]!["faces_vertices"]!.AsArray().Count);
        }
        finally
        {
            // The replay used this directory for its data, so the game is stopped before the
            // directory is deleted.
            GameBootstrap.Stop();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Without_frames_asked_the_file_holds_the_folded_form_alone()
    {
        // One unfolded face covering the whole sheet: sheet and folded corners are the same.
        var pieces = new CreasePiece[] { new([new(-100, -100), new(100, -100), new(100, 100), new(-100, 100)], [new(-100, -100), new(100, -100), new(100, 100), new(-100, 100)], false, 0) };
        var root = JsonNode.Parse(FoldExport.ToJson(CreasePattern.FromPieces(pieces)))!;
        Assert.Single(root["file_frames"]!.AsArray());
    }

    /// <summary>
    /// A null title falls back to "Crease pattern", and markup characters must survive the round
    /// trip through the parser. The last title has 60 characters, the only one above the 30 that
    /// select the squeezed branch at the end of the test.
    /// </summary>
    [Theory]
    [InlineData("Level 7", "Level 7")]
    [InlineData("Sandbox", "Sandbox")]
    [InlineData("A <b> & \"c\"", "A <b> & \"c\"")]
    [InlineData(null, "Crease pattern")]
    // A file's name may hold what XML cannot: shown as the replacement mark, and the drawing still parses.
    [InlineData("tab\there\u0001", "tab\uFFFDhere\uFFFD")]
    [InlineData("a crease pattern whose file name is far wider than the sheet", "a crease pattern whose file name is far wider than the sheet")]
    public void The_svg_names_what_it_shows_and_has_a_legend_drawn_as_its_creases(string? title, string shown)
    {
        var left = new Vector2[] { new(-100, -100), new(0, -100), new(0, 100), new(-100, 100) };
        var right = new Vector2[] { new(0, -100), new(100, -100), new(100, 100), new(0, 100) };
        // Turns the right half over onto the left: (100, -100) lands on (-100, -100). The only
        // fold line is x = 0, so the pattern has a crease of one kind, not both.
        var mirrored = right.Select(p => new Vector2(-p.X, p.Y)).ToArray();
        var cp = CreasePattern.FromPieces([new(left, left, false, 0), new(right, mirrored, true, 1)]);

        // Parsing is a check in itself, as it throws when the title has broken the XML.
        var svg = XDocument.Parse(CreasePatternSvg.ToSvg(cp, title: title));

        XNamespace ns = "http://www.w3.org/2000/svg";
        Assert.Equal(shown, svg.Root!.Element(ns + "title")!.Value);
        Assert.Equal(shown, svg.Descendants(ns + "text").Single(t => (string?)t.Attribute("class") == "title").Value);
        var legend = svg.Descendants(ns + "g").Single(g => (string?)g.Attribute("class") == "legend");
        Assert.Equal(["mountain", "valley"], legend.Elements(ns + "text").Select(t => t.Value));
        var samples = legend.Elements(ns + "line").ToList();
        // Takes direct children of the root only; the legend's sample lines sit inside a group and
        // would otherwise be compared with themselves.
        var creases = svg.Root.Elements(ns + "line").ToList();
        foreach (var (sample, kind) in samples.Zip(new[] { "mountain", "valley" }))
        {
            Assert.Equal($"legend-{kind}", (string?)sample.Attribute("class"));
            // The sample looks as the crease does, where the pattern has one.
            var crease = creases.FirstOrDefault(l => (string?)l.Attribute("class") == kind);
            // The kind this single fold does not produce has no crease to compare with, so only
            // the class of its sample is checked.
            if (crease != null)
            {
                Assert.Equal((string?)crease.Attribute("stroke"), (string?)sample.Attribute("stroke"));
                Assert.Equal((string?)crease.Attribute("stroke-dasharray"), (string?)sample.Attribute("stroke-dasharray"));
            }
        }
        // Title and legend sit outside the sheet, inside the picture.
        var view = ((string)svg.Root.Attribute("viewBox")!).Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        // Relies on the title being the first text in the document, ahead of the legend's labels.
        var titleY = double.Parse((string)svg.Descendants(ns + "text").First().Attribute("y")!, CultureInfo.InvariantCulture);
        var legendY = double.Parse((string)samples[0].Attribute("y1")!, CultureInfo.InvariantCulture);
        // SVG y grows downwards and the sheet spans -100 to 100, so the title lies between the
        // picture's top edge and -100, and the legend between 100 and the bottom edge.
        Assert.InRange(titleY, view[1], -100);
        Assert.InRange(legendY, 100, view[1] + view[3]);
        // A long title is squeezed into the picture's width; a short one keeps its own.
        var heading = svg.Descendants(ns + "text").Single(t => (string?)t.Attribute("class") == "title");
        if (shown.Length > 30)
            Assert.InRange(double.Parse((string)heading.Attribute("textLength")!, CultureInfo.InvariantCulture), 150, view[2]);
        else
            Assert.Null(heading.Attribute("textLength"));
    }
}

/// <summary>What a level's saved crease pattern is called, so a level file's save neither takes a pack level's name nor one of the game's numbered saves.</summary>
public sealed class CreasePatternNameTests
{
    /// <summary>
    /// In the stem, a space, a symbol or an accented letter each becomes one underscore, while the
    /// title keeps the file's name without its extension. "level-3" and "Sandbox-1" look like the
    /// game's own saves and get the prefix "file-"; "..txt" leaves only a dot, so its stem is the
    /// bare prefix. Without a file the level number names both.
    /// </summary>
    [Theory]
    [InlineData(12, null, "level-12", "Level 12")]
    [InlineData(1, "swan base.txt", "swan_base", "swan base")]
    [InlineData(1, "level-3.txt", "file-level-3", "level-3")]
    [InlineData(1, "Sandbox-1.txt", "file-Sandbox-1", "Sandbox-1")]
    [InlineData(1, "..txt", "file-", ".")]
    [InlineData(1, "ünï*cödé?.txt", "_n__c_d__", "ünï*cödé?")]
    public void A_level_files_pattern_is_named_after_the_file(int level, string? file, string stem, string title)
    {
        var name = CreasePatternName.For(level, file is null ? null : new LevelFile(file, "{}"));
        Assert.Equal((stem, title), name);
    }

    [Fact]
    public void A_long_file_name_gives_a_bounded_stem()
    {
        // Only the stem is cut, to exactly MaxStem; the title keeps all 300 letters and loses just
        // the extension.
        var (stem, title) = CreasePatternName.For(1, new LevelFile(new string('a', 300) + ".txt", "{}"));
        Assert.Equal(CreasePatternName.MaxStem, stem.Length);
        Assert.Equal(300, title.Length);
    }
}
