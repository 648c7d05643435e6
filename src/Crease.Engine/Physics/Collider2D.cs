namespace Crease.Engine;

/// <summary>A 2D collider in its object's local x-y plane; queries work in world x-y.</summary>
public abstract class Collider2D : Component
{
    public bool enabled { get; set; } = true;
    public Vector2 offset { get; set; }

    public bool isActiveAndEnabled => enabled && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>Does the collider hold this world point?</summary>
    public bool OverlapPoint(Vector2 world) => ContainsLocal(ToLocal(world));

    /// <summary>The nearest boundary crossing of a world ray within <paramref name="maxDistance"/>; distance 0 when the ray starts inside.</summary>
    public virtual bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out Vector2 point, out float distance)
    {
        point = default;
        distance = 0;
        if (ContainsLocal(ToLocal(origin)))
        {
            point = origin;
            return true;
        }
        var best = float.PositiveInfinity;
        foreach (var (a, b) in WorldSegments())
        {
            if (SegmentHit(origin, direction, a, b, out var t) && t < best && t <= maxDistance)
                best = t;
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        point = origin + direction * best;
        return true;
    }

    protected Vector2 ToLocal(Vector2 world)
    {
        var p = transform.InverseTransformPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y) - offset;
    }

    protected Vector2 ToWorld(Vector2 local)
    {
        var p = transform.TransformPoint(new Vector3(local + offset, 0));
        return new Vector2(p.X, p.Y);
    }

    protected abstract bool ContainsLocal(Vector2 local);

    /// <summary>The boundary as world segments.</summary>
    public abstract IEnumerable<(Vector2 a, Vector2 b)> WorldSegments();

    /// <summary>Ray origin + t·dir (dir of unit length) against segment a-b; t ≥ 0.</summary>
    static bool SegmentHit(Vector2 o, Vector2 dir, Vector2 a, Vector2 b, out float t)
    {
        t = 0;
        var e = b - a;
        var den = VectorMath.Cross(dir, e);
        if (MathF.Abs(den) < 1e-9f) return false;
        var ao = a - o;
        t = VectorMath.Cross(ao, e) / den;
        var s = VectorMath.Cross(ao, dir) / den;
        return t >= 0 && s >= 0 && s <= 1;
    }

    /// <summary>Even-odd point in polygon.</summary>
    protected static bool InsidePolygon(IReadOnlyList<Vector2> pts, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }
}
