using System.Buffers;
using System.Text;
using System.Text.Json;
using Clipper2Lib;

namespace Crease.Game;

/// <summary>
/// A crease pattern as a FOLD 1.1 file: the key frame is the unfolded sheet, a second frame holds the
/// folded state (vertex positions as the game shows them, and the stacking of the faces). Given the
/// states after each fold, one more frame per fold follows, each a whole folded form of its own.
/// </summary>
public static class FoldExport
{
    public const string Creator = "Crease";

    /// <summary>Faces overlapping by less than this (square world units) are not stacked on each other.</summary>
    const double OverlapArea = 0.5;

    /// <summary>The class every per-fold frame carries besides "foldedForm", so readers can tell them from the final state.</summary>
    public const string StepClass = "crease:step";

    public static string ToJson(CreasePattern cp, string? title = null, IReadOnlyList<CreasePattern>? steps = null)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("file_spec", 1.1);
            w.WriteString("file_creator", Creator);
            w.WriteStartArray("file_classes");
            w.WriteStringValue("singleModel");
            w.WriteEndArray();
            if (!string.IsNullOrEmpty(title)) w.WriteString("frame_title", title);
            WriteStrings(w, "frame_classes", "creasePattern");
            WriteStrings(w, "frame_attributes", "2D");
            WriteTopology(w, cp, cp.Vertices);

            w.WriteStartArray("file_frames");
            w.WriteStartObject();
            WriteStrings(w, "frame_classes", "foldedForm");
            WriteStrings(w, "frame_attributes", "2D");
            w.WriteNumber("frame_parent", 0);
            w.WriteBoolean("frame_inherit", true);
            WriteCoords(w, cp.FoldedVertices);
            WriteStacking(w, cp);
            w.WriteEndObject();
            // The sheet after each fold: its creases, faces and vertices differ from the key frame's,
            // so nothing is inherited; the parent says which frame the steps lead to.
            for (var i = 0; i < (steps?.Count ?? 0); i++)
            {
                var step = steps![i];
                w.WriteStartObject();
                w.WriteString("frame_title", $"Fold {i + 1}");
                WriteStrings(w, "frame_classes", "foldedForm", StepClass);
                WriteStrings(w, "frame_attributes", "2D");
                w.WriteNumber("frame_parent", 0);
                w.WriteBoolean("frame_inherit", false);
                WriteTopology(w, step, step.FoldedVertices);
                WriteStacking(w, step);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Writes the file; a pattern (or a step's frame) whose faces do not cover the sheet is refused, and nothing is written.</summary>
    public static bool Write(CreasePattern cp, string path, out string? error, string? title = null, IReadOnlyList<CreasePattern>? steps = null)
    {
        error = cp.CoverageFault();
        for (var i = 0; error == null && steps != null && i < steps.Count; i++)
            if (steps[i].CoverageFault() is { } fault) error = $"step {i + 1}: {fault}";
        return error == null && ExportFile.WriteText(path, ToJson(cp, title, steps), out error);
    }

    /// <summary>
    /// The format's own stacking: for every two faces that overlap when folded, +1 when the first lies on
    /// the side the second one's normal points to. A face turned over has its normal away from the viewer.
    /// </summary>
    public static List<(int f, int g, int s)> FaceOrders(CreasePattern cp)
    {
        var n = cp.Faces.Count;
        var paths = new Path64[n];
        var boxes = new Rect64[n];
        for (var f = 0; f < n; f++)
        {
            paths[f] = ClipManager.VectorsToPath(cp.FoldedFace(f));
            boxes[f] = Clipper.GetBounds(paths[f]);
        }
        var minArea = OverlapArea * ClipManager.PathScale * ClipManager.PathScale;
        var orders = new List<(int, int, int)>();
        for (var f = 0; f < n; f++)
            for (var g = f + 1; g < n; g++)
            {
                if (!boxes[f].Intersects(boxes[g])) continue;
                var common = Clipper.Intersect(new Paths64 { paths[f] }, new Paths64 { paths[g] }, FillRule.NonZero);
                if (Math.Abs(Clipper.Area(common)) < minArea) continue;
                var above = cp.FaceOrder[f] > cp.FaceOrder[g] ? 1 : -1;
                orders.Add((f, g, cp.FaceTurned[g] ? -above : above));
            }
        return orders;
    }

    /// <summary>Vertices at the given positions, then the edges with their assignments and angles, then the faces.</summary>
    static void WriteTopology(Utf8JsonWriter w, CreasePattern cp, IReadOnlyList<Vector2> coords)
    {
        WriteCoords(w, coords);

        w.WriteStartArray("edges_vertices");
        foreach (var e in cp.Edges)
        {
            w.WriteStartArray();
            w.WriteNumberValue(e.V0);
            w.WriteNumberValue(e.V1);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteStartArray("edges_assignment");
        foreach (var e in cp.Edges) w.WriteStringValue(e.Assignment);
        w.WriteEndArray();
        w.WriteStartArray("edges_foldAngle");
        foreach (var e in cp.Edges) w.WriteNumberValue(e.FoldAngle);
        w.WriteEndArray();

        w.WriteStartArray("faces_vertices");
        foreach (var f in cp.Faces)
        {
            w.WriteStartArray();
            foreach (var v in f) w.WriteNumberValue(v);
            w.WriteEndArray();
        }
        w.WriteEndArray();
    }

    /// <summary>The faces' places in the stack, as layers from the top and as the format's pairwise orders.</summary>
    static void WriteStacking(Utf8JsonWriter w, CreasePattern cp)
    {
        w.WriteStartArray("faces_layer");
        foreach (var l in cp.FacesLayer()) w.WriteNumberValue(l);
        w.WriteEndArray();
        w.WriteStartArray("faceOrders");
        foreach (var (f, g, s) in FaceOrders(cp))
        {
            w.WriteStartArray();
            w.WriteNumberValue(f);
            w.WriteNumberValue(g);
            w.WriteNumberValue(s);
            w.WriteEndArray();
        }
        w.WriteEndArray();
    }

    static void WriteStrings(Utf8JsonWriter w, string name, params string[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }

    static void WriteCoords(Utf8JsonWriter w, IReadOnlyList<Vector2> points)
    {
        w.WriteStartArray("vertices_coords");
        foreach (var p in points)
        {
            w.WriteStartArray();
            w.WriteNumberValue(Clean(p.X));
            w.WriteNumberValue(Clean(p.Y));
            w.WriteEndArray();
        }
        w.WriteEndArray();
    }

    /// <summary>Float noise of the turns (99.99999, −0) rounded away; a ten-thousandth is far below the merge tolerance.</summary>
    internal static double Clean(float v)
    {
        var r = Math.Round(v, 4);
        return r == 0 ? 0 : r;
    }
}
