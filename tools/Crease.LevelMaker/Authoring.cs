using System.Globalization;
using System.Text.Json.Nodes;

namespace Crease.LevelMaker;

/// <summary>
/// The authoring form of a level: the outline and the folds in picture coordinates (0 … 1, y down),
/// each fold as a point on its line and the drag direction. The game's conversion truncates a fold's
/// point to whole world units, so the point is chosen on (or as near as possible to) the fold line
/// among whole-unit points, with a picture value that truncates to exactly that point.
/// </summary>
static class Authoring
{
    const float Scale = 200;
    const float DegToRad = 0.017453292f;

    /// <summary>The authoring text of a level given in the play form.</summary>
    public static string Text(LevelData level)
    {
        var points = new JsonArray();
        foreach (var p in level.finalMeshPoint!)
            points.Add(new JsonObject { ["x"] = p.X / Scale + 0.5f, ["y"] = 0.5f - p.Y / Scale });
        var folds = new JsonArray();
        var table = FoldTable.Open();
        foreach (var h in level.hintList!)
        {
            var (mid, dir) = Line(h);
            var origin = Origin(mid, dir, table.Silhouette);
            var fold = new JsonObject
            {
                ["origin"] = new JsonObject { ["x"] = PictureX((int)origin.X), ["y"] = PictureY((int)origin.Y) },
                ["direction"] = new JsonObject { ["x"] = dir.X + 0f, ["y"] = -dir.Y + 0f },
            };
            if (Hint.ModeName(h.mode) is { } mode) fold["mode"] = mode;
            folds.Add(fold);
            table.Fold(h);
        }
        var text = new JsonObject { ["points"] = points, ["folds"] = folds };
        if (!string.IsNullOrEmpty(level.title)) text["title"] = level.title;
        return text.ToJsonString();
    }

    /// <summary>The fold line of a drag as the gesture handler makes it: a point on it and the drag direction.</summary>
    public static (Vector2 mid, Vector2 dir) Line(Hint h) => ((h.startPos + h.endPos) / 2, VectorMath.Normalize(h.endPos - h.startPos));

    /// <summary>
    /// The whole-unit point nearest the line, among those from which the converter's corner rule finds
    /// a corner to press (one lying more than 100° from the drag direction).
    /// </summary>
    static Vector2 Origin(Vector2 mid, Vector2 dir, Vector2[] silhouette)
    {
        var c = Vector2.Dot(dir, mid);
        var along = new Vector2(dir.Y, -dir.X);
        var best = new Vector2(MathF.Round(mid.X), MathF.Round(mid.Y));
        var bestScore = double.MaxValue;
        for (var t = -150; t <= 150; t++)
        {
            var q = mid + along * t;
            for (var dx = -1; dx <= 1; dx++)
                for (var dy = -1; dy <= 1; dy++)
                {
                    var m = new Vector2(MathF.Round(q.X) + dx, MathF.Round(q.Y) + dy);
                    if (MathF.Abs(m.X) > 100 || MathF.Abs(m.Y) > 100) continue;
                    var off = Math.Abs(Vector2.Dot(dir, m) - c);
                    // Near the paper's middle reads better, but only as a tie-break.
                    var score = off + 1e-4 * m.Length();
                    if (score >= bestScore || PressCorner(m, dir, silhouette) is null) continue;
                    bestScore = score;
                    best = m;
                }
        }
        return best;
    }

    /// <summary>The corner the converter presses: the first lying more than 100° away from the drag direction.</summary>
    static Vector2? PressCorner(Vector2 m, Vector2 d, Vector2[] corners)
    {
        foreach (var c in corners)
            if (Angle(d, c - m) > 100f) return c;
        return null;
    }

    /// <summary>The picture x whose conversion truncates to exactly <paramref name="w"/>.</summary>
    public static float PictureX(int w) => Picture(w, x => (x - 0.5f) * Scale, w / Scale + 0.5f);

    /// <summary>The picture y whose conversion truncates to exactly <paramref name="w"/>.</summary>
    public static float PictureY(int w) => Picture(w, y => (0.5f - y) * Scale, 0.5f - w / Scale);

    static float Picture(int w, Func<float, float> toWorld, float guess)
    {
        // The nearest float on either side of the guess that converts to the whole number.
        float up = guess, down = guess;
        for (var i = 0; i < 256; i++)
        {
            if ((int)MathF.Truncate(toWorld(up)) == w) return up + 0f;
            if ((int)MathF.Truncate(toWorld(down)) == w) return down + 0f;
            up = MathF.BitIncrement(up);
            down = MathF.BitDecrement(down);
        }
        throw new InvalidOperationException($"no picture value truncates to {w}");
    }

    /// <summary>
    /// Converts an authoring text as the authoring mode does and performs its folds the way its
    /// auto-fold derives them from the silhouette; returns the level the conversion makes and its ratio.
    /// </summary>
    public static (LevelData level, float ratio) Convert(string text)
    {
        var root = JsonNode.Parse(text)!;
        float F(JsonNode? n) => float.Parse(n!.ToJsonString().Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture);
        var target = root["points"]!.AsArray().Select(p => new Vector3((F(p!["x"]) - 0.5f) * Scale, (0.5f - F(p["y"])) * Scale, 0)).ToArray();
        var table = FoldTable.Open(target);
        var hints = new List<Hint>();
        foreach (var f in root["folds"]!.AsArray())
        {
            var m = new Vector2(MathF.Truncate((F(f!["origin"]!["x"]) - 0.5f) * Scale), MathF.Truncate((0.5f - F(f["origin"]!["y"])) * Scale));
            var d = new Vector2(F(f["direction"]!["x"]), -F(f["direction"]!["y"]));
            var p = PressCorner(m, d, table.Silhouette) ?? Vector2.Zero;
            var a = Angle(p - m, new Vector2(d.Y, -d.X));
            var e = p + VectorMath.Normalize(d) * (2f * (p - m).Length() * MathF.Sin(a * DegToRad));
            Hint.TryParseMode(f["mode"]?.GetValue<string>(), out var mode);
            var h = new Hint(p, e, mode);
            hints.Add(h);
            table.Fold(h);
        }
        return (new LevelData { finalMeshPoint = target, hintList = hints, title = root["title"]?.GetValue<string>() }, table.Percent);
    }

    /// <summary>The unsigned angle in degrees, as the authoring tools measure it; 0 when either vector has no length.</summary>
    static float Angle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        var cos = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }
}
