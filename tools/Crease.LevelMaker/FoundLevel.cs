namespace Crease.LevelMaker;

/// <summary>
/// A level the search accepted: its solution drags, the target (the solution's silhouette), what the
/// target looks like, the match ratio the solution reaches, and the best ratio found with fewer folds.
/// </summary>
sealed record FoundLevel(List<Hint> Hints, Vector2[] Target, ShapeFacts Facts, float Percent, float BestFewer)
{
    public int Folds => Hints.Count;

    /// <summary>How far the best shortcut stays below the finish line as the player would see it.</summary>
    public double Margin => LevelCheck.FinishLine - LevelCheck.Displayed(BestFewer, Percent);

    /// <summary>Higher is nicer: a clear lead over shortcuts, clean corners, a few more corners for every fold.</summary>
    public double Score =>
        (Folds > 1 ? Margin : 0)
        + 0.3 * Math.Min(Facts.MinEdge / 15, 1) + 0.3 * Math.Min(Facts.MinAngle / 45, 1)
        - 0.1 * Math.Abs(Facts.Corners - (4 + Folds))
        - 0.5 * Math.Abs(Facts.AreaFraction - 0.5);

    public LevelData ToLevelData() => new()
    {
        finalMeshPoint = Target.Select(p => new Vector3(p, 0)).ToArray(),
        hintList = new List<Hint>(Hints),
    };
}
