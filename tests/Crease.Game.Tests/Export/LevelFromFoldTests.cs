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

    public static TheoryData<int> Levels() => new(Enumerable.Range(1, GlobalManager.levelCount));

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
