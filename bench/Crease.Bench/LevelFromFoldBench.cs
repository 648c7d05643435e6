using BenchmarkDotNet.Attributes;
using Crease.Game;

namespace Crease.Bench;

/// <summary>
/// A crease pattern made into a level: the game's own export of a level's solution read, searched and
/// turned into a level text. Levels of three, four and five folds; the last packs' are the deepest.
/// </summary>
[MemoryDiagnoser]
public class LevelFromFoldBench
{
    string m_fold = "";

    [Params(30, 83, 109, 120)]
    public int Level;

    [GlobalSetup]
    public void Setup()
    {
        var text = File.ReadAllText(Path.Combine(ContentFolder(), "levels", "leveldata", $"{Level}.txt"));
        var level = LevelData.ConvertToObjetc(text)!;
        var model = new FoldModel();
        foreach (var h in level.hintList!) model.FoldByPoint(h.startPos, h.endPos);
        m_fold = FoldExport.ToJson(CreasePattern.FromModel(model));
    }

    static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(folder, "levels", "leveldata"))) return folder;
        }
        throw new InvalidOperationException("no content folder above the benchmark");
    }

    [Benchmark]
    public int FromFold() => LevelFromFold.FromFoldText(m_fold, out _)!.Level.hintList!.Count;
}
