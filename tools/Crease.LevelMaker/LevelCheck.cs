namespace Crease.LevelMaker;

/// <summary>
/// Plays a level as the game does — the target handed to the matcher as the loader hands it over,
/// the solution performed as hints — and looks for shortcuts with fewer folds.
/// </summary>
static class LevelCheck
{
    /// <summary>The shown percentage a level needs to beat.</summary>
    public const double FinishLine = 0.9;

    /// <summary>
    /// A shortcut must stay this far below the finish line: the search tries many folds, not all, and
    /// a shortcut that comes close on the grid may pass the line a little off it.
    /// </summary>
    public const double ShortcutMargin = 0.1;

    /// <summary>The shown percentage for a ratio, with the level's calibration: the solution shows 100 %.</summary>
    public static double Displayed(float ratio, float levelPercent) => 1.0 - levelPercent + ratio;

    /// <summary>
    /// What makes the level unfair or unplayable, or null: every drag pressed on the paper as it lies
    /// and released on the free view, every fold changing the silhouette, the target wholly on the free
    /// view, big enough, unlike the sheet, and neither the sheet, the solution's first folds nor (for
    /// longer solutions) one landmark fold showing near the finish line.
    /// </summary>
    public static string? Fault(LevelData level, ViewArea view, out float percent, out float bestFewer)
    {
        percent = bestFewer = 0;
        var target = level.finalMeshPoint!.Select(p => new Vector2(p.X, p.Y)).ToArray();
        var facts = ShapeFacts.Of(target);
        if (facts.AreaFraction < 0.10) return "smaller than a tenth of the sheet";
        if (!view.Holds(target)) return "under the UI";
        if (Shapes.XorArea(target, Shapes.Sheet) < LevelSearch.Distinct) return "like the sheet";
        var table = FoldTable.Open(level.finalMeshPoint);
        var ratios = new List<float> { table.Percent };
        foreach (var h in level.hintList!)
        {
            if (!LevelSearch.PressLands(table, h.startPos)) return "a press misses the paper";
            if (!view.HoldsPointer(h.endPos)) return "a drag ends under the UI";
            var before = table.Silhouette.ToArray();
            table.ClearErrors();
            table.Fold(h);
            var fault = LevelSearch.StepFault(table, before);
            if (fault != null) return "replayed: " + fault;
            ratios.Add(table.Percent);
        }
        percent = ratios[^1];
        if (percent < 0.98f) return "the solution misses its own silhouette";
        bestFewer = ratios.Take(ratios.Count - 1).Max();
        if (level.hintList.Count >= 2) bestFewer = Math.Max(bestFewer, BestLandmarkFold(level.finalMeshPoint!));
        if (Displayed(bestFewer, percent) > LevelSearch.ShortcutLine) return "finished with fewer folds";
        return null;
    }

    /// <summary>The best ratio one fold along a landmark line of the unfolded sheet reaches.</summary>
    public static float BestLandmarkFold(Vector3[] target)
    {
        var table = FoldTable.Open(target);
        var best = 0f;
        foreach (var line in Landmarks.Lines(Landmarks.Sheet))
        {
            var m = line.Dir * line.C;
            table.Fold(new Hint(m - line.Dir * 10, m + line.Dir * 10));
            best = Math.Max(best, table.Percent);
            table.Undo();
        }
        return best;
    }

    /// <summary>The ratio the level's solution reaches, measured on its play-form text.</summary>
    public static float Measure(LevelData level)
    {
        var table = FoldTable.Open(level.finalMeshPoint);
        foreach (var h in level.hintList!) table.Fold(h);
        return table.Percent;
    }

    /// <summary>The best ratio on the way: after each solution fold but the last.</summary>
    public static float BestPrefix(LevelData level)
    {
        var table = FoldTable.Open(level.finalMeshPoint);
        var best = table.Percent;
        var hints = level.hintList!;
        for (var i = 0; i + 1 < hints.Count; i++)
        {
            table.Fold(hints[i]);
            best = Math.Max(best, table.Percent);
        }
        return best;
    }

    /// <summary>The ratio the unfolded sheet shows against the level's target.</summary>
    public static float SheetRatio(LevelData level) => FoldTable.Open(level.finalMeshPoint).Percent;

    /// <summary>
    /// The best ratio a single fold reaches against the target: every candidate drag, then the best
    /// few refined by nudging their fold line, since the best fold rarely lies on a grid.
    /// </summary>
    public static float BestOneFold(Vector3[] target, bool withPointGrid)
    {
        var outline = target.Select(p => new Vector2(p.X, p.Y)).ToArray();
        var drags = LineGrid().Concat(OutlineLines(outline)).Concat(CornerLines(outline));
        if (withPointGrid) drags = drags.Concat(PointGrid());
        var table = FoldTable.Open(target);
        var n = 0;
        var results = new List<(float ratio, Hint drag)>();
        foreach (var d in drags)
        {
            // Undo keeps hidden views for reuse; a fresh sheet now and then keeps the tree small.
            if (++n % 4000 == 0) table = FoldTable.Open(target);
            results.Add((Try(table, d), d));
        }
        var best = 0f;
        foreach (var (ratio, drag) in results.OrderByDescending(r => r.ratio).Take(RefinedCandidates))
        {
            table = FoldTable.Open(target);
            best = Math.Max(best, Refine(table, drag, ratio));
        }
        return best;
    }

