namespace Crease.LevelMaker;

/// <summary>
/// Plays a level as the game does — the target handed to the matcher as the loader hands it over,
/// the solution performed as hints — and checks the rules every level keeps.
/// </summary>
static class LevelCheck
{
    /// <summary>The shown percentage a level needs to beat.</summary>
    public const double FinishLine = 0.9;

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

    /// <summary>The ratio the unfolded sheet shows against the level's target.</summary>
    public static float SheetRatio(LevelData level) => FoldTable.Open(level.finalMeshPoint).Percent;
}
