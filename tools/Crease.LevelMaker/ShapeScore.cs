namespace Crease.LevelMaker;

/// <summary>
/// How deliberate a target looks: mirror or turn symmetry, corners at the angles folding along
/// landmarks makes, edges along the sheet's grain, a handful of corners and a sensible size.
/// </summary>
sealed record ShapeScore(double Mirror, double Upright, double Turn, double NiceAngles, double AlignedEdges, int Directions, bool Rectangle, double ShortEdges, ShapeFacts Facts)
{
    public double Symmetry => Math.Max(Mirror, Turn);

    /// <summary>
    /// Symmetry about an axis along the sheet's grain (level, upright or diagonal) reads at a glance;
    /// a figure symmetric about a tilted axis looks random.
    /// </summary>
    public double Value =>
        3.0 * Math.Clamp((Math.Max(Upright, Turn) - 0.85) / 0.15, 0, 1)
        + 1.0 * Math.Clamp((Symmetry - 0.85) / 0.15, 0, 1)
        + 1.5 * NiceAngles
        + 1.5 * AlignedEdges
        - 0.3 * Math.Max(0, Facts.Corners - 7)
        - 3.0 * Math.Max(0, 0.2 - Facts.AreaFraction)
        - 3.0 * Math.Max(0, Facts.AreaFraction - 0.7)
        + 0.4 * Math.Min(Facts.MinEdge / 25, 1)
        + 0.4 * Math.Min(Facts.MinAngle / 45, 1)
        // A plain rectangle is a fine opener and a dull puzzle after that; more edge directions read as a figure.
        - (Rectangle ? 3.0 : 0)
        + 0.35 * Math.Min(Directions - 2, 3)
        // Edges much shorter than the shape is wide read as nicks, not as part of the figure.
        - 2.5 * ShortEdges;

    public static ShapeScore Of(Vector2[] outline)
    {
        var facts = ShapeFacts.Of(outline);
        var p = ShapeFacts.VisibleCorners(Shapes.SignedArea(outline) >= 0 ? outline : outline.Reverse().ToArray());
        var c = Centroid(p);
        var axes = new List<double>();
        for (var k = 0; k < 24; k++) axes.Add(k * Math.PI / 24);
        for (var i = 0; i < p.Length; i++)
        {
            var e = p[(i + 1) % p.Length] - p[i];
            var a = Math.Atan2(e.Y, e.X);
            axes.Add(a);
            axes.Add(a + Math.PI / 2);
            var v = p[i] - c;
            axes.Add(Math.Atan2(v.Y, v.X));
        }
        var mirror = 0.0;
        var upright = 0.0;
        for (var k = 0; k < axes.Count; k++)
        {
            var a = axes[k];
            var d = new Vector2((float)Math.Cos(a), (float)Math.Sin(a));
            var m = p.Select(q =>
            {
                var r = q - c;
                return c + 2 * Vector2.Dot(r, d) * d - r;
            }).Reverse().ToArray();
            var overlap = Shapes.Overlap(p, m);
            mirror = Math.Max(mirror, overlap);
            if (k < 24 && k % 6 == 0) upright = Math.Max(upright, overlap);
        }
        var turn = Shapes.Overlap(p, p.Select(q => 2 * c - q).ToArray());

        var n = p.Length;
        var nice = 0;
        for (var i = 0; i < n; i++)
        {
            var angle = ShapeFacts.InteriorAngle(p[(i + n - 1) % n], p[i], p[(i + 1) % n]);
            var off = Math.Abs(angle / 45 - Math.Round(angle / 45)) * 45;
            if (off < 1.5) nice++;
        }
        double aligned = 0, perimeter = 0;
        for (var i = 0; i < n; i++)
        {
            var e = p[(i + 1) % n] - p[i];
            var len = e.Length();
            perimeter += len;
            var deg = Math.Atan2(e.Y, e.X) * 180 / Math.PI;
            var off = Math.Abs(deg / 45 - Math.Round(deg / 45)) * 45;
            if (off < 1) aligned += len;
        }
        var directions = new HashSet<int>();
        double shortEdges = 0, diameter = 0;
        foreach (var a in p)
            foreach (var b in p)
                diameter = Math.Max(diameter, Vector2.Distance(a, b));
        for (var i = 0; i < n; i++)
        {
            var e = p[(i + 1) % n] - p[i];
            var deg = (Math.Atan2(e.Y, e.X) * 180 / Math.PI + 360) % 180;
            directions.Add((int)Math.Round(deg / 5) % 36);
            shortEdges += Math.Max(0, 0.18 - e.Length() / diameter) / 0.18;
        }
        var rectangle = n == 4 && directions.Count == 2 && nice == 4 && aligned > perimeter - 1 && (int)Math.Round(Math.Atan2(p[1].Y - p[0].Y, p[1].X - p[0].X) * 2 / Math.PI * 2) % 2 == 0;
        return new ShapeScore(mirror, upright, turn, n > 0 ? (double)nice / n : 0, perimeter > 0 ? aligned / perimeter : 0,
            directions.Count, rectangle, shortEdges, facts);
    }

    public static Vector2 Centroid(Vector2[] p)
    {
        double a = 0, cx = 0, cy = 0;
        for (var i = 0; i < p.Length; i++)
        {
            var q = p[i];
            var r = p[(i + 1) % p.Length];
            var cross = (double)q.X * r.Y - (double)r.X * q.Y;
            a += cross;
            cx += (q.X + r.X) * cross;
            cy += (q.Y + r.Y) * cross;
        }
        if (Math.Abs(a) < 1e-9) return p.Length > 0 ? p[0] : Vector2.Zero;
        return new Vector2((float)(cx / (3 * a)), (float)(cy / (3 * a)));
    }
}
