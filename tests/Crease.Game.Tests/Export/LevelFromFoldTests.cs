using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Clipper2Lib;

namespace Crease.Game.Tests.Export;

/// <summary>Crease patterns read in as levels: the game's own exports read back as the same levels, and what it cannot fold is refused with a reason.</summary>
public sealed class LevelFromFoldTests
{
    static string LevelFolder([CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "content", "levels", "leveldata");
            if (Directory.Exists(folder)) return folder;
        }
        throw new InvalidOperationException("no level texts above the tests");
    }

    static LevelData Level(int n) => LevelData.ConvertToObjetc(File.ReadAllText(Path.Combine(LevelFolder(), $"{n}.txt")))!;

    /// <summary>The export of the paper folded along the solution, as the finish panel writes it.</summary>
    static string ExportOf(IEnumerable<Hint> solution)
    {
        var model = new FoldModel();
        foreach (var h in solution) model.FoldByPoint(h.startPos, h.endPos);
        return FoldExport.ToJson(CreasePattern.FromModel(model));
    }

    /// <summary>The game's match rule: the shown share above the level's target share.</summary>
    static bool Matches(Vector3[] outline, Vector3[] target)
    {
        var play = ClipManager.VectorsToPath(outline);
        var goal = ClipManager.VectorsToPath(target);
        var ratio = new SilhouetteMatcher().Ratio(play, goal, (float)Math.Abs(Clipper.Area(goal)));
        var score = new FoldScore();
        score.Show(ratio);
        return score.Matched;
    }

    // A crease pattern records where the paper is creased, not which layers a fold took: a solution made
    // with the top flap or an inner layer does not come back from it, so those levels are left out.
    public static TheoryData<int> Levels() => new(Enumerable.Range(1, GlobalManager.levelCount)
        .Where(l => LevelData.ConvertToObjetc(Crease.Game.Tests.Level.AllLevelsTests.LevelText(l))!.hintList!.All(h => h.mode == HintMode.Whole)));

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_levels_own_export_reads_back_as_the_same_level(int n)
    {
        var level = Level(n);

        var read = LevelFromFold.FromFoldText(ExportOf(level.hintList!), out var error);

        Assert.True(read != null, error);
        Assert.InRange(read.Level.hintList!.Count, 1, level.hintList!.Count);
        Assert.True(Matches(read.Level.finalMeshPoint!, level.finalMeshPoint!), $"level {n}: the folded outline does not match the target");
        // The text is a level the game loads, and its hints, whole-stack drags from the front, fold to its own target.
        var again = LevelEditorManager.ReadPlayForm(read.Text, n, "the converted text")!;
        Assert.Equal(read.Level.hintList, again.hintList);
        var model = new FoldModel();
        foreach (var h in again.hintList!) Assert.True(model.FoldByPoint(h.startPos, h.endPos));
        Assert.True(Matches(LevelFromFold.Outline(model), again.finalMeshPoint!));
    }
}

/// <summary>What a crease pattern says about the level made of it: where the paper lies, and why a pattern is refused.</summary>
public sealed class LevelFromFoldRulesTests
{
    /// <summary>A square of side 4 at (10, 10) with one valley; the folded form, when given, puts the paper where it says.</summary>
    static string Pattern(string crease, string? foldedCoords = null) => $$"""
        {"file_spec":1.1,"frame_classes":["creasePattern"],
         "vertices_coords":[[10,10],[14,10],[14,14],[10,14],{{crease}}],
         "edges_vertices":[[0,1],[1,2],[2,3],[3,0],[4,5]],
         "edges_assignment":["B","B","B","B","V"],
         "faces_vertices":[[0,1,5,4],[4,5,2,3]]
         {{(foldedCoords == null ? "" : $$""","file_frames":[{"frame_classes":["foldedForm"],"frame_parent":0,"frame_inherit":true,"vertices_coords":{{foldedCoords}}}]""")}}}
        """;

    static (float minY, float maxY) Span(LevelData level) =>
        (level.finalMeshPoint!.Min(p => p.Y), level.finalMeshPoint!.Max(p => p.Y));

    [Fact]
    public void The_folded_form_decides_which_half_stays_on_the_game_sheet()
    {
        // Halfway up: a crease along y = 12 maps to y = 0 on the game's sheet.
        const string crease = "[10,12],[14,12]";
        var up = LevelFromFold.FromFoldText(Pattern(crease, "[[10,14],[14,14],[14,14],[10,14],[10,12],[14,12]]"), out var e1);
        var down = LevelFromFold.FromFoldText(Pattern(crease, "[[10,10],[14,10],[14,10],[10,10],[10,12],[14,12]]"), out var e2);
        Assert.True(up != null, e1);
        Assert.True(down != null, e2);

        // Folded down onto the lower half, and folded up onto the upper one.
        Assert.Equal((-100f, 0f), Span(down.Level), new FloatPairTolerance());
        Assert.Equal((0f, 100f), Span(up.Level), new FloatPairTolerance());
        Assert.False(up.FoldedFormIgnored);
        Assert.False(down.FoldedFormIgnored);
        Assert.Single(up.Level.hintList!);
    }

