namespace Crease.Game.Tests.Export;

/// <summary>
/// Random whole-stack folds along lines through the sheet's landmarks (corners, edge middles, the
/// centre, quarter points), lines through corners and along edges among them: the pattern they make
/// reads back as a level whose hints fold the whole sheet onto its target.
/// </summary>
public sealed class LevelFromFoldPropertyTests
{
    static readonly Vector2[] s_landmarks = BuildLandmarks();

    static Vector2[] BuildLandmarks()
    {
        var list = new List<Vector2>();
        foreach (var x in new[] { -100f, -50f, 0f, 50f, 100f })
            foreach (var y in new[] { -100f, -50f, 0f, 50f, 100f })
                list.Add(new Vector2(x, y));
        return list.ToArray();
    }

    static int Creases(FoldModel model) =>
        CreasePattern.FromModel(model).Edges.Count(e => e.Assignment is CreasePattern.Mountain or CreasePattern.Valley);

    public static TheoryData<int> Seeds() => new(Enumerable.Range(1, 60));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Landmark_folds_read_back_as_a_level_its_hints_win(int seed)
    {
        var random = new Random(seed);
        var model = new FoldModel();
        var folds = 0;
        var drags = new List<(Vector2, Vector2)>();
        var wanted = 1 + random.Next(3);
        for (var attempt = 0; attempt < 40 && folds < wanted; attempt++)
        {
            var a = s_landmarks[random.Next(s_landmarks.Length)];
            var b = s_landmarks[random.Next(s_landmarks.Length)];
            if (a == b) continue;
            // The fold line runs through a and b: the drag crosses it at right angles from a point on the paper.
            var mid = (a + b) / 2;
            var dir = Vector2.Normalize(b - a);
            var normal = new Vector2(-dir.Y, dir.X) * (random.Next(2) == 0 ? 1 : -1);
            var start = mid + normal * 10;
            if (!model.TouchesPaper(start)) continue;
            var creases = Creases(model);
            // A fold that makes no crease only turns the whole stack over somewhere else: that is no
            // crease pattern's doing, and the file's folded form would lie where no crease leads.
            if (model.FoldByPoint(start, mid - normal * 10) && Creases(model) > creases)
            {
                drags.Add((start, mid - normal * 10));
                folds++;
            }
            else
            {
                model = new FoldModel();
                foreach (var (s, e) in drags) model.FoldByPoint(s, e);
            }
        }
        var cp = CreasePattern.FromModel(model);
        Assert.Null(cp.CoverageFault());
        if (!cp.Edges.Any(e => e.Assignment is CreasePattern.Mountain or CreasePattern.Valley)) return;

        var made = LevelFromFold.FromFoldText(FoldExport.ToJson(cp), out var error);

        Assert.True(made != null, $"seed {seed}: {error}");
        Assert.InRange(made.Level.hintList!.Count, 1, folds);
        var replay = new FoldModel();
        foreach (var h in made.Level.hintList) Assert.True(replay.FoldByPoint(h.startPos, h.endPos), $"seed {seed}: a hint folds nothing");
        Assert.Null(CreasePattern.FromModel(replay).CoverageFault());
        var play = ClipManager.VectorsToPath(LevelFromFold.Outline(replay));
        var goal = ClipManager.VectorsToPath(made.Level.finalMeshPoint!);
        var ratio = new SilhouetteMatcher().Ratio(play, goal, (float)Math.Abs(Clipper2Lib.Clipper.Area(goal)));
        Assert.True(ratio > 0.99f, $"seed {seed}: the hints match the target by {ratio}");
        // The target is the paper folded as the file's folded form has it.
        var original = ClipManager.VectorsToPath(LevelFromFold.Outline(model));
        Assert.True(new SilhouetteMatcher().Ratio(original, goal, (float)Math.Abs(Clipper2Lib.Clipper.Area(goal))) > 0.99f, $"seed {seed}: the target is not where the file's paper lies");
        Assert.False(made.FoldedFormIgnored);
    }
}
