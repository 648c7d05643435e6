namespace Crease.Game;

/// <summary>
/// Draws a step diagram as a strip of numbered pictures: in each, the paper before the fold (front
/// cream, back tan, the part that moves tinted), the fold line dashed and an arrow from the pressed
/// point to where it lands.
/// </summary>
public static class StepDiagramPicture
{
    static readonly Color Background = Color.FromHex("#ffffff");
    static readonly Color Table = Color.FromHex("#e8edf2");
    static readonly Color Front = Color.FromHex("#f7ecd2");
    static readonly Color Back = Color.FromHex("#dcc190");
    static readonly Color Edge = Color.FromHex("#7a6440");
    static readonly Color Moving = Color.FromHex("#5a96ff48");
    static readonly Color FoldLine = Color.FromHex("#1f5fd6");
    static readonly Color Arrow = Color.FromHex("#d9480f");
    static readonly Color Badge = Color.FromHex("#2b2b2b");

    static readonly Color Done = Color.FromHex("#2f9e5a");

    /// <summary>
    /// The pictures, <paramref name="panel"/> pixels each, one per fold and then the finished shape, in
    /// rows of <paramref name="columns"/> (all in one row when 0); drawn at <paramref name="smooth"/> times
    /// the size and shrunk.
    /// </summary>
    public static RgbaImage Render(StepDiagram diagram, int panel = 320, int smooth = 3, int columns = 0)
    {
        panel = Math.Max(64, panel);
        smooth = Math.Clamp(smooth, 1, 4);
        var count = PictureCount(diagram);
        var (cols, rows) = Grid(count, columns);
        var gap = Gap(panel);
        var s = smooth;
        var image = new RgbaImage((cols * panel + (cols + 1) * gap) * s, (rows * panel + (rows + 1) * gap) * s, Background);
        var view = View(diagram);
        for (var i = 0; i < count; i++)
        {
            var origin = new Vector2((gap + i % cols * (panel + gap)) * s, (gap + i / cols * (panel + gap)) * s);
            var size = panel * s;
            image.FillPolygon([origin, origin + new Vector2(size, 0), origin + new Vector2(size, size), origin + new Vector2(0, size)], Table);
            var map = new PanelMap(view.min, view.extent, origin, size);
            if (i < diagram.Steps.Count) DrawStep(image, map, diagram.Steps[i]);
            else DrawFinished(image, map, diagram.Result, diagram.Steps.Count > 0);
        }
        return image.Downsample(s);
    }

    /// <summary>A picture per fold and one of the finished shape; the bare sheet alone when there are no folds.</summary>
    public static int PictureCount(StepDiagram diagram) => diagram.Steps.Count + 1;

    public static int Gap(int panel) => Math.Max(6, panel / 24);

    /// <summary>Columns and rows for this many pictures.</summary>
    public static (int columns, int rows) Grid(int count, int columns)
    {
        var cols = columns <= 0 ? count : Math.Min(columns, count);
        cols = Math.Max(1, cols);
        return (cols, (count + cols - 1) / cols);
    }

    public static bool WritePng(StepDiagram diagram, string path, out string? error, int panel = 320) =>
        ExportFile.WriteBytes(path, Render(diagram, panel).ToPng(), out error);

    /// <summary>The pictures as the engine's picture, for a UI image (the level choice's preview), in rows of <paramref name="columns"/>.</summary>
    public static Picture ToPicture(StepDiagram diagram, int panel = 160, int columns = 0) =>
        Render(diagram, panel, 3, columns).ToPicture("step diagram");

    static void DrawStep(RgbaImage image, PanelMap map, DiagramStep step)
    {
        DrawPaper(image, map, step.Paper, step);

        // The fold line across the paper and a little beyond it.
        var (lineFrom, lineTo) = FoldLineEnds(step, map);
        image.DashedLine(lineFrom, lineTo, map.Px(0.011f), FoldLine, [map.Px(0.035f), map.Px(0.022f)]);

        var (from, to) = FlapArrow(step);
        DrawArrow(image, map, from, to);

        var (c, r) = BadgePlace(step, map);
        image.Disc(c, r, Badge);
        var text = step.Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        image.StrokeDigits(text, c, r * (text.Length > 1 ? 0.95f : 1.1f), r * 0.17f, Color.white);
    }

    /// <summary>The paper once every fold is made, with a tick where the other pictures have their number.</summary>
    static void DrawFinished(RgbaImage image, PanelMap map, IReadOnlyList<CreasePiece> pieces, bool folded)
    {
        DrawPaper(image, map, pieces, null);
        if (!folded) return;
        var r = BadgeRadius(map);
        var c = map.Origin + new Vector2(r * 1.25f, r * 1.25f);
        image.Disc(c, r, Done);
        var w = r * 0.2f;
        image.Line(c + new Vector2(-0.45f, 0.02f) * r, c + new Vector2(-0.12f, 0.35f) * r, w, Color.white);
        image.Line(c + new Vector2(-0.12f, 0.35f) * r, c + new Vector2(0.45f, -0.32f) * r, w, Color.white);
    }

