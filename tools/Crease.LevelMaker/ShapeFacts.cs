namespace Crease.LevelMaker;

/// <summary>What a target outline looks like, and whether it makes a fair, readable puzzle.</summary>
sealed record ShapeFacts(double AreaFraction, int Corners, double MinEdge, double MinAngle, double MaxAngle,
    double StraightestAngle, float MaxX, float MaxY)
{
    public const double MinArea = 0.12;
    public const double MaxArea = 0.82;
    public const int MinCorners = 3;
    public const int MaxCorners = 10;
    /// <summary>Shorter edges read as nicks in the outline rather than as part of the shape.</summary>
    public const double ShortestEdge = 10;
    public const double SharpestAngle = 18;

    /// <summary>A corner this close to straight reads as a kink in a straight edge, not a corner.</summary>
    public const double NearlyStraight = 3;

    /// <summary>Where paper may lie on the way to the target: on the visible table, with a small margin.</summary>
    public const float PaperX = 110, PaperY = 180;

    /// <summary>
    /// A corner that lies this close to the line through its neighbours is a point on a straight edge:
    /// the matcher keeps such points where two pieces meet, and only rounding moves them off the line.
    /// </summary>
    public const double OnTheLine = 0.1;

    public static ShapeFacts Of(Vector2[] outline)
    {
        var p = VisibleCorners(Shapes.SignedArea(outline) >= 0 ? outline : outline.Reverse().ToArray());
        double minEdge = double.MaxValue, minAngle = 360, maxAngle = 0, straightest = 180;
        float maxX = 0, maxY = 0;
        var n = p.Length;
        for (var i = 0; i < n; i++)
        {
            var a = p[(i + n - 1) % n];
            var b = p[i];
            var c = p[(i + 1) % n];
            minEdge = Math.Min(minEdge, Vector2.Distance(b, c));
            var angle = InteriorAngle(a, b, c);
            minAngle = Math.Min(minAngle, angle);
            maxAngle = Math.Max(maxAngle, angle);
            straightest = Math.Min(straightest, Math.Abs(180 - angle));
            maxX = Math.Max(maxX, Math.Abs(b.X));
            maxY = Math.Max(maxY, Math.Abs(b.Y));
        }
        return new ShapeFacts(Math.Abs(Shapes.SignedArea(p)) / Shapes.SheetArea, n,
            n > 0 ? minEdge : 0, minAngle, maxAngle, straightest, maxX, maxY);
    }

    /// <summary>The outline without points on straight edges and without repeated points.</summary>
    public static Vector2[] VisibleCorners(Vector2[] outline)
    {
        var p = outline.ToList();
        for (var removed = true; removed && p.Count > 3;)
        {
            removed = false;
            for (var i = 0; i < p.Count && p.Count > 3; i++)
            {
                var a = p[(i + p.Count - 1) % p.Count];
                var b = p[i];
                var c = p[(i + 1) % p.Count];
                if (DistanceToLine(b, a, c) < OnTheLine && Vector2.Dot(b - a, c - b) >= 0 || Vector2.Distance(a, b) < OnTheLine)
                {
                    p.RemoveAt(i);
                    removed = true;
                    i--;
                }
            }
        }
        return p.ToArray();
    }

    static double DistanceToLine(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-6f) return Vector2.Distance(p, a);
        return Math.Abs((double)d.X * (p.Y - a.Y) - (double)d.Y * (p.X - a.X)) / len;
    }

    /// <summary>The interior angle at b in degrees, for a counter-clockwise outline.</summary>
    public static double InteriorAngle(Vector2 a, Vector2 b, Vector2 c)
    {
        double ux = a.X - b.X, uy = a.Y - b.Y, vx = c.X - b.X, vy = c.Y - b.Y;
        var between = Math.Atan2(Math.Abs(ux * vy - uy * vx), ux * vx + uy * vy) * 180 / Math.PI;
        var turn = (double)(b.X - a.X) * (c.Y - b.Y) - (double)(b.Y - a.Y) * (c.X - b.X);
        return turn >= 0 ? between : 360 - between;
    }

    /// <summary>Why this outline is no good as a target, or null when it is.</summary>
    public string? Fault()
    {
        if (Corners < MinCorners) return $"{Corners} corners";
        if (Corners > MaxCorners) return $"{Corners} corners, too busy";
        if (AreaFraction < MinArea || AreaFraction > MaxArea) return $"area {AreaFraction:P0}";
        if (MinEdge < ShortestEdge) return $"edge of {MinEdge:0.##}";
        if (MinAngle < SharpestAngle) return $"corner of {MinAngle:0.#}°";
        if (MaxAngle > 360 - SharpestAngle) return $"notch of {360 - MaxAngle:0.#}°";
        if (StraightestAngle < NearlyStraight) return "a kink in a straight edge";
        return null;
    }
}
