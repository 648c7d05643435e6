namespace Crease.Game;

/// <summary>One fold of a solution: the paper as it lies before it, and the drag that makes it.</summary>
public sealed record DiagramStep(int Number, IReadOnlyList<CreasePiece> Paper, Vector2 Press, Vector2 Release)
{
    /// <summary>A point of the fold line: the line is the perpendicular bisector of press and release.</summary>
    public Vector2 LinePoint => (Press + Release) / 2;

    /// <summary>Unit direction from the press point to the release point, across the fold line.</summary>
    public Vector2 Across => VectorMath.Normalize(Release - Press);
}

/// <summary>
/// A level's solution as step diagrams: the solution folds performed one by one by the game's own fold
/// tree (whole stack, seen from the front, as the hints fold), with the paper before each fold.
/// </summary>
public sealed class StepDiagram
{
    StepDiagram(List<DiagramStep> steps, List<CreasePiece> result)
    {
        Steps = steps;
        Result = result;
    }

    public IReadOnlyList<DiagramStep> Steps { get; }

    /// <summary>The paper after the last fold.</summary>
    public IReadOnlyList<CreasePiece> Result { get; }

    /// <summary>
    /// Folds a fresh sheet along the solution on a scratch paper object that nothing draws; the object
    /// is gone again when this returns, so it can run in any scene.
    /// </summary>
    public static StepDiagram FromSolution(IReadOnlyList<Hint> solution)
    {
        var steps = new List<DiagramStep>();
        var paper = new SceneObject("diagram paper");
        try
        {
            var calc = paper.AddComponent<OrigamiOperationCalculator>();
            // Bare view objects: the tree needs one per node, the diagram draws the pieces itself.
            calc.m_sample = new Template("diagram piece", parent => new SceneObject("piece", parent));
            calc.BuildRoot();
            foreach (var h in solution)
            {
                if (calc.m_cur_depth >= OrigamiOperationCalculator.MaxFolds) break;
                steps.Add(new DiagramStep(steps.Count + 1, CreasePattern.PiecesOf(calc), h.startPos, h.endPos));
                OrigamiOperationHandler.LineFromPoints(h.startPos, h.endPos, out var head, out var toe, out var dir);
                calc.AddOperation(head, toe, dir, true);
                calc.ConfirmAddOperation();
            }
            return new StepDiagram(steps, CreasePattern.PiecesOf(calc));
        }
        finally
        {
            SceneObject.Destroy(paper);
        }
    }

    /// <summary>The diagram of level <paramref name="level"/>'s reference solution, or null (logged) when the level cannot be read.</summary>
    public static StepDiagram? FromLevel(int level)
    {
        var data = LoadLevel(level);
        return data == null ? null : FromSolution(data.hintList ?? new List<Hint>());
    }

    /// <summary>A level's text from the level package as the game reads it, or null (logged).</summary>
    public static LevelData? LoadLevel(int level) => LevelLibrary.Load(level);
}