    static float BadgeRadius(PanelMap map) => map.Px(0.075f);

    /// <summary>The dashed fold line's ends in pixels: across the paper and a little beyond it.</summary>
    static (Vector2 from, Vector2 to) FoldLineEnds(DiagramStep step, PanelMap map)
    {
        var along = VectorMath.Perp(step.Across);
        var (lo, hi) = Reach(step.Paper, step.LinePoint, along);
        var pad = 0.06f * map.Extent;
        return (map.ToPixel(step.LinePoint + along * (lo - pad)), map.ToPixel(step.LinePoint + along * (hi + pad)));
    }

    /// <summary>
    /// Where a step's number goes: the corner of its picture farthest from the arrow and the fold line,
    /// so that it never covers them; the top left one while it is clear.
    /// </summary>
    internal static (Vector2 centre, float radius) BadgePlace(DiagramStep step, PanelMap map)
    {
        var r = BadgeRadius(map);
        var inset = r * 1.25f;
        var size = map.Size;
        var o = map.Origin;
        var m = size / 2;
        // The corners first, then the middles of the sides.
        Span<Vector2> places =
        [
            o + new Vector2(inset, inset), o + new Vector2(size - inset, inset), o + new Vector2(inset, size - inset), o + new Vector2(size - inset, size - inset),
            o + new Vector2(m, inset), o + new Vector2(inset, m), o + new Vector2(size - inset, m), o + new Vector2(m, size - inset),
        ];
        var arrow = ArrowOutline(step, map);
        var (lineFrom, lineTo) = FoldLineEnds(step, map);
        // Clear of the arrow's stroke and head, and of the line, by a little air; the arrow matters most.
        var needed = r + map.Px(0.04f);
        var best = places[0];
        var bestScore = (false, float.MinValue);
        foreach (var c in places)
        {
            var offArrow = DistanceToPath(c, arrow);
            var offLine = DistanceToSegment(c, lineFrom, lineTo);
            if (offArrow >= needed && offLine >= needed) return (c, r);
            var score = (offArrow >= needed, offArrow >= needed ? offLine : offArrow);
            if (score.CompareTo(bestScore) > 0)
            {
                bestScore = score;
                best = c;
            }
        }
        return (best, r);
    }

