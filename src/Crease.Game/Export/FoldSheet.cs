using System.Text.Json;

namespace Crease.Game;

/// <summary>
/// A FOLD crease pattern read for folding: its mountain and valley creases mapped onto the game's sheet
/// (−100 … 100 on both axes, y up as the game's own files have it). Only a square sheet with its border
/// along the axes can be mapped; the rest is refused with a reason.
/// </summary>
public sealed class FoldSheet
{
    /// <summary>A larger file is refused before it is read: no crease pattern of simple folds comes near it.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    public const int MaxVertices = 20_000;
    public const int MaxEdges = 40_000;

    /// <summary>More creases than this are far beyond what simple folds of the game make.</summary>
    public const int MaxCreases = 2_000;

    /// <summary>How far (as a share of the side) a border vertex may lie off the sheet's edge, or the sides differ.</summary>
    const double SquareTolerance = 1e-5;

    FoldSheet(List<SheetCrease> creases, Vector3[]? foldedOutline)
    {
        Creases = creases;
        FoldedOutline = foldedOutline;
    }

    /// <summary>
    /// The outline of the folded form the file gives (its first "foldedForm" frame on the key frame's
    /// faces), on the game's axes; null when the file has none. A crease pattern alone does not say
    /// which side of a fold stays put: this does.
    /// </summary>
    public Vector3[]? FoldedOutline { get; }

    /// <summary>The mountain and valley creases on the game's sheet; flat edges are no creases.</summary>
    public IReadOnlyList<SheetCrease> Creases { get; }

    /// <summary>Reads a FOLD file's text; null with the reason when it is not a crease pattern the game can fold.</summary>
    public static FoldSheet? Read(string text, out string error)
    {
        if (text.Length > MaxBytes)
        {
            error = $"the file is larger than {MaxBytes / (1024 * 1024)} MB";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            return Read(doc.RootElement, out error);
        }
        catch (JsonException e)
        {
            error = $"not a FOLD file: not valid JSON ({e.Message})";
            return null;
        }
    }

