using System.Runtime.CompilerServices;
using Clipper2Lib;
using Crease.Engine;

namespace Crease.Game.Tests.Level;

/// <summary>
/// The shipped levels, played as the game plays them: each level text goes into a level package,
/// the level starts through the game's loader, and its solution is folded drag by drag. The
/// authoring sources go through the authoring mode's conversion and auto-fold.
/// </summary>
public sealed class AllLevelsTests
{
    const int Levels = GlobalManager.levelCount;

    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        for (var level = 1; level <= Levels; level++) data.Add(level);
        return data;
    }

    /// <summary>Folds by pack: pack one opens with four one-fold levels, then two or three folds everywhere; difficulty rises by what the solver measures.</summary>
    static (int min, int max) FoldRange(int level) => level <= 4 ? (1, 1) : (2, 3);

    static readonly string[] PackFolders = { "one", "two", "three", "four", "bonus" };

    static string ContentFolder([CallerFilePath] string source = "")
    {
        foreach (var start in new[] { System.IO.Path.GetDirectoryName(source)!, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(System.IO.Path.Combine(dir.FullName, "Crease.slnx")))
                    return System.IO.Path.Combine(dir.FullName, "content");
            }
        }
        throw new InvalidOperationException("no Crease.slnx above the tests");
    }

    static string LevelFolder() => System.IO.Path.Combine(ContentFolder(), "levels", "leveldata");

    internal static string LevelText(int level) => File.ReadAllText(System.IO.Path.Combine(LevelFolder(), $"{level}.txt"));

    static string AuthoringResource(int level) => $"levels/{PackFolders[(level - 1) / 24]}/{(level - 1) % 24 + 1}";

    static string AuthoringText(int level) => File.ReadAllText(System.IO.Path.Combine(ContentFolder(), "resources", AuthoringResource(level) + ".txt"));

    static Vector2[] Target(LevelData data) => data.finalMeshPoint!.Select(p => new Vector2(p.X, p.Y)).ToArray();

    [Fact]
    public void The_level_folder_and_the_authoring_resources_hold_exactly_the_levels()
    {
        var names = Directory.GetFiles(LevelFolder()).Select(System.IO.Path.GetFileName).Order().ToArray();
        Assert.Equal(Enumerable.Range(1, Levels).Select(l => $"{l}.txt").Order().ToArray(), names);
        var resources = Directory.GetFiles(System.IO.Path.Combine(ContentFolder(), "resources", "levels"), "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(System.IO.Path.Combine(ContentFolder(), "resources"), f).Replace('\\', '/'))
            .Order().ToArray();
        Assert.Equal(Enumerable.Range(1, Levels).Select(l => AuthoringResource(l) + ".txt").Order().ToArray(), resources);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_level_is_finished_by_its_own_solution_at_its_measured_ratio(int level)
    {
        CleanState.Reset();
        var text = LevelText(level);
        var data = LevelData.ConvertToObjetc(text);
        Assert.NotNull(data);
        var hints = data.hintList!;
        var (min, max) = FoldRange(level);
        Assert.InRange(hints.Count, min, max);
        Assert.True(data.finalMeshPoint!.Length >= 3, "a target of at least three corners");
        Assert.False(string.IsNullOrWhiteSpace(data.title), "every figure has a name");

        using var w = new LevelWorld();
        LevelWorld.WriteLevelPackage(($"{level}.txt", text));
        KeyValueStore.SetInt("str_LastLevel", level);
        w.StartLevel();

        Assert.Equal(level, GlobalManager.presentLevelIndex);
        Assert.Equal(hints, w.Level.hintList);
        Assert.Equal(hints.Count, w.Ui.targetStep);
        Assert.Equal(data.title, w.Level.levelTitle);
        // The unfolded sheet alone does not finish the level.
        Assert.True(w.Ui.presentPercent <= 0.9f, $"the sheet shows {w.Ui.presentPercent}");

        for (var i = 0; i < hints.Count; i++)
        {
            var h = hints[i];
            // A player can press there: on the paper as it lies now, both ends on the visible table.
            Assert.NotNull(w.Calculator.GetTouchingNode(h.startPos, true));
            Assert.All(new[] { h.startPos, h.endPos }, p => Assert.True(MathF.Abs(p.X) <= 110 && MathF.Abs(p.Y) <= 190, $"{p} is off the table"));
            var before = w.Clip.updatePolyArray;

            w.Handler.FoldByPoint(h.startPos, h.endPos, h.HandlerState);
            LevelWorld.Frame();

            Assert.NotEqual(before, w.Clip.updatePolyArray);
            Assert.Equal(i + 1, w.Ui.step);
            // No proper part of the solution finishes the level, the first fold of a longer one included.
            if (i + 1 < hints.Count)
            {
                Assert.NotEqual(LevelState.finished, GlobalManager.GetLevelState(level));
                Assert.True(w.Ui.presentPercent <= 0.9f, $"fold {i + 1} of {hints.Count} already shows {w.Ui.presentPercent}");
            }
        }

        Assert.Equal(LevelPercent.pecent[level - 1], w.Clip.percent);
        Assert.True(w.Clip.percent > 0.9f);
        Assert.Equal(1f, w.Ui.presentPercent);
        Assert.Equal(LevelState.finished, GlobalManager.GetLevelState(level));
        Assert.Equal(LevelState.unlock, GlobalManager.GetLevelState(level + 1));
        Assert.False(w.Ui.isOutMove);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_authoring_source_converts_to_a_level_its_auto_folds_finish(int level)
    {
        CleanState.Reset();
        var play = LevelData.ConvertToObjetc(LevelText(level))!;
        using var w = new LevelWorld();
        LevelWorld.WriteResource(AuthoringResource(level), AuthoringText(level));
        GlobalManager.isEditor = true;
        KeyValueStore.SetInt("str_LastLevel", level);
        w.StartLevel();

        Assert.Empty(w.Errors);
        Assert.Equal(play.hintList!.Count, w.Level.foldCount);
        // The outline converts without truncation: the same corners to within float rounding.
        Assert.Equal(play.finalMeshPoint!.Length, w.Level.polyVector.Length);
        for (var i = 0; i < play.finalMeshPoint.Length; i++)
            Assert.True(Vector3.Distance(play.finalMeshPoint[i], w.Level.polyVector[i]) < 0.01f, $"corner {i}: {w.Level.polyVector[i]}");
        // Fold points truncate to whole units: each converted fold line lies within a unit of the solution's.
        for (var i = 0; i < play.hintList.Count; i++)
        {
            var h = play.hintList[i];
            var dir = Vector2.Normalize(h.endPos - h.startPos);
            var fold = w.Level.originalMiddlePosList[i];
            Assert.True(Vector2.Dot(Vector2.Normalize(fold.dirVector), dir) > 0.99999f, $"fold {i} turns the other way");
            Assert.True(MathF.Abs(Vector2.Dot(fold.middlePos - (h.startPos + h.endPos) / 2, dir)) < 1f, $"fold {i} moved by truncation");
        }

        for (var i = 0; i < play.hintList.Count; i++)
        {
            w.Level.AutoFold();
            LevelWorld.Frame();
            if (i + 1 < play.hintList.Count) Assert.False(w.Ui.presentPercent > w.Ui.targetPercnet, $"fold {i + 1} already matches");
        }

        Assert.Equal(play.hintList.Count, w.Level.hintList.Count);
        Assert.True(MathF.Abs(w.Clip.percent - LevelPercent.pecent[level - 1]) < 0.05f, $"converted ratio {w.Clip.percent}");
        // The converted level is won by its folds; authoring leaves the player's progress alone.
        Assert.True(w.Ui.presentPercent > w.Ui.targetPercnet, $"the converted level shows {w.Ui.presentPercent}");
        Assert.NotEqual(LevelState.finished, GlobalManager.GetLevelState(level));
    }

    /// <summary>
    /// The targets lie on the part of the view that no widget of the level scene covers at the default
    /// window size, and are real puzzles: at least a tenth of the sheet, and unlike the sheet and each
    /// other by at least a twentieth of it.
    /// </summary>
    [Fact]
    public void Targets_are_clear_of_the_ui_big_enough_and_distinct()
    {
        // The scene's managers wake up as it is built: a fresh data folder keeps them off the player's.
        using var world = new GameTestWorld();
        Screen.width = Screen.DefaultWidth;
        Screen.height = Screen.DefaultHeight;
        PlayScene.Build();
        Canvas.ForceUpdateCanvases();
        var camera = SceneObject.Find("main_camera")!.GetComponent<Camera>()!;
        Vector2 World(float x, float y)
        {
            var p = camera.ScreenToWorldPoint(new Vector3(x, y, 0));
            return new Vector2(p.X, p.Y);
        }
        var covered = new Paths64();
        foreach (var root in Crease.Engine.Engine.Roots.Where(r => r.GetComponent<Canvas>() != null).ToArray())
            foreach (var g in root.GetComponentsInChildren<Graphic>().Where(g => g.enabled && g.color.a > 0))
            {
                var r = g.rectTransform.screenRect;
                covered.Add(Outline(new[] { World(r.x, r.y), World(r.x + r.width, r.y), World(r.x + r.width, r.y + r.height), World(r.x, r.y + r.height) }));
            }
        Assert.True(covered.Count >= 5, "the level scene's widgets were not found");
        var viewMin = World(0, 0);
        var viewMax = World(Screen.width, Screen.height);
        var sheet = Outline(new Vector2[] { new(-100, -100), new(100, -100), new(100, 100), new(-100, 100) });

        var targets = Enumerable.Range(1, Levels).Select(l => Target(LevelData.ConvertToObjetc(LevelText(l))!)).ToArray();
        for (var i = 0; i < Levels; i++)
        {
            var t = targets[i];
            Assert.All(t, p => Assert.True(p.X > viewMin.X && p.X < viewMax.X && p.Y > viewMin.Y && p.Y < viewMax.Y, $"level {i + 1}: {p} is off the view"));
            var under = Area(Clipper.Intersect(new Paths64 { Outline(t) }, covered, FillRule.NonZero));
            Assert.True(under == 0, $"level {i + 1}: {under} square units of the target lie under the UI");
            Assert.True(Math.Abs(Clipper.Area(Outline(t))) / 1e4 >= 0.1 * 40000, $"level {i + 1} is smaller than a tenth of the sheet");
            Assert.True(Xor(Outline(t), sheet) >= 2000, $"level {i + 1} is too like the unfolded sheet");
            for (var j = i + 1; j < Levels; j++)
                Assert.True(Xor(Outline(t), Outline(targets[j])) >= 2000, $"levels {i + 1} and {j + 1} are too alike");
        }
    }

    /// <summary>No target is another moved, turned or mirrored: a player would see the same puzzle twice.</summary>
    [Fact]
    public void No_target_is_another_moved_turned_or_mirrored()
    {
        var targets = Enumerable.Range(1, Levels).Select(l => Target(LevelData.ConvertToObjetc(LevelText(l))!)).ToArray();
        var alike = new List<string>();
        for (var i = 0; i < Levels; i++)
            for (var j = i + 1; j < Levels; j++)
                if (!Crease.LevelMaker.Design.Unlike(targets[i], targets[j])) alike.Add($"{i + 1} and {j + 1}");
        Assert.True(alike.Count == 0, "levels alike: " + string.Join(", ", alike));
    }

    static Path64 Outline(Vector2[] points)
    {
        var p = ClipManager.VectorsToPath(points);
        return Clipper.Area(p) < 0 ? new Path64(p.AsEnumerable().Reverse()) : p;
    }

    static double Area(Paths64 paths) => paths.Sum(p => Math.Abs(Clipper.Area(p))) / 1e4;

    static double Xor(Path64 a, Path64 b) => Area(Clipper.Xor(new Paths64 { a }, new Paths64 { b }, FillRule.NonZero));
}
