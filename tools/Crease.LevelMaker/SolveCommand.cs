/*
 * Checks how hard each level is and whether its fold limit is as low as it can be. Solve does the
 * measuring: it searches for winning fold sequences up to the length of the level's own solution,
 * then replays that solution to count layers and tries its folds in other orders. SolveOne prints
 * one level. SolveAll starts worker processes that each run SolveWorker on a share of the levels,
 * then gathers their printed lines and sorts them by level. Results cross between processes only
 * as text and exit codes, so the form of Line matters to SolveAll as well as to the reader.
 */
using System.Diagnostics;
using System.Globalization;

namespace Crease.LevelMaker;

/// <summary>The solver's commands: one level in detail, or all of them in worker processes.</summary>
static partial class Program
{
    /// <summary>What the solver measured of one level.</summary>
    public sealed record Solved(int Level, string Title, int Limit, int Fewest, long Winning, long Candidates,
        bool ModeNeeded, string Modes, int Layers, bool OverBudget, bool Partial = false, int OtherOrders = 0)
    {
        public List<List<Hint>> Examples { get; init; } = new();

        /// <summary>Bits of search: log2 of the candidate sequences of the limit's length per winning one.</summary>
        public double Difficulty => Winning > 0 ? Math.Log2((double)Candidates / Winning) : double.NaN;

        /// <summary>
        /// An unproven result is never tight, even when the fewest found equals the limit, because
        /// a shorter win could lie in the part not searched.
        /// </summary>
        public bool Tight => !OverBudget && Fewest == Limit;

        public string Line()
        {
            var fewest = OverBudget ? "?" : Fewest.ToString(CultureInfo.InvariantCulture);
            var verdict = OverBudget ? ", not proven: over the search budget" : Tight ? ", tight" : ", NOT TIGHT";
            var needed = ModeNeeded ? " (needed)" : "";
            // A count cut at the budget is of the sequences searched: at least that many win.
            var atLeast = Partial ? "≥" : "";
            var cut = Partial ? " (count cut at the budget)" : "";
            // SolveAll sorts on the number after the first space, so the text must go on starting
            // with "level" and the number.
            return string.Create(CultureInfo.InvariantCulture,
                $"level {Level} \"{Title}\": limit {Limit}, fewest {fewest}, winning {atLeast}{Winning} of {atLeast}{Candidates}{cut}, difficulty {Difficulty:0.00}, modes {Modes}{needed}, layers {Layers}, other orders that win {OtherOrders}{verdict}");
        }
    }

    /// <summary>
    /// The budget applies to each solver, and Solve may run two for one level, so a level can cost
    /// up to twice this.
    /// </summary>
    public const long DefaultBudget = 4_000_000;

    public static Solved Solve(LevelData data, int level, long budget = DefaultBudget)
    {
        var view = ViewArea.OfPlayScene();
        var ratio = LevelCheck.Measure(data);
        // The limit is the length of the level's own solution, so the level must come with a hint
        // list and a target outline.
        var limit = data.hintList!.Count;
        var solver = new Solver(data.finalMeshPoint!, ratio, view) { FoldBudget = budget };
        var (fewest, winning, candidates) = solver.Solve(limit);
        // Cut at the limit's length, the shorter lengths are searched to the end; the level's own
        // solution, which the measure checks, wins at the limit.
        var proven = !solver.OverBudget || solver.Partial;
        // A fewest of 0 means no win was found. If the cut search had ruled out the shorter
        // lengths and the stored solution passes its check, the limit itself is the fewest.
        if (solver.Partial && fewest == 0 && LevelCheck.Fault(data, view, out _, out _) == null) fewest = limit;
        // A mode is needed when the whole stack alone does not win within the limit.
        var modes = data.hintList.Where(h => h.mode != HintMode.Whole).Select(h => Hint.ModeName(h.mode)!).Distinct().ToList();
        var needed = false;
        if (modes.Count > 0 && proven)
        {
            // Searches again with modes off. The modes count as needed only if this search
            // finishes within budget and finds no win; running out of budget leaves needed false.
            var plain = new Solver(data.finalMeshPoint!, ratio, view, modes: false) { FoldBudget = budget };
            var (f, _, _) = plain.Solve(limit);
            needed = !plain.OverBudget && f == 0;
        }
        var table = FoldTable.Open(data.finalMeshPoint);
        foreach (var h in data.hintList) table.Fold(h);
        var layers = table.PiecesWithDepth().Count;
        // OverBudget receives !proven rather than the solver's own flag, so a level whose count
        // was cut but whose fewest is settled can still be tight.
        return new Solved(level, data.title ?? "", limit, fewest, winning, candidates, needed,
            modes.Count == 0 ? "whole" : string.Join("+", modes), layers, !proven, solver.Partial, OtherOrdersThatWin(data, ratio))
        { Examples = solver.Examples.ToList() };
    }