    static FoldSheet? Read(JsonElement root, out string error)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "not a FOLD file: the text is not a JSON object";
            return null;
        }
        if (root.TryGetProperty("frame_classes", out var classes) && classes.ValueKind == JsonValueKind.Array)
        {
            var names = classes.EnumerateArray().Where(c => c.ValueKind == JsonValueKind.String).Select(c => c.GetString()).ToList();
            if (names.Contains("foldedForm") && !names.Contains("creasePattern"))
            {
                error = "the file's key frame is a folded form, not a crease pattern";
                return null;
            }
        }
        if (!root.TryGetProperty("vertices_coords", out var coordsJson) || coordsJson.ValueKind != JsonValueKind.Array)
            return Fail("not a FOLD crease pattern: \"vertices_coords\" is missing or not an array", out error);
        if (!root.TryGetProperty("edges_vertices", out var edgesJson) || edgesJson.ValueKind != JsonValueKind.Array)
            return Fail("not a FOLD crease pattern: \"edges_vertices\" is missing or not an array", out error);
        if (!root.TryGetProperty("edges_assignment", out var assignJson) || assignJson.ValueKind != JsonValueKind.Array)
            return Fail("the crease pattern has no \"edges_assignment\": which creases are mountains and which valleys is unknown", out error);
        if (coordsJson.GetArrayLength() > MaxVertices)
            return Fail($"the crease pattern has {coordsJson.GetArrayLength()} vertices; at most {MaxVertices} are read", out error);
        if (edgesJson.GetArrayLength() > MaxEdges)
            return Fail($"the crease pattern has {edgesJson.GetArrayLength()} edges; at most {MaxEdges} are read", out error);
        if (root.TryGetProperty("faces_vertices", out var facesJson) && facesJson.ValueKind == JsonValueKind.Array
            && (facesJson.GetArrayLength() > MaxEdges || facesJson.EnumerateArray().Sum(f => f.ValueKind == JsonValueKind.Array ? f.GetArrayLength() : 0) > 2 * MaxEdges))
            return Fail($"the crease pattern has {facesJson.GetArrayLength()} faces with more corners than the {2 * MaxEdges} read", out error);
        if (assignJson.GetArrayLength() != edgesJson.GetArrayLength())
            return Fail($"\"edges_assignment\" has {assignJson.GetArrayLength()} entries for {edgesJson.GetArrayLength()} edges", out error);

        var coords = new List<(double x, double y)>();
        var i = 0;
        foreach (var c in coordsJson.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() is < 2 or > 3)
                return Fail($"vertices_coords[{i}] is not a point of two or three numbers", out error);
            var xyz = new double[c.GetArrayLength()];
            var k = 0;
            foreach (var n in c.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number || !n.TryGetDouble(out var v) || !double.IsFinite(v))
                    return Fail($"vertices_coords[{i}] holds something that is not a finite number", out error);
                xyz[k++] = v;
            }
            if (xyz.Length == 3 && xyz[2] != 0)
                return Fail($"vertices_coords[{i}] lies off the plane (z = {xyz[2]}): the crease pattern must be flat", out error);
            coords.Add((xyz[0], xyz[1]));
            i++;
        }
        if (coords.Count < 3) return Fail("the crease pattern has fewer than three vertices", out error);

        var edges = new List<(int a, int b, string kind)>();
        i = 0;
        using (var assignments = assignJson.EnumerateArray().GetEnumerator())
        {
            foreach (var e in edgesJson.EnumerateArray())
            {
                assignments.MoveNext();
                var kind = assignments.Current.ValueKind == JsonValueKind.String ? assignments.Current.GetString()! : "";
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2
                    || !TryIndex(e[0], coords.Count, out var a) || !TryIndex(e[1], coords.Count, out var b) || a == b)
                    return Fail($"edges_vertices[{i}] is not a pair of two different vertex numbers", out error);
                switch (kind.ToUpperInvariant())
                {
                    case "B" or "M" or "V" or "F":
                        edges.Add((a, b, kind.ToUpperInvariant()));
                        break;
                    case "U":
                        return Fail($"edge {i} is unassigned (\"U\"): the game needs every crease as a mountain or a valley", out error);
                    case "C" or "J":
                        return Fail($"edge {i} is a cut or a join (\"{kind}\"): the game folds one uncut sheet", out error);
                    default:
                        return Fail($"edges_assignment[{i}] is \"{kind}\", not one of B, M, V, F", out error);
                }
                i++;
            }
        }
        var creaseCount = edges.Count(e => e.kind is "M" or "V");
        if (creaseCount > MaxCreases) return Fail($"the crease pattern has {creaseCount} creases; at most {MaxCreases} are folded", out error);

        // The sheet is the square the vertices span; its border edges must run along that square's sides.
        double minX = coords.Min(c => c.x), maxX = coords.Max(c => c.x), minY = coords.Min(c => c.y), maxY = coords.Max(c => c.y);
        double w = maxX - minX, h = maxY - minY;
        if (!double.IsFinite(w) || !double.IsFinite(h))
            return Fail("the sheet is too large to measure: its coordinates span more than a number holds", out error);
        if (!(w > 0) || !(h > 0) || Math.Abs(w - h) > SquareTolerance * Math.Max(w, h))
            return Fail($"the sheet is {w:G6} by {h:G6}, not a square: the game folds a square sheet", out error);
        var tol = SquareTolerance * w;
        var borderLength = 0.0;
        foreach (var (a, b, kind) in edges)
        {
            if (kind != "B") continue;
            var (pa, pb) = (coords[a], coords[b]);
            bool OnSide(Func<(double x, double y), double> axis, double at) => Math.Abs(axis(pa) - at) <= tol && Math.Abs(axis(pb) - at) <= tol;
            if (!OnSide(p => p.x, minX) && !OnSide(p => p.x, maxX) && !OnSide(p => p.y, minY) && !OnSide(p => p.y, maxY))
                return Fail("a border edge runs inside the sheet: the sheet is not a square with its sides along the axes", out error);
            borderLength += Math.Sqrt((pa.x - pb.x) * (pa.x - pb.x) + (pa.y - pb.y) * (pa.y - pb.y));
        }
        if (Math.Abs(borderLength - 4 * w) > 4 * tol + 1e-9 * w)
            return Fail("the border edges do not run once round the square sheet", out error);

        var scale = 200.0 / w;
        double cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;
        Vector2 Map((double x, double y) p) => new((float)((p.x - cx) * scale), (float)((p.y - cy) * scale));
        var creases = new List<SheetCrease>();
        foreach (var (a, b, kind) in edges)
        {
            if (kind is not ("M" or "V")) continue;
            var crease = new SheetCrease(Map(coords[a]), Map(coords[b]), kind == "M");
            if (Vector2.Distance(crease.A, crease.B) < CreasePattern.MergeTolerance) continue;
            creases.Add(crease);
        }
        error = "";
        return new FoldSheet(creases, ReadFoldedOutline(root, coords.Count, Map));
    }

    /// <summary>The union of the key frame's faces placed as the first folded frame has them; null when there is none to read.</summary>
    static Vector3[]? ReadFoldedOutline(JsonElement root, int vertexCount, Func<(double x, double y), Vector2> map)
    {
        if (!root.TryGetProperty("faces_vertices", out var facesJson) || facesJson.ValueKind != JsonValueKind.Array) return null;
        if (!root.TryGetProperty("file_frames", out var frames) || frames.ValueKind != JsonValueKind.Array) return null;
        foreach (var frame in frames.EnumerateArray())
        {
            if (frame.ValueKind != JsonValueKind.Object) continue;
            if (!frame.TryGetProperty("frame_classes", out var classes) || classes.ValueKind != JsonValueKind.Array
                || !classes.EnumerateArray().Any(c => c.ValueKind == JsonValueKind.String && c.GetString() == "foldedForm")) continue;
            // A frame with faces of its own (a step, say) is another paper; only one on the key frame's faces is read.
            if (frame.TryGetProperty("faces_vertices", out _)) continue;
            if (!frame.TryGetProperty("vertices_coords", out var coords) || coords.ValueKind != JsonValueKind.Array
                || coords.GetArrayLength() != vertexCount) return null;
            var folded = new Vector2[vertexCount];
            var i = 0;
            foreach (var c in coords.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() < 2
                    || !c[0].TryGetDouble(out var x) || !c[1].TryGetDouble(out var y) || !double.IsFinite(x) || !double.IsFinite(y)) return null;
                folded[i++] = map((x, y));
            }
            var faces = new Clipper2Lib.Paths64();
            foreach (var f in facesJson.EnumerateArray())
            {
                if (f.ValueKind != JsonValueKind.Array) return null;
                var corners = new List<Vector2>();
                foreach (var v in f.EnumerateArray())
                {
                    if (!TryIndex(v, vertexCount, out var index)) return null;
                    corners.Add(folded[index]);
                }
                // A face turned over runs clockwise; under the non-zero rule it would cancel the one beneath.
                var path = ClipManager.VectorsToPath(corners.ToArray());
                if (Clipper2Lib.Clipper.Area(path) < 0) path.Reverse();
                faces.Add(path);
            }
            var union = Clipper2Lib.Clipper.Union(faces, Clipper2Lib.FillRule.NonZero);
            if (union.Count != 1) return null;
            return union[0].Select(p => new Vector3(p.X / ClipManager.PathScale, p.Y / ClipManager.PathScale, 0)).ToArray();
        }
        return null;
    }

    static bool TryIndex(JsonElement e, int count, out int index)
    {
        index = -1;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out index) && index >= 0 && index < count;
    }

    static FoldSheet? Fail(string message, out string error)
    {
        error = message;
        return null;
    }
}

/// <summary>One crease of a crease pattern on the game's sheet: its ends and whether it is a mountain (else a valley) seen from the front.</summary>
public readonly record struct SheetCrease(Vector2 A, Vector2 B, bool Mountain);
