using System.Diagnostics;
using System.Globalization;

namespace Crease.LevelMaker;

/// <summary>The solver's commands: one level in detail, or all of them in worker processes.</summary>
static partial class Program
{
    /// <summary>What the solver measured of one level.</summary>
    public sealed record Solved(int Level, string Title, int Limit, int Fewest, long Winning, long Candidates,
        bool ModeNeeded, string Modes, int Layers, bool OverBudget)
    {
        public List<List<Hint>> Examples { get; init; } = new();

        /// <summary>Bits of search: log2 of the candidate sequences of the limit's length per winning one.</summary>
        public double Difficulty => Winning > 0 ? Math.Log2((double)Candidates / Winning) : double.NaN;

        public bool Tight => !OverBudget && Fewest == Limit;

        public string Line()
        {
            var fewest = OverBudget ? "?" : Fewest.ToString(CultureInfo.InvariantCulture);
            var verdict = OverBudget ? ", not proven: over the search budget" : Tight ? ", tight" : ", NOT TIGHT";
            var needed = ModeNeeded ? " (needed)" : "";
            return string.Create(CultureInfo.InvariantCulture,
                $"level {Level} \"{Title}\": limit {Limit}, fewest {fewest}, winning {Winning} of {Candidates}, difficulty {Difficulty:0.00}, modes {Modes}{needed}, layers {Layers}{verdict}");
        }
    }

    public static Solved Solve(LevelData data, int level)
    {
        var view = ViewArea.OfPlayScene();
        var ratio = LevelCheck.Measure(data);
        var limit = data.hintList!.Count;
        var solver = new Solver(data.finalMeshPoint!, ratio, view);
        var (fewest, winning, candidates) = solver.Solve(limit);
        // A mode is needed when the whole stack alone does not win within the limit.
        var modes = data.hintList.Where(h => h.mode != HintMode.Whole).Select(h => Hint.ModeName(h.mode)!).Distinct().ToList();
        var needed = false;
        if (modes.Count > 0 && !solver.OverBudget)
        {
            var plain = new Solver(data.finalMeshPoint!, ratio, view, modes: false);
            var (f, _, _) = plain.Solve(limit);
            needed = !plain.OverBudget && f == 0;
        }
        var table = FoldTable.Open(data.finalMeshPoint);
        foreach (var h in data.hintList) table.Fold(h);
        var layers = table.PiecesWithDepth().Count;
        return new Solved(level, data.title ?? "", limit, fewest, winning, candidates, needed,
            modes.Count == 0 ? "whole" : string.Join("+", modes), layers, solver.OverBudget) { Examples = solver.Examples.ToList() };
    }

    static int SolveOne(PackFiles pack, int level, bool verbose)
    {
        var data = pack.ReadLevel(level, out var fault);
        if (data == null) return Fail($"level {level}: {fault}");
        var clock = Stopwatch.StartNew();
        var solved = Solve(data, level);
        Console.WriteLine(solved.Line());
        if (verbose)
        {
            foreach (var seq in solved.Examples)
                Console.WriteLine("  " + string.Join("  ", seq.Select(Step)));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"searched in {clock.Elapsed.TotalSeconds:0.0} s"));
        }
        return solved.Tight ? 0 : 1;
    }

    static string Step(Hint h) => string.Create(CultureInfo.InvariantCulture,
        $"[{h.startPos.X},{h.startPos.Y},{h.endPos.X},{h.endPos.Y}{(Hint.ModeName(h.mode) is { } m ? ",\"" + m + "\"" : "")}]");

    static int SolveWorker(int[] levels, string? repo)
    {
        var pack = new PackFiles(Path.GetFullPath(repo ?? PackFiles.FindRoot()!));
        var bad = 0;
        foreach (var level in levels)
        {
            var data = pack.ReadLevel(level, out var fault);
            if (data == null)
            {
                Console.Out.WriteLine($"level {level}: {fault}");
                bad++;
                continue;
            }
            var s = Solve(data, level);
            Console.Out.WriteLine(s.Line());
            Console.Out.Flush();
            if (!s.Tight) bad++;
        }
        return bad > 0 ? 1 : 0;
    }

    static int SolveAll(PackFiles pack, int jobs)
    {
        var self = Environment.ProcessPath!;
        var prefix = Path.GetFileNameWithoutExtension(self) == "dotnet" ? new[] { typeof(Program).Assembly.Location } : Array.Empty<string>();
        var workers = new List<(Process p, Task<string> output)>();
        for (var w = 0; w < jobs; w++)
        {
            // Later levels search longer: dealt round so every worker gets some of each.
            var levels = Enumerable.Range(1, PackFiles.Levels).Where(l => (l - 1) % jobs == w).Reverse().ToArray();
            var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in prefix) info.ArgumentList.Add(a);
            info.ArgumentList.Add("solve-worker");
            info.ArgumentList.Add(string.Join(",", levels));
            info.ArgumentList.Add("--repo");
            info.ArgumentList.Add(pack.Root);
            var p = Process.Start(info)!;
            workers.Add((p, p.StandardOutput.ReadToEndAsync()));
        }
        var lines = new List<string>();
        var ok = true;
        foreach (var (p, output) in workers)
        {
            p.WaitForExit();
            ok &= p.ExitCode == 0;
            lines.AddRange(output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        int LevelOf(string l) => int.Parse(l.Split(' ', ':')[1], CultureInfo.InvariantCulture);
        foreach (var l in lines.OrderBy(LevelOf)) Console.WriteLine(l);
        return ok ? 0 : 1;
    }
}
