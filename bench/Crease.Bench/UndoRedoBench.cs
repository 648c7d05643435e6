using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crease.Game;

namespace Crease.Bench;

using Engine = Crease.Engine.Engine;

/// <summary>
/// Undo and redo of the last fold of a stack folded in half <see cref="Level"/> times (2^Level pieces):
/// each puts the kept paper back. Also the cost a press pays to keep the paper before its fold.
/// </summary>
[MemoryDiagnoser]
public class UndoRedoBench
{
    [Params(5, 8)]
    public int Level;

    FoldModel m_model = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        m_model = new FoldModel();
        float x0 = -100, x1 = 100, y0 = -100, y1 = 100;
        for (var k = 0; k < Level; k++)
        {
            // Halve what is left: the right (or upper) half turns onto the other.
            Vector2 from, to;
            if (k % 2 == 0)
            {
                var m = (x0 + x1) / 2;
                from = new Vector2((m + x1) / 2, (y0 + y1) / 2);
                to = new Vector2((x0 + m) / 2, (y0 + y1) / 2);
                x1 = m;
            }
            else
            {
                var m = (y0 + y1) / 2;
                from = new Vector2((x0 + x1) / 2, (m + y1) / 2);
                to = new Vector2((x0 + x1) / 2, (y0 + m) / 2);
                y1 = m;
            }
            m_model.BeginPress(OrigamiOperationHandler.FoldHandlState.FoldAll, from);
            m_model.UpdatePress(to, true);
            m_model.EndPress(false, true);
        }
        if (m_model.history.doneCount != Level) throw new InvalidOperationException("the setup folds are not in the history");
    }

    [Benchmark]
    public bool UndoThenRedo() => m_model.Undo() & m_model.Redo(out _, out _, out _);

    [Benchmark]
    public int KeepThePaper()
    {
        var s = PaperSnapshot.Take(m_model);
        var n = s.records.Count;
        s.Release();
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => m_model.Release();
}
