using System.Numerics;

namespace Crease.Game.Tests.Fold;

using Mode = OrigamiOperationHandler.FoldHandlState;

/// <summary>Undo and redo on the fold model: every fold, in every mode, comes back and goes again exactly.</summary>
public sealed class FoldHistoryTests
{
    public FoldHistoryTests() => FoldScene.ResetAll();

    static string Paper(FoldModel m) =>
        m.depth + "|" + string.Join(";", FoldInspector.VisiblePieces(m).Select(p => p.depth + ":" + string.Join(",", p.points.Select(v => $"{v.X:R},{v.Y:R}"))));

    static float Area(FoldModel m) => FoldInspector.VisiblePieces(m).Sum(p => FoldScene.Area(p.points));

    /// <summary>A press as the handler makes it: down, a few frames of drag, up. True when it counted as a fold.</summary>
    static bool Drag(FoldModel m, Mode mode, Vector2 from, Vector2 to, int frames = 3)
    {
        m.BeginPress(mode, from);
        for (var i = 1; i <= frames; i++) m.UpdatePress(Vector2.Lerp(from, to, i / (float)frames), true);
        return m.EndPress(false, true) != null;
    }

    /// <summary>A point of a visible piece, in world coordinates: its centre, which a convex piece holds.</summary>
    static Vector2 OnPaper(FoldModel m, Random r)
    {
        var pieces = FoldInspector.VisiblePieces(m);
        var p = pieces[r.Next(pieces.Count)].points;
        return p.Aggregate(Vector2.Zero, (a, b) => a + b) / p.Length;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Random_folds_in_every_mode_undo_and_redo_through_exactly_the_papers_they_made(int seed)
    {
        var r = new Random(seed);
        var m = new FoldModel();
        var papers = new List<string> { Paper(m) };
        var modes = new[] { Mode.FoldAll, Mode.FoldTop, Mode.FoldInside };
        while (papers.Count < 7)
        {
            var from = OnPaper(m, r);
            var to = from + new Vector2(r.NextSingle() * 120 - 60, r.NextSingle() * 120 - 60);
            if (!Drag(m, modes[r.Next(3)], from, to, 1 + r.Next(4))) continue;
            papers.Add(Paper(m));
            Assert.InRange(Area(m), 39990f, 40010f);
        }
        Assert.Equal(6, m.history.doneCount);

        for (var i = papers.Count - 2; i >= 0; i--)
        {
            Assert.True(m.Undo());
            Assert.Equal(1, m.history.lastUndoSteps);
            Assert.Equal(papers[i], Paper(m));
        }
        // Nothing left: nothing changes, and what was undone can still be redone.
        Assert.False(m.Undo());
        Assert.Equal(0, m.history.lastUndoSteps);
        Assert.Equal(6, m.history.redoCount);

        for (var i = 1; i < papers.Count; i++)
        {
            Assert.True(m.Redo(out _, out var steps, out _));
            Assert.Equal(1, steps);
            Assert.Equal(papers[i], Paper(m));
        }
        Assert.False(m.Redo(out _, out _, out _));
    }

    [Fact]
    public void A_new_fold_after_undos_drops_the_redo_list_and_lets_its_paper_go()
    {
        var m = new FoldModel();
        Drag(m, Mode.FoldAll, new Vector2(50, 0), new Vector2(-50, 0));
        Drag(m, Mode.FoldAll, new Vector2(-50, 50), new Vector2(-50, -50));
        m.Undo();
        Assert.True(m.history.canRedo);

        Drag(m, Mode.FoldAll, new Vector2(-90, -90), new Vector2(-60, -60));

        Assert.False(m.history.canRedo);
        m.Undo();
        Assert.Equal(1, m.depth);
        // Let go, the history holds no polygon: only the tree's own nodes do.
        m.history.Forget();
        var held = new HashSet<PolygonData>(ReferenceEqualityComparer.Instance);
        m.tree!.TraverseAllWithCheck(n =>
        {
            if (n.Data?.polygon is { } p) held.Add(p);
            return true;
        });
        Assert.Equal(held.Count, m.book.polygonsInUse);
        Assert.All(held, p => Assert.Equal(1, CreaseBook.UseCount(p) - Uses(m, p) + 1));
    }

    static int Uses(FoldModel m, PolygonData p)
    {
        var n = 0;
        m.tree!.TraverseAllWithCheck(c =>
        {
            if (ReferenceEquals(c.Data?.polygon, p)) n++;
            return true;
        });
        return n;
    }

    [Fact]
    public void Paper_changed_behind_the_history_is_not_restored_onto()
    {
        var m = new FoldModel();
        Drag(m, Mode.FoldAll, new Vector2(50, 0), new Vector2(-50, 0));
        Drag(m, Mode.FoldAll, new Vector2(-50, 50), new Vector2(-50, -50));
        m.Undo();
        // A command made directly, as tools do: the redo list no longer fits the paper.
        var l = Line.Horizontal(-50, 1);
        m.AddOperation(l.Head, l.Toe, l.Dir, l.Forward);
        var changed = Paper(m);

        Assert.False(m.Redo(out _, out _, out _));
        Assert.Equal(changed, Paper(m));
        // Undo still takes the fold back, the plain way.
        Assert.True(m.Undo());
        Assert.Equal(1, m.depth);
    }
}