    const int RefinedCandidates = 6;

    static float Try(FoldTable table, Hint drag)
    {
        table.Fold(drag);
        var ratio = table.Percent;
        table.Undo();
        return ratio;
    }

    /// <summary>Turns and shifts the fold line in ever smaller steps while the ratio grows.</summary>
    static float Refine(FoldTable table, Hint drag, float ratio)
    {
        var dir = Vector2.Normalize(drag.endPos - drag.startPos);
        var angle = Math.Atan2(dir.Y, dir.X);
        double offset = Vector2.Dot((drag.startPos + drag.endPos) / 2, dir);
        double turn = 2 * Math.PI / 180, shift = 2;
        while (shift > 0.05)
        {
            var improved = false;
            foreach (var (da, dc) in new[] { (turn, 0.0), (-turn, 0.0), (0.0, shift), (0.0, -shift) })
            {
                var r = Try(table, LineDrag(angle + da, offset + dc));
                if (r <= ratio) continue;
                ratio = r;
                angle += da;
                offset += dc;
                improved = true;
                break;
            }
            if (!improved)
            {
                turn /= 2;
                shift /= 2;
            }
        }
        return ratio;
    }

    /// <summary>A drag across the line at <paramref name="offset"/> along the drag direction at <paramref name="angle"/>.</summary>
    static Hint LineDrag(double angle, double offset)
    {
        var d = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle));
        var m = d * (float)offset;
        return new Hint(m - d * 10, m + d * 10);
    }

    /// <summary>
    /// The best ratio of two folds along the target's own lines: the last fold along an outline edge,
    /// the first along an edge or along an edge's mirror image in the last fold's line.
    /// </summary>
    public static float BestTwoFolds(Vector3[] target)
    {
        var outline = target.Select(p => new Vector2(p.X, p.Y)).ToArray();
        var edges = EdgeLineList(outline);
        var best = 0f;
        var table = FoldTable.Open(target);
        var n = 0;
        foreach (var last in edges)
        {
            var firsts = new List<(Vector2 a, Vector2 b)>(edges);
            foreach (var e in edges) firsts.Add((Mirror(e.a, last), Mirror(e.b, last)));
            foreach (var first in firsts)
            {
                foreach (var d1 in BothSides(first))
                {
                    foreach (var d2 in BothSides(last))
                    {
                        if (++n % 2000 == 0) table = FoldTable.Open(target);
                        table.Fold(d1);
                        table.Fold(d2);
                        best = Math.Max(best, table.Percent);
                        table.Undo();
                        table.Undo();
                    }
                }
            }
        }
        return best;
    }

    /// <summary>Fold lines every 5° and every 5 units across the table, each folded from both sides.</summary>
    static IEnumerable<Hint> LineGrid()
    {
        for (var deg = 0; deg < 360; deg += 5)
            for (var offset = -140; offset <= 140; offset += 5)
                yield return LineDrag(deg * Math.PI / 180, offset);
    }

    /// <summary>Drags on a 20-unit grid: presses across the sheet, pointers across the table.</summary>
    static IEnumerable<Hint> PointGrid()
    {
        for (var sx = -90; sx <= 90; sx += 20)
            for (var sy = -90; sy <= 90; sy += 20)
                for (var ex = -110; ex <= 110; ex += 20)
                    for (var ey = -190; ey <= 190; ey += 20)
                        yield return new Hint(new Vector2(sx, sy), new Vector2(ex, ey));
    }

    static IEnumerable<Hint> OutlineLines(Vector2[] outline) => EdgeLineList(outline).SelectMany(BothSides);

    /// <summary>Lines through two corners that are not neighbours: the obvious diagonal folds.</summary>
    static IEnumerable<Hint> CornerLines(Vector2[] outline)
    {
        for (var i = 0; i < outline.Length; i++)
            for (var j = i + 2; j < outline.Length; j++)
            {
                if (i == 0 && j == outline.Length - 1) continue;
                foreach (var d in BothSides((outline[i], outline[j]))) yield return d;
            }
    }

    static List<(Vector2 a, Vector2 b)> EdgeLineList(Vector2[] outline)
    {
        var list = new List<(Vector2 a, Vector2 b)>();
        for (var i = 0; i < outline.Length; i++) list.Add((outline[i], outline[(i + 1) % outline.Length]));
        return list;
    }

    /// <summary>The two folds along a line: the paper on either side turned over.</summary>
    static IEnumerable<Hint> BothSides((Vector2 a, Vector2 b) line)
    {
        var along = line.b - line.a;
        if (along.LengthSquared() < 1e-6f) yield break;
        var normal = Vector2.Normalize(new Vector2(along.Y, -along.X));
        var m = (line.a + line.b) / 2;
        yield return new Hint(m + normal * 10, m - normal * 10);
        yield return new Hint(m - normal * 10, m + normal * 10);
    }

    static Vector2 Mirror(Vector2 p, (Vector2 a, Vector2 b) line)
    {
        var d = Vector2.Normalize(line.b - line.a);
        var rel = p - line.a;
        var foot = line.a + d * Vector2.Dot(rel, d);
        return 2 * foot - p;
    }
}
