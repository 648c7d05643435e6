using System.Text.Json.Nodes;

namespace Crease.LevelMaker;

/// <summary>
/// A level the search accepted for one slot: its solution drags, the target (the solution's
/// silhouette), its look score, the ratio the solution reaches and the best the player could show
/// on the way or with one landmark fold.
/// </summary>
sealed record Candidate(int Slot, List<Hint> Hints, Vector2[] Target, double Score, float Percent, float BestFewer, float Converted)
{
    public int Folds => Hints.Count;

    public LevelData ToLevelData() => new()
    {
        finalMeshPoint = Target.Select(p => new Vector3(p, 0)).ToArray(),
        hintList = new List<Hint>(Hints),
    };

    public JsonObject ToJson() => new()
    {
        ["slot"] = Slot,
        ["score"] = Score,
        ["percent"] = Percent,
        ["bestFewer"] = BestFewer,
        ["converted"] = Converted,
        ["hints"] = new JsonArray(Hints.Select(h => (JsonNode)new JsonArray(h.startPos.X, h.startPos.Y, h.endPos.X, h.endPos.Y)).ToArray()),
        ["target"] = new JsonArray(Target.Select(p => (JsonNode)new JsonArray(p.X, p.Y)).ToArray()),
    };

    public static Candidate FromJson(JsonNode n)
    {
        var hints = n["hints"]!.AsArray().Select(h =>
        {
            var a = h!.AsArray();
            return new Hint(new Vector2(a[0]!.GetValue<float>(), a[1]!.GetValue<float>()), new Vector2(a[2]!.GetValue<float>(), a[3]!.GetValue<float>()));
        }).ToList();
        var target = n["target"]!.AsArray().Select(p => new Vector2(p![0]!.GetValue<float>(), p[1]!.GetValue<float>())).ToArray();
        return new Candidate(n["slot"]!.GetValue<int>(), hints, target, n["score"]!.GetValue<double>(),
            n["percent"]!.GetValue<float>(), n["bestFewer"]!.GetValue<float>(), n["converted"]!.GetValue<float>());
    }
}