    /// <summary>The arrow's path in pixels, from its start dot to its tip.</summary>
    internal static List<Vector2> ArrowOutline(DiagramStep step, PanelMap map)
    {
        var (press, release) = FlapArrow(step);
        Vector2 a = map.ToPixel(press), b = map.ToPixel(release);
        var path = new List<Vector2> { a };
        var d = b - a;
        var len = d.Length();
        if (len < 1) return path;
        var control = (a + b) / 2 + new Vector2(-d.Y, d.X) / len * (0.28f * len);
        for (var i = 1; i <= 32; i++)
        {
            var t = i / 32f;
            path.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * control + t * t * b);
        }
        return path;
    }

    static float DistanceToPath(Vector2 p, List<Vector2> path)
    {
        if (path.Count == 1) return Vector2.Distance(p, path[0]);
        var d = float.MaxValue;
        for (var i = 1; i < path.Count; i++) d = MathF.Min(d, DistanceToSegment(p, path[i - 1], path[i]));
        return d;
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var l2 = ab.LengthSquared();
        var t = l2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    static void DrawPaper(RgbaImage image, PanelMap map, IReadOnlyList<CreasePiece> pieces, DiagramStep? step)
    {
        var width = map.Px(0.007f);
        foreach (var piece in pieces.OrderBy(p => p.Order))
        {
            var px = Array.ConvertAll(piece.World, map.ToPixel);
            image.FillPolygon(px, piece.Turned ? Back : Front);
            if (step != null)
            {
                // The press side of the line turns over.
                var moving = ClipToHalfPlane(piece.World, step.LinePoint, -step.Across);
                if (moving.Length >= 3) image.FillPolygon(Array.ConvertAll(moving, map.ToPixel), Moving);
            }
            image.Outline(px, width, Edge);
        }
    }

    static void DrawArrow(RgbaImage image, PanelMap map, Vector2 press, Vector2 release)
    {
        Vector2 a = map.ToPixel(press), b = map.ToPixel(release);
        var d = b - a;
        var len = d.Length();
        if (len < 1) return;
        var bend = new Vector2(-d.Y, d.X) / len * (0.28f * len);
        var control = (a + b) / 2 + bend;
        var width = map.Px(0.012f);
        var head = MathF.Min(map.Px(0.06f), 0.45f * len);
        var tangent = VectorMath.Normalize(b - control);
        var tip = b;
        var stop = tip - tangent * head * 0.8f;

        image.Disc(a, map.Px(0.022f), Color.white);
        image.Disc(a, map.Px(0.016f), Arrow);
        var prev = a;
        const int segments = 32;
        for (var i = 1; i <= segments; i++)
        {
            var t = i / (float)segments;
            var p = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * control + t * t * b;
            if (Vector2.Dot(p - stop, tangent) > 0) p = stop;
            image.Line(prev, p, width, Arrow);
            prev = p;
            if (p == stop) break;
        }
        var side = new Vector2(-tangent.Y, tangent.X) * head * 0.5f;
        var baseCentre = tip - tangent * head;
        image.FillPolygon([tip, baseCentre + side, baseCentre - side], Arrow);
    }

    /// <summary>
    /// The arrow of the moving side, as diagrams draw it: from the far edge of the part that turns,
    /// across from the pressed point, to where that edge lands.
    /// </summary>
    static (Vector2 from, Vector2 to) FlapArrow(DiagramStep step)
    {
        var across = step.Across;
        var along = VectorMath.Perp(across);
        var far = 0f;
        foreach (var piece in step.Paper)
            foreach (var p in piece.World) far = MathF.Max(far, -Vector2.Dot(p - step.LinePoint, across));
        if (far <= 0) return (step.Press, step.Release);
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var piece in step.Paper)
            foreach (var p in piece.World)
            {
                if (-Vector2.Dot(p - step.LinePoint, across) < far - 0.5f) continue;
                var t = Vector2.Dot(p - step.LinePoint, along);
                lo = MathF.Min(lo, t);
                hi = MathF.Max(hi, t);
            }
        var at = Math.Clamp(Vector2.Dot(step.Press - step.LinePoint, along), lo, hi);
        var foot = step.LinePoint + along * at;
        return (foot - across * far, foot + across * far);
    }

    /// <summary>The part of a convex polygon on the side <paramref name="normal"/> points to.</summary>
    static Vector2[] ClipToHalfPlane(Vector2[] poly, Vector2 point, Vector2 normal)
    {
        var result = new List<Vector2>(poly.Length + 1);
        for (var i = 0; i < poly.Length; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % poly.Length];
            float da = Vector2.Dot(a - point, normal), db = Vector2.Dot(b - point, normal);
            if (da >= 0) result.Add(a);
            if (da >= 0 != db >= 0) result.Add(a + (b - a) * (da / (da - db)));
        }
        return result.ToArray();
    }

    /// <summary>How far the paper reaches along the line from its point, both ways.</summary>
    static (float lo, float hi) Reach(IReadOnlyList<CreasePiece> pieces, Vector2 point, Vector2 along)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        var normal = VectorMath.Perp(along);
        foreach (var piece in pieces)
        {
            var w = piece.World;
            for (var i = 0; i < w.Length; i++)
            {
                Vector2 a = w[i], b = w[(i + 1) % w.Length];
                float da = Vector2.Dot(a - point, normal), db = Vector2.Dot(b - point, normal);
                if (da > 0 == db > 0 && da != 0) continue;
                var p = MathF.Abs(da - db) < 1e-6f ? a : a + (b - a) * (da / (da - db));
                var t = Vector2.Dot(p - point, along);
                lo = MathF.Min(lo, t);
                hi = MathF.Max(hi, t);
            }
        }
        return lo <= hi ? (lo, hi) : (-20, 20);
    }

    /// <summary>One square view for every picture, so the paper keeps its size from step to step.</summary>
    internal static (Vector2 min, float extent) View(StepDiagram diagram)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        void Add(Vector2 p)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        foreach (var step in diagram.Steps)
        {
            foreach (var piece in step.Paper)
                foreach (var p in piece.World) Add(p);
            Add(step.Press);
            Add(step.Release);
        }
        foreach (var piece in diagram.Result)
            foreach (var p in piece.World) Add(p);
        foreach (var step in diagram.Steps) Add(FlapArrow(step).to);
        if (min.X > max.X) (min, max) = (new Vector2(-100), new Vector2(100));
        var extent = MathF.Max(max.X - min.X, max.Y - min.Y) * 1.16f;
        var centre = (min + max) / 2;
        return (centre - new Vector2(extent / 2), extent);
    }

    /// <summary>World units of the view to the pixels of one picture, y down.</summary>
    internal readonly record struct PanelMap(Vector2 Min, float Extent, Vector2 Origin, float Size)
    {
        public Vector2 ToPixel(Vector2 w) =>
            Origin + new Vector2((w.X - Min.X) / Extent * Size, (1 - (w.Y - Min.Y) / Extent) * Size);

        /// <summary>A length given as a share of the picture's size, in pixels.</summary>
        public float Px(float share) => share * Size;
    }
}
