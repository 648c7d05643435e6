/*
 * Turns an outline into a title by testing its shape, and holds no state, so Design.Run can call
 * it from parallel queries. Of measures corners, angles, axis-aligned edges and mirror symmetry
 * once, then goes down one ladder for convex outlines or another for notched ones. The first test
 * that fits decides, so the order of the tests is part of the rules. The small helpers below carry
 * the tolerances, and a null result makes Design.Run drop the figure.
 */
namespace Crease.LevelMaker;

/// <summary>
/// What a target looks like, as a player would name it at a glance: the letters, signs and things that
/// folded paper makes, from the outline's corners, its right and reflex angles, its symmetry and the
/// way it points. An outline with no name of its own gets none, and is not used as a level.
/// </summary>
static class FigureNames
{
    public static string? Of(Vector2[] outline)
    {
        // Counterclockwise order is needed for the angles to be measured inside the figure, so
        // that notches come out above 180.
        var p = ShapeFacts.VisibleCorners(Shapes.SignedArea(outline) >= 0 ? outline : outline.Reverse().ToArray());
        var n = p.Length;
        var angles = new double[n];
        for (var i = 0; i < n; i++) angles[i] = ShapeFacts.InteriorAngle(p[(i + n - 1) % n], p[i], p[(i + 1) % n]);
        // A corner between 180 and 185 degrees is not a notch here, so a barely dented outline
        // still takes the convex names.
        var reflex = angles.Count(a => a > 185);
        var right = angles.Count(a => Near(a, 90));
        var axisEdges = Enumerable.Range(0, n).Count(i => Axis(p[(i + 1) % n] - p[i]));
        var min = new Vector2(p.Min(q => q.X), p.Min(q => q.Y));
        var max = new Vector2(p.Max(q => q.X), p.Max(q => q.Y));
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        // Reflects across the box's upright middle line: with X from -100 to 50, a corner at -100
        // must meet one near 50.
        var mirrorX = Mirrored(p, v => new Vector2(2 * (min.X + max.X) / 2 - v.X, v.Y));
        var mirrorY = Mirrored(p, v => new Vector2(v.X, 2 * (min.Y + max.Y) / 2 - v.Y));
        var c = ShapeScore.Centroid(p);
        // A centroid below the box centre means the bulk lies low: a triangle with its base at 0
        // and tip at 90 has them at 30 and 45, hence Mountain.
        var centre = (min + max) / 2;

        if (reflex == 0)
        {
            switch (n)
            {
                case 3:
                    if (right == 1 && axisEdges == 2) return "Set square";
                    if (right == 1) return mirrorX || mirrorY ? "Roof" : "Wedge";
                    return mirrorX && c.Y < centre.Y ? "Mountain" : mirrorX ? "Funnel" : mirrorY ? "Flag" : null;
                case 4:
                    if (right == 4)
                    {
                        var r = Math.Max(w, h) / Math.Min(w, h);
                        // Must come before the ratio tests, because the box of a tilted rectangle
                        // does not show its side lengths.
                        if (axisEdges == 0) return "Diamond";
                        if (r < 1.08) return "Square";
                        if (r >= 3.2) return w > h ? "Ribbon" : "Pillar";
                        // A box of 200 by 100 gives 2, so it is a Brick lying down or a Door
                        // upright.
                        if (r >= 1.8) return w > h ? "Brick" : "Door";
                        return w > h ? "Postcard" : "Book";
                    }
                    if (mirrorX && axisEdges == 2)
                        return Top(p, max.Y) > Bottom(p, min.Y) ? "Bucket" : "Hill";
                    if (mirrorY && axisEdges == 2)
                        return "Megaphone";
                    if (right == 2 && axisEdges >= 2) return "Ramp";
                    if (IsParallelogram(p)) return "Parallelogram";
                    // The mirror flags only know the box's own axes; Kite also finds a tilted
                    // axis.
                    if (mirrorX || mirrorY || Kite(p)) return "Kite";
                    return Trapezoid(p) ? "Trapezoid" : null;
                case 5:
                    if (mirrorX && right == 2) return c.Y < centre.Y ? "House" : "Shield";
                    if (mirrorY && right == 2) return "Signpost";
                    if (right == 3) return "Dog-ear";
                    if (mirrorX) return c.Y < centre.Y ? "Tent" : "Gem";
                    return "Pentagon";
                case 6:
                    if (mirrorX && mirrorY) return w > h ? "Lozenge" : "Crystal";
                    if ((mirrorX || mirrorY) && right >= 2) return mirrorX ? (c.Y < centre.Y ? "Pencil tip" : "Bullet") : "Arrow sign";
                    if (right == 4) return "Ticket";
                    return "Hexagon";
                case 7 or 8:
                    if (mirrorX && mirrorY) return "Octagon";
                    if (mirrorX || mirrorY) return "Shield";
                    return n == 7 ? "Heptagon" : "Octagon";
                default:
                    return null;
            }
        }
        // Figures with notches.
        var square = angles.All(a => Near(a, 90) || Near(a, 270));
        // With only right angles the notches follow from the corners as (n - 4) / 2: 6 give 1, 8
        // give 2, 12 give 4.
        if (square)
        {
            if (n == 6 && reflex == 1) return "Letter L";
            if (n == 8 && reflex == 2) return mirrorX || mirrorY ? "Letter T" : "Stairs";
            if (n == 8 && reflex == 2) return "Letter Z";
            if (n == 12 && reflex == 4) return "Cross";
            if (n == 8 && reflex == 2) return "Letter U";
            return null;
        }
        if (n == 4 && reflex == 1) return "Arrowhead";
        if (n == 6 && reflex == 1 && (mirrorX || mirrorY)) return "Chevron";
        if (n == 7 && reflex == 2 && (mirrorX || mirrorY)) return "Arrow";
        if (n == 5 && reflex == 1 && (mirrorX || mirrorY)) return mirrorX ? (c.Y > centre.Y ? "Heart" : "Crown") : "Bow tie";
        // Comes after Arrow, whose seven corners and two notches would also pass this test.
        if (reflex == 2 && (mirrorX || mirrorY)) return "Crown";
        return null;
    }