    /// <summary>How many orders of the solution's own folds, other than its own, also win: a level that any order wins asks nothing of the order.</summary>
    public static int OtherOrdersThatWin(LevelData data, float ratio)
    {
        var hints = data.hintList!;
        var won = 0;
        // The number of orders grows as a factorial: 3 folds give 6 orders, of which 5 are tried
        // here, and 6 folds give 719.
        foreach (var order in Orders(Enumerable.Range(0, hints.Count).ToList()))
        {
            // Orders holds indices into the hints, so the solution's own order is the one where
            // each index equals its position.
            if (order.Select((x, i) => x == i).All(same => same)) continue;
            var table = FoldTable.Open(data.finalMeshPoint);
            var legal = true;
            foreach (var i in order)
            {
                // Must be read before the fold, because Legal is given the earlier silhouette
                // along with the folded table.
                var before = table.Silhouette;
                table.ClearErrors();
                table.Fold(hints[i]);
                if (!Solver.Legal(table, before)) { legal = false; break; }
            }
            if (legal && LevelCheck.Displayed(table.Percent, ratio) > LevelCheck.FinishLine) won++;
        }
        return won;
    }

    /// <summary>
    /// Puts each item first in turn and appends every order of the rest: 0, 1, 2 gives 012, 021,
    /// 102, 120, 201, 210. An empty list gives one empty order.
    /// </summary>
    static IEnumerable<List<int>> Orders(List<int> items)
    {
        if (items.Count <= 1)
        {
            yield return new List<int>(items);
            yield break;
        }
        for (var i = 0; i < items.Count; i++)
        {
            // Drops the item by position, not by value, so equal items would each keep their
            // place.
            var rest = items.Where((_, k) => k != i).ToList();
            foreach (var tail in Orders(rest)) yield return new List<int> { items[i] }.Concat(tail).ToList();
        }
    }

    static int SolveOne(PackFiles pack, int level, bool verbose, long budget)
    {
        var data = pack.ReadLevel(level, out var fault);
        if (data == null) return Fail($"level {level}: {fault}");
        var clock = Stopwatch.StartNew();
        var solved = Solve(data, level, budget);
        Console.WriteLine(solved.Line());
        if (verbose)
        {
            foreach (var seq in solved.Examples)
                Console.WriteLine("  " + string.Join("  ", seq.Select(Step)));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"searched in {clock.Elapsed.TotalSeconds:0.0} s"));
        }
        return solved.Tight ? 0 : 1;
    }

    /// <summary>
    /// The mode is written as a fifth, quoted entry only when ModeName returns a name.
    /// </summary>
    static string Step(Hint h) => string.Create(CultureInfo.InvariantCulture,
        $"[{h.startPos.X},{h.startPos.Y},{h.endPos.X},{h.endPos.Y}{(Hint.ModeName(h.mode) is { } m ? ",\"" + m + "\"" : "")}]");

    /// <summary>
    /// Prints one line per level, including unreadable ones, and returns 1 if any level was
    /// unreadable or not tight. SolveAll parses each line of this output, so nothing else may be
    /// printed here.
    /// </summary>
    static int SolveWorker(int[] levels, string? repo, long budget)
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
            var s = Solve(data, level, budget);
            Console.Out.WriteLine(s.Line());
            Console.Out.Flush();
            if (!s.Tight) bad++;
        }
        return bad > 0 ? 1 : 0;
    }

    static int SolveAll(PackFiles pack, int jobs, long budget)
    {
        var self = Environment.ProcessPath!;
        // When run through the dotnet host, the process path is the host itself, so the assembly's
        // path has to come first among the arguments.
        var prefix = Path.GetFileNameWithoutExtension(self) == "dotnet" ? new[] { typeof(Program).Assembly.Location } : Array.Empty<string>();
        var workers = new List<(Process p, Task<string> output)>();
        // With 4 jobs, worker 0 gets levels 1, 5, 9 and so on, passed highest first.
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
            info.ArgumentList.Add("--budget");
            info.ArgumentList.Add(budget.ToString(CultureInfo.InvariantCulture));
            var p = Process.Start(info)!;
            // Reading starts at once for each worker; otherwise one could block on a full output
            // pipe while WaitForExit waits for it.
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
        // Splitting at spaces and colons puts the number second in both forms: "level 12: ..." and
        // "level 12 "title": ..." each give 12.
        int LevelOf(string l) => int.Parse(l.Split(' ', ':')[1], CultureInfo.InvariantCulture);
        foreach (var l in lines.OrderBy(LevelOf)) Console.WriteLine(l);
        return ok ? 0 : 1;
    }
}
