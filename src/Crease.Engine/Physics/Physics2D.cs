namespace Crease.Engine;

/// <summary>Queries against every active 2D collider of the scene.</summary>
public static class Physics2D
{
    /// <summary>The first collider, in creation order, that holds the point.</summary>
    public static Collider2D? OverlapPoint(Vector2 point)
    {
        foreach (var c in Engine.Colliders)
            if (c.isActiveAndEnabled && c.OverlapPoint(point)) return c;
        return null;
    }

    /// <summary>
    /// The nearest hit along a ray. A zero direction is a point query: the first collider holding the origin.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity)
    {
        var dir = VectorMath.Normalize(direction);
        if (dir == Vector2.Zero)
        {
            var hit = OverlapPoint(origin);
            return new RaycastHit2D(hit, origin, 0);
        }
        Collider2D? best = null;
        var bestPoint = Vector2.Zero;
        var bestDist = float.PositiveInfinity;
        foreach (var c in Engine.Colliders)
        {
            if (!c.isActiveAndEnabled) continue;
            if (c.Raycast(origin, dir, distance, out var p, out var d) && d < bestDist)
            {
                best = c;
                bestPoint = p;
                bestDist = d;
            }
        }
        return best is null ? default : new RaycastHit2D(best, bestPoint, bestDist);
    }
}
