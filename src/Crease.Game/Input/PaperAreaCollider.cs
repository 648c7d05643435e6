namespace Crease.Game;

/// <summary>
/// The paper area: a press must land on a piece of paper, and once a press is on, the drag may run
/// across the whole table.
/// </summary>
public sealed class PaperAreaCollider : Collider2D
{
    public OrigamiOperationCalculator? calculator;
    public OrigamiOperationHandler? handler;

    protected override bool ContainsLocal(Vector2 local)
    {
        if (handler is { m_isPressing: true }) return true;
        if (calculator?.m_operatorTree is null) return false;
        var world = transform.TransformPoint(new Vector3(local + offset, 0));
        return calculator.model.TouchesPaper(new Vector2(world.X, world.Y));
    }

    /// <summary>Only point queries find the paper area; rays (the hint tools) pass through it.</summary>
    public override bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out Vector2 point, out float distance)
    {
        point = default;
        distance = 0;
        return false;
    }

    public override IEnumerable<(Vector2 a, Vector2 b)> WorldSegments()
    {
        yield break;
    }
}