    static bool Near(double a, double b) => Math.Abs(a - b) < 2.5;

    static bool Axis(Vector2 e) => MathF.Abs(e.X) < 0.5f || MathF.Abs(e.Y) < 0.5f;

    static float Top(Vector2[] p, float y) => Width(p.Where(q => MathF.Abs(q.Y - y) < 0.5f));

    static float Bottom(Vector2[] p, float y) => Width(p.Where(q => MathF.Abs(q.Y - y) < 0.5f));

    /// <summary>
    /// Max throws on an empty sequence, hence the Any test; a single corner gives width 0, as at a
    /// peak.
    /// </summary>
    static float Width(IEnumerable<Vector2> q) => q.Any() ? q.Max(v => v.X) - q.Min(v => v.X) : 0;

    /// <summary>
    /// Corners are matched by distance, not index, since a reflection reverses their order.
    /// </summary>
    static bool Mirrored(Vector2[] p, Func<Vector2, Vector2> map) =>
        p.All(q => p.Any(r => Vector2.Distance(map(q), r) < 1.5f));

    static bool Trapezoid(Vector2[] p)
    {
        for (var i = 0; i < 2; i++)
        {
            var a = Vector2.Normalize(p[i + 1] - p[i]);
            var b = Vector2.Normalize(p[(i + 3) % 4] - p[(i + 2) % 4]);
            // The cross product of unit vectors is the sine of the angle between them, so 0.02
            // allows about 1.1 degrees off parallel.
            if (MathF.Abs(a.X * b.Y - a.Y * b.X) < 0.02f) return true;
        }
        return false;
    }

    /// <summary>
    /// Diagonals that halve each other have equal corner sums; 1.5 on the sums is 0.75 between the
    /// midpoints.
    /// </summary>
    static bool IsParallelogram(Vector2[] p) =>
        p.Length == 4 && Vector2.Distance(p[0] + p[2], p[1] + p[3]) < 1.5f;

    static bool Kite(Vector2[] p)
    {
        if (p.Length != 4) return false;
        // Tries each diagonal as the mirror axis: the other two corners must swap across it.
        for (var i = 0; i < 2; i++)
        {
            var a = p[i];
            var b = p[i + 2];
            var d = Vector2.Normalize(b - a);
            var m1 = Reflect(p[(i + 1) % 4], a, d);
            if (Vector2.Distance(m1, p[(i + 3) % 4]) < 1.5f) return true;
        }
        return false;
    }

    /// <summary>
    /// Needs d at unit length. With a at the origin and d = (1, 0), the point (3, 4) goes to (3,
    /// -4).
    /// </summary>
    static Vector2 Reflect(Vector2 q, Vector2 a, Vector2 d)
    {
        var v = q - a;
        return a + 2 * Vector2.Dot(v, d) * d - v;
    }
}
