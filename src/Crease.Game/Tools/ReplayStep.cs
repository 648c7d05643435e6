namespace Crease.Game;

/// <summary>
/// One step of a headless replay: a drag between two world points, an undo, or a press of the hint
/// button. A drag may carry its own fold mode and back view; without them the run's options hold.
/// </summary>
public sealed record ReplayStep(Vector2 From, Vector2 To, ReplayStepKind Kind = ReplayStepKind.Drag)
{
    public OrigamiOperationHandler.FoldHandlState? Mode { get; init; }
    public bool? Back { get; init; }

    public static ReplayStep Undo() => new(default, default, ReplayStepKind.Undo);

    public static ReplayStep Hint() => new(default, default, ReplayStepKind.Hint);

    public static ReplayStep Redo() => new(default, default, ReplayStepKind.Redo);
}
