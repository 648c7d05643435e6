using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Clipper2Lib;

namespace Crease.LevelMaker;

/// <summary>
/// Every silhouette that landmark folds (the solver's moves, in the three modes) make from the sheet
/// within a few folds, each with the fewest folds that make it, whether the whole stack alone makes it
/// in that many, and one sequence that does. Because it holds every paper of the lower depths, a target
/// that none of them matches under the game's rule needs no fewer folds: the proof of a tight limit.
/// </summary>
sealed class Catalogue
{
    public sealed record Entry(Vector2[] Silhouette, int Depth, bool Whole, List<Hint> Hints, double Area);

    public List<Entry> Entries { get; } = new();

    /// <summary>Walks the papers of up to <paramref name="depth"/> folds; a worker walks its share of the papers two folds deep.</summary>
    public static IEnumerable<Entry> Walk(int depth, int worker, int workers, ViewArea view)
    {
        var table = FoldTable.Open();
        var path = new List<Hint>();
        var found = new Dictionary<string, Entry>();
        var expandedAt = new Dictionary<(string, bool), int>();
        var second = 0;
        void Visit(int d, bool whole)
        {
            if (d > 0)
            {
                var sil = ShapeFacts.VisibleCorners(table.Silhouette);
                if (Shapes.SignedArea(sil) < 0) sil = sil.Reverse().ToArray();
                var key = SilhouetteKey(sil);
                // Only the worker that owns a branch reports papers below two folds; the shallower ones every worker sees.
                var mine = d <= 2 ? worker == 0 : true;
                if (mine && (!found.TryGetValue(key, out var e) || e.Depth > d || e.Depth == d && !e.Whole && whole))
                    found[key] = new Entry(sil, d, whole, new List<Hint>(path), Math.Abs(Shapes.SignedArea(sil)));
            }
            if (d == depth) return;
            if (d == 2 && second++ % workers != worker) return;
            // A paper met again with as many folds left is searched once, once more when the whole stack alone reaches it.
            var paper = (table.Key(), whole);
            if (expandedAt.TryGetValue(paper, out var at) && at <= d) return;
            expandedAt[paper] = d;
            var seen = new HashSet<string>();
            foreach (var h in Solver.Moves(table, view, true))
            {
                var before = table.Silhouette;
                table.ClearErrors();
                table.Fold(h);
                if (Solver.Legal(table, before) && seen.Add(table.Key()))
                {
                    path.Add(h);
                    Visit(d + 1, whole && h.mode == HintMode.Whole);
                    path.RemoveAt(path.Count - 1);
                }
                table.Undo();
            }
        }
        Visit(0, true);
        return found.Values;
    }

    /// <summary>Equal silhouettes within a unit give equal keys.</summary>
    public static string SilhouetteKey(Vector2[] sil)
    {
        var pts = sil.Select(q => ((int)MathF.Round(q.X), (int)MathF.Round(q.Y))).ToList();
        var start = pts.IndexOf(pts.Min());
        return string.Join(" ", pts.Skip(start).Concat(pts.Take(start)).Select(t => t.Item1 + "," + t.Item2));
    }

    public static JsonObject ToJson(Entry e) => new()
    {
        ["d"] = e.Depth,
        ["w"] = e.Whole,
        ["s"] = new JsonArray(e.Silhouette.Select(p => (JsonNode)new JsonArray(p.X, p.Y)).ToArray()),
        ["h"] = new JsonArray(e.Hints.Select(h => (JsonNode)new JsonArray(h.startPos.X, h.startPos.Y, h.endPos.X, h.endPos.Y, (int)h.mode)).ToArray()),
    };

    public static Entry FromJson(JsonNode n)
    {
        var sil = n["s"]!.AsArray().Select(p => new Vector2(p![0]!.GetValue<float>(), p[1]!.GetValue<float>())).ToArray();
        var hints = n["h"]!.AsArray().Select(x =>
        {
            var a = x!.AsArray();
            return new Hint(new Vector2(a[0]!.GetValue<float>(), a[1]!.GetValue<float>()), new Vector2(a[2]!.GetValue<float>(), a[3]!.GetValue<float>()), (HintMode)a[4]!.GetValue<int>());
        }).ToList();
        return new Entry(sil, n["d"]!.GetValue<int>(), n["w"]!.GetValue<bool>(), hints, Math.Abs(Shapes.SignedArea(sil)));
    }

    /// <summary>Builds the catalogue in worker processes and merges what they found.</summary>
    public static Catalogue Build(int depth, int jobs)
    {
        var self = Environment.ProcessPath!;
        var prefix = Path.GetFileNameWithoutExtension(self) == "dotnet" ? new[] { typeof(Program).Assembly.Location } : Array.Empty<string>();
        var workers = new List<(Process p, Task<string> output)>();
        for (var w = 0; w < jobs; w++)
        {
            var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in prefix) info.ArgumentList.Add(a);
            foreach (var a in new[] { "catalogue-worker", depth.ToString(CultureInfo.InvariantCulture), w.ToString(CultureInfo.InvariantCulture), jobs.ToString(CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            workers.Add((p, p.StandardOutput.ReadToEndAsync()));
        }
        var merged = new Dictionary<string, Entry>();
        foreach (var (p, output) in workers)
        {
            p.WaitForExit();
            foreach (var line in output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var e = FromJson(JsonNode.Parse(line)!);
                var key = SilhouetteKey(e.Silhouette);
                if (!merged.TryGetValue(key, out var o) || o.Depth > e.Depth || o.Depth == e.Depth && !o.Whole && e.Whole)
                    merged[key] = e;
            }
        }
        var c = new Catalogue();
        c.Entries.AddRange(merged.Values.OrderBy(e => e.Depth));
        return c;
    }

    /// <summary>
    /// The fewest folds of any catalogue paper that the game would accept for <paramref name="target"/>,
    /// counting only whole-stack papers when asked; 0 when none of the catalogue does.
    /// </summary>
    public int FewestMatching(Vector2[] target, float levelPercent, bool wholeOnly, int below)
    {
        var t = Math.Abs(Shapes.SignedArea(target));
        var targetPath = Shapes.ToPath(target);
        var matcher = new SilhouetteMatcher();
        // Only papers of about the target's area can match: they are looked up by area.
        m_byArea ??= Entries.OrderBy(e => e.Area).ToArray();
        m_areas ??= m_byArea.Select(e => e.Area).ToArray();
        var from = Array.BinarySearch(m_areas, 0.94 * t);
        if (from < 0) from = ~from;
        var found = int.MaxValue;
        for (var i = from; i < m_byArea.Length && m_areas[i] <= 1.12 * t; i++)
        {
            var e = m_byArea[i];
            if (e.Depth >= below || e.Depth >= found) continue;
            if (wholeOnly && !e.Whole) continue;
            var ratio = matcher.Ratio(Shapes.ToPath(e.Silhouette), targetPath, (float)(t * ClipManager.PathScale * ClipManager.PathScale));
            if (LevelCheck.Displayed(ratio, levelPercent) > LevelCheck.FinishLine) found = e.Depth;
        }
        return found == int.MaxValue ? 0 : found;
    }

    Entry[]? m_byArea;
    double[]? m_areas;
}