    sealed class FloatPairTolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.05f && MathF.Abs(a.Item2 - b.Item2) < 0.05f;
        public int GetHashCode((float, float) v) => 0;
    }

    public static TheoryData<string, int, string> Refused() => new()
    {
        // Along the border: no crease at all.
        { Pattern("[10,10],[14,10]").Replace("\"V\"]", "\"F\"]"), FoldSequenceSearch.DefaultTrialLimit, "nothing to fold" },
        // From a corner to the middle: half a line, which no fold makes.
        { Pattern("[10,10],[12,12]"), FoldSequenceSearch.DefaultTrialLimit, "cannot fold this crease pattern by simple folds" },
        // Through a corner: a fine pattern, but no trials to find it.
        { Pattern("[10,10],[14,14]"), 0, "within 0 tried folds" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_pattern_the_game_cannot_make_a_level_of_says_why(string text, int trials, string reason)
    {
        Assert.Null(LevelFromFold.FromFoldText(text, out var error, trials));
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData("V", false)]
    [InlineData("M", true)]
    public void A_first_fold_from_the_front_is_a_valley_and_a_mountain_there_is_said_to_differ(string assignment, bool differ)
    {
        var made = LevelFromFold.FromFoldText(Pattern("[10,10],[14,14]").Replace("\"V\"]", $"\"{assignment}\"]"), out var error);

        Assert.True(made != null, error);
        Assert.Equal(differ, made.AssignmentsDiffer);
        Assert.Single(made.Level.hintList!);
    }

    [Fact]
    public void A_fold_through_corners_keeps_the_whole_sheet_and_makes_the_triangle()
    {
        var made = LevelFromFold.FromFoldText(Pattern("[10,10],[14,14]"), out var error);
        Assert.True(made != null, error);
        var model = new FoldModel();
        var h = Assert.Single(made.Level.hintList!);
        Assert.True(model.FoldByPoint(h.startPos, h.endPos));
        Assert.Null(CreasePattern.FromModel(model).CoverageFault());
        Assert.Equal(3, made.Level.finalMeshPoint!.Length);
        Assert.Equal(20000, Math.Abs(Clipper2Lib.Clipper.Area(ClipManager.VectorsToPath(made.Level.finalMeshPoint))) / (ClipManager.PathScale * ClipManager.PathScale), 0);
    }
}

/// <summary>
/// A fold whose line passes a corner of a two-layer stack just beyond the cut's tolerance: the read-back
/// order must cut both layers there as the file's folds did, whatever drag it chose for the folds before.
/// </summary>
public sealed class LevelFromFoldNearCornerTests
{
    // The diagonal, a fold through a corner and a third of the diagonal, and a fold that passes the
    // two-layer corner about a hundredth away: the last leaves a sliver in each layer.
    static readonly (Vector2 start, Vector2 end)[] s_folds =
    [
        (new(-92, -92), new(92, 92)),
        (new(94, -78), new(-38.800003f, -11.599998f)),
        (new(32, -27), new(-40.956673f, 70.26422f)),
    ];

    /// <summary>The square's eight symmetries: each puts the drags' middles elsewhere and so rounds the lines differently.</summary>
    public static TheoryData<bool, bool, bool> Symmetries()
    {
        var data = new TheoryData<bool, bool, bool>();
        foreach (var swap in new[] { false, true })
            foreach (var flipX in new[] { false, true })
                foreach (var flipY in new[] { false, true })
                    data.Add(swap, flipX, flipY);
        return data;
    }

    static Vector2 Map(Vector2 p, bool swap, bool flipX, bool flipY)
    {
        if (swap) p = new Vector2(p.Y, p.X);
        return new Vector2(flipX ? -p.X : p.X, flipY ? -p.Y : p.Y);
    }

    static List<(Vector2 a, Vector2 b, string assignment)> Creases(CreasePattern cp) =>
        cp.Edges.Where(e => e.Assignment is CreasePattern.Mountain or CreasePattern.Valley)
            .Select(e => (cp.Vertices[e.V0], cp.Vertices[e.V1], e.Assignment)).ToList();

    static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * d);
    }

    /// <summary>The creases of <paramref name="of"/> that lie on none of <paramref name="on"/>'s with the same assignment.</summary>
    static List<string> Missing(List<(Vector2 a, Vector2 b, string assignment)> of, List<(Vector2 a, Vector2 b, string assignment)> on) =>
        of.Where(c => !new[] { 0.25f, 0.5f, 0.75f }.All(t =>
                on.Any(o => o.assignment == c.assignment && Distance(Vector2.Lerp(c.a, c.b, t), o.a, o.b) < FoldSequenceSearch.LineTolerance)))
            .Select(c => $"{c.assignment} {c.a}-{c.b}").ToList();

    [Theory]
    [MemberData(nameof(Symmetries))]
    public void The_read_back_folds_make_every_crease_of_the_file_and_no_other(bool swap, bool flipX, bool flipY)
    {
        var model = new FoldModel();
        foreach (var (s, e) in s_folds) Assert.True(model.FoldByPoint(Map(s, swap, flipX, flipY), Map(e, swap, flipX, flipY)));
        var file = CreasePattern.FromModel(model);
        // The fixture holds what it claims: a sliver cut off in both layers, a crease shorter than a tenth.
        Assert.Contains(Creases(file), c => Vector2.Distance(c.a, c.b) < 0.1f);

        var made = LevelFromFold.FromFoldText(FoldExport.ToJson(file), out var error);

        Assert.True(made != null, error);
        Assert.False(made.FoldedFormIgnored, "the file's folded form was reached by no order");
        Assert.Equal(s_folds.Length, made.Level.hintList!.Count);
        var replay = new FoldModel();
        foreach (var h in made.Level.hintList) Assert.True(replay.FoldByPoint(h.startPos, h.endPos));
        var again = Creases(CreasePattern.FromModel(replay));
        Assert.Empty(Missing(Creases(file), again));
        Assert.Empty(Missing(again, Creases(file)));
    }
}
