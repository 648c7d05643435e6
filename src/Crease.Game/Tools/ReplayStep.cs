namespace Crease.Game;

/// <summary>One step of a headless replay: a drag between two world points, or an undo.</summary>
public sealed record ReplayStep(Vector2 From, Vector2 To, bool IsUndo = false)
{
    public static ReplayStep Undo() => new(default, default, true);
}
