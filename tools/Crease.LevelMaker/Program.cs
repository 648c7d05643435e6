/*
 * Turns the command line into one run of the level tool. Main gives the process a scratch data
 * folder, and Run strips the options and matches what is left to a command. Make starts copies of
 * this program as workers, gathers the JSON line each prints per slot, picks targets that differ
 * from one another, writes the level files and ends in MeasureAll. MeasureAll works from the files
 * on disk: it replays each solution, counts broken rules, and writes the table of ratios or, with
 * --check, only compares it. Results go to standard output and complaints to standard error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Crease.LevelMaker;

/// <summary>
/// Makes and measures the 120 levels with the game's own fold model and matcher, without a scene;
/// writes the play-form texts, the authoring sources and the table of measured ratios.
/// </summary>
static partial class Program
{
    /// <summary>
    /// LevelSearch.Find mixes this with the slot number to seed its random generator, so what a
    /// slot finds depends on the seed and the slot, not on the number of processes.
    /// </summary>
    public const int DefaultSeed = 1729;

    /// <summary>Solution folds per pack, easiest first: (folds, levels) in the order the pack plays them.</summary>
    static readonly (int folds, int count)[][] PackPlan =
    {
        new[] { (1, 4), (2, 14), (3, 6) },
        new[] { (3, 1), (2, 3), (3, 20) },
        new[] { (3, 24) },
        new[] { (3, 24) },
        new[] { (3, 24) },
    };

    /// <summary>How many solution folds level <paramref name="slot"/> has.</summary>
    public static int FoldsFor(int slot)
    {
        // Zero-based place within the pack, then counted down through the pack's groups. Slot 30
        // is place 5 of the second pack: less 1 leaves 4, less 3 leaves 1, which lies inside the
        // group of 20, so it has 3 folds.
        var i = (slot - 1) % PackFiles.PackSize;
        foreach (var (folds, count) in PackPlan[(slot - 1) / PackFiles.PackSize])
        {
            if (i < count) return folds;
            i -= count;
        }
        // Reached when a pack's counts add up to less than PackSize. Each row of PackPlan adds up
        // to 24 now, so a change to one count needs an opposite change in the same row.
        throw new ArgumentOutOfRangeException(nameof(slot));
    }

    /// <summary>
    /// Random attempts per slot, not levels: an attempt that finds no good fold or no usable target
    /// yields nothing, so the pool LevelSearch scores is usually smaller than this.
    /// </summary>
    static int RunsFor(int folds) => folds switch { 1 => 200, 2 => 900, _ => 1200 };

    /// <summary>Levels kept per slot for the final choice, which needs every target to differ from the others.</summary>
    const int KeptPerSlot = 60;

    /// <summary>
    /// Cannot be const, because it interpolates the integer DefaultSeed. The worker commands that
    /// Run accepts are not listed, being meant for the processes this tool starts itself.
    /// </summary>
    static readonly string Usage =
        "usage: Crease.LevelMaker <command> [--repo DIR] [--seed N] [--jobs N]\n" +
        "  make          search all 120 levels, write content/levels/leveldata/N.txt and the authoring\n" +
        "                sources content/resources/levels/<pack>/N.txt, then measure (as below)\n" +
        "  measure       measure the level texts as they are, check their authoring sources convert, and\n" +
        "                write the measured ratios into src/Crease.Game/Matching/LevelPercent.cs\n" +
        "  measure --check  the same, but only report (exit 1) when the table or a level is off\n" +
        "  sheet FILE    draw every target with its solution into a PNG contact sheet\n" +
        "  describe N    print level N as JSON: target, solution and the solved paper's pieces\n" +
        "  catalogue D FILE  walk every paper of up to D landmark folds in the three modes and write each\n" +
        "                silhouette (fewest folds, whole stack or not, one sequence) to FILE, one JSON line each\n" +
        "  design FILE   choose the 120 levels from a catalogue of depth 3: named figures, all unlike each\n" +
        "                other, limits proved tight on the catalogue, the modes needed where the plan says\n" +
        "  solve N       search every sequence of landmark folds in the three modes for level N, under the\n" +
        "                game's match rule: prove that none shorter than the level's limit wins, print the\n" +
        "                winning sequences of the limit's length, how many there are and the difficulty\n" +
        "                (log2 of candidate sequences per winning one); exit 1 when the limit is not tight\n" +
        "  solve all     the same for every level, in --jobs processes, one line per level\n" +
        "  orders        for every level, how many other orders of its own folds also win\n" +
        "  mode-candidates CAT OUT.json OUT.png [top|inside|whole [MIN-CORNERS]]  figures of the catalogue\n" +
        "                CAT that need a mode (or, for whole, have a notch), unlike each other, drawn for naming\n" +
        "  place CANDIDATES CAT PLACES  put candidates into level slots; PLACES holds lines of\n" +
        "                slot, candidate index, title and mode, tab-separated, each checked against every rule\n" +
        "  package FILE  check that the application package FILE (content/crease.pak of a build)\n" +
        "                holds the level texts as they are in the repository\n" +
        "  --repo DIR    the repository (default: the folder holding Crease.slnx above here)\n" +
        $"  --seed N      the search seed (default {DefaultSeed})\n" +
        "  --jobs N      search processes (default: one per processor)\n" +
        "  --budget N    folds the solver makes before it cuts the count at the limit's length\n" +
        "                (default 4000000, about 4 GB a process; the shorter lengths are always searched to the end)";

    /// <summary>
    /// The exit code is whatever Run returns, and the finally block removes the scratch folder even
    /// when a command throws.
    /// </summary>
    static int Main(string[] args)
    {
        // Standard output is data for some commands: SearchInWorkers parses each line a worker
        // prints as JSON, so log text mixed into it would make that parse fail.
        Log.ConsoleEnabled = false;
        // Nothing the tool runs may touch the player's own data folder.
        var scratch = Directory.CreateTempSubdirectory("crease-levelmaker-").FullName;
        // Has to be set before Run, ahead of anything that might look the path up. Each worker
        // process passes through here too and gets a folder of its own, so parallel workers do not
        // share one.
        AppPaths.PersistentDataPath = scratch;
        try
        {
            return Run(args);
        }
        finally
        {
            // A folder that cannot be deleted, for example because a file in it is still open, is
            // left behind rather than replacing the command's result with an exception.
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Options may stand anywhere among the arguments; everything that is not a recognised option
    /// is collected in order in rest, which is then matched as a whole against the commands.
    /// </summary>
    static int Run(string[] args)
    {
        string? repo = null;
        var seed = DefaultSeed;
        var jobs = Environment.ProcessorCount;
        var check = false;
        var budget = DefaultBudget;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // An option whose value is missing or invalid fails its guard and lands in rest like a
            // plain word. So "make --jobs 0" leaves three words in rest, matches no command and
            // ends with the usage text instead of running with a default.
            switch (args[i])
            {
                case "--repo" when i + 1 < args.Length:
                    repo = args[++i];
                    break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s):
                    seed = s;
                    i++;
                    break;
                case "--jobs" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var j) && j > 0:
                    jobs = j;
                    i++;
                    break;
                case "--budget" when i + 1 < args.Length && long.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var b) && b > 0:
                    budget = b;
                    i++;
                    break;
                case "--check":
                    check = true;
                    break;
                // Help wins as soon as it is met, whatever command stands before it, and exits
                // with 0; the same text after an unknown command goes to standard error with exit
                // code 2.
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        // The commands from here to "worker" are matched before the repository is looked up, so
        // they can start without one. This one gets the --repo value as given, null when the
        // option was absent.
        if (rest is ["solve-worker", var levelList])
            return SolveWorker(levelList.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray(), repo, budget);
        if (rest is ["catalogue-worker", var cd, var cw, var cj])
        {
            var view = ViewArea.OfPlayScene();
            // Each entry is printed in the same one-line JSON form that the catalogue command
            // writes to its file.
            foreach (var e in Catalogue.Walk(int.Parse(cd, CultureInfo.InvariantCulture), int.Parse(cw, CultureInfo.InvariantCulture), int.Parse(cj, CultureInfo.InvariantCulture), view))
                Console.Out.WriteLine(Catalogue.ToJson(e).ToJsonString());
            return 0;
        }
        if (rest is ["catalogue", var depthText, var outFile])
        {
            var clock = Stopwatch.StartNew();
            // Capped at 8 however many processors there are, as in "solve all"; Make uses the jobs
            // value as it is.
            var c = Catalogue.Build(int.Parse(depthText, CultureInfo.InvariantCulture), Math.Min(jobs, 8));
            File.WriteAllLines(outFile, c.Entries.Select(e => Catalogue.ToJson(e).ToJsonString()));
            Console.WriteLine($"{c.Entries.Count} silhouettes ({string.Join(", ", c.Entries.GroupBy(e => e.Depth).Select(g => $"{g.Count()} of {g.Key} folds"))}) in {clock.Elapsed.TotalSeconds:0} s");
            return 0;
        }
        if (rest is ["worker", var slotList])
            return Worker(seed, slotList.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray());
        // A folder given with --repo is taken as it is, without searching its parents, and must
        // itself hold Crease.slnx; only the default is searched for upwards.
        repo ??= PackFiles.FindRoot();
        if (repo == null || !File.Exists(Path.Combine(repo, "Crease.slnx")))
        {
            Console.Error.WriteLine("cannot find the repository (a folder with Crease.slnx); give it with --repo");
            return 2;
        }
        var pack = new PackFiles(Path.GetFullPath(repo));
        // An arm whose guard fails falls through to the last one, so "describe 121" or an unknown
        // mode name for mode-candidates ends in the usage text and exit code 2. In the lines of a
        // place file, an unknown mode is read as HintMode.Whole instead.
        return rest switch
        {
            ["make"] => Make(pack, seed, jobs),
            ["measure"] => MeasureAll(pack, check),
            ["sheet", var file] => ContactSheet.Draw(pack, Path.GetFullPath(file)),
            ["package", var file] => CheckPackage(pack, file),
            ["design", var catalogueFile] => Design.Run(pack, catalogueFile, seed),
            ["place", var candidatesFile, var catalogueFile, var placesFile] => PlaceCommand.Run(pack, candidatesFile, catalogueFile,
                File.ReadAllLines(placesFile).Where(l => l.Trim().Length > 0).Select(l => l.Split('\t')).Select(f => (int.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture), f[2], Hint.TryParseMode(f[3], out var m) ? m : HintMode.Whole)).ToList()),
            ["mode-candidates", var catalogueFile, var outJson, var outPng] => ModeCandidates.Run(catalogueFile, outJson, outPng, 40),
            ["mode-candidates", var catalogueFile, var outJson, var outPng, var modeName] when Hint.TryParseMode(modeName, out var only)
                => ModeCandidates.Run(catalogueFile, outJson, outPng, only == HintMode.Whole ? 80 : 40, new[] { only }),
            // Figures of many corners come last in the plain order: asked for apart.
            ["mode-candidates", var catalogueFile, var outJson, var outPng, var modeName, var cornersText]
                when Hint.TryParseMode(modeName, out var only) && int.TryParse(cornersText, CultureInfo.InvariantCulture, out var corners)
                => ModeCandidates.Run(catalogueFile, outJson, outPng, only == HintMode.Whole ? 80 : 40, new[] { only }, corners),
            ["solve", "all"] => SolveAll(pack, Math.Min(jobs, 8), budget),
            ["orders"] => PrintOrders(pack),
            ["solve", var n] when int.TryParse(n, CultureInfo.InvariantCulture, out var level) && level is >= 1 and <= PackFiles.Levels
                => SolveOne(pack, level, verbose: true, budget),
            ["describe", var n] when int.TryParse(n, CultureInfo.InvariantCulture, out var level) && level is >= 1 and <= PackFiles.Levels
                => Describe(pack, level),
            _ => Fail(Usage),
        };
    }

    /// <summary>For every level, how many other orders of its own folds win too: quick, without the search.</summary>
    static int PrintOrders(PackFiles pack)
    {
        for (var level = 1; level <= PackFiles.Levels; level++)
        {
            var data = pack.ReadLevel(level, out var fault);
            if (data == null) return Fail($"level {level}: {fault}");
            // The ratio is measured afresh from the level text, so the result does not depend on
            // whether the table in LevelPercent.cs is current.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level} \"{data.title}\": {data.hintList!.Count} folds, other orders that win {OtherOrdersThatWin(data, LevelCheck.Measure(data))}"));
        }
        return 0;
    }

    /// <summary>
    /// Exit code 2 means the command could not be carried out; MeasureAll and CheckPackage return 1
    /// when they ran to the end and found something wrong.
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    /// <summary>Searches some slots and prints their kept levels, one JSON line per slot.</summary>
    static int Worker(int seed, int[] slots)
    {
        // Progress goes to standard error because standard output is reserved for the JSON lines.
        // The parent redirects only standard output, so the progress still shows on its console.
        var search = new LevelSearch(seed, ViewArea.OfPlayScene()) { Progress = Console.Error };
        foreach (var slot in slots)
        {
            var folds = FoldsFor(slot);
            var found = search.Find(slot, folds, RunsFor(folds), KeptPerSlot);
            // The slot number travels with its levels because the parent files results by it. A
            // slot without accepted levels still prints a line, with an empty array.
            var line = new JsonObject { ["slot"] = slot, ["levels"] = new JsonArray(found.Select(c => (JsonNode)c.ToJson()).ToArray()) };
            Console.Out.WriteLine(line.ToJsonString());
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>
    /// A failed search or a shortage of distinct targets returns before any file is touched. Once
    /// writing starts the old levels are overwritten, and MeasureAll at the end judges what is then
    /// on disk.
    /// </summary>
    static int Make(PackFiles pack, int seed, int jobs)
    {
        var clock = Stopwatch.StartNew();
        var found = SearchInWorkers(seed, jobs);
        if (found == null) return Fail("a search process failed");
        Console.WriteLine($"searched {PackFiles.Levels} slots in {clock.Elapsed.TotalSeconds:0} s with {jobs} processes");

        // Every target must differ from every other, also turned or mirrored. Slots with the same number
        // of folds share what their searches found: the best looks are taken first, then dealt out
        // across the packs so that no pack gets only the leftovers.
        var chosen = new Candidate?[PackFiles.Levels + 1];
        // Targets settled by the groups with fewer folds. Later groups are tested against these as
        // well as their own picks, so the order of the groups decides who gives way when two
        // targets are alike.
        var taken = new List<Candidate>();
        // With the present plan this makes three groups: 4 slots of one fold, 17 of two and 99 of
        // three.
        foreach (var group in Enumerable.Range(1, PackFiles.Levels).GroupBy(FoldsFor).OrderBy(g => g.Key))
        {
            var slots = group.ToList();
            var pool = slots.SelectMany(s => found.GetValueOrDefault(s) ?? new List<Candidate>()).OrderByDescending(c => c.Score).ToList();
            var picks = new List<Candidate>();
            // The first pass wants targets that differ in every turned or mirrored position. Only
            // if that leaves slots empty does the second pass go through the pool again and
            // compare targets just as they lie.
            foreach (var strict in new[] { true, false })
                foreach (var c in pool)
                {
                    if (picks.Count == slots.Count) break;
                    // The Contains test matters in the second pass, which meets the candidates
                    // already picked in the first.
                    if (picks.Contains(c) || !taken.Concat(picks).All(o => Unlike(c.Target, o.Target, strict))) continue;
                    picks.Add(c);
                }
            if (picks.Count < slots.Count) return Fail($"{group.Key} folds: only {picks.Count} levels unlike the others for {slots.Count} slots; try another --seed");
            // Ordered by place in the pack first, then by slot, so picks go round the packs. For
            // three folds the first picks go to slots 25, 49, 73 and 97, the next to 50, 74 and
            // 98. Slot is rewritten because a pick may come from another slot's search.
            var dealt = slots.OrderBy(s => (s - 1) % PackFiles.PackSize).ThenBy(s => s).ToList();
            for (var i = 0; i < dealt.Count; i++) chosen[dealt[i]] = picks[i] with { Slot = dealt[i] };
            taken.AddRange(picks);
        }
        // Within a pack: fewer folds first, then plainer shapes; plain rectangles take turns with figures
        // so that a pack does not open with a row of them.
        var ordered = new List<Candidate>();
        // Index 0 of chosen stays unused so that slots index it directly, hence the extra 1 in
        // Skip. No entry taken here is null, since the loop above has filled every slot or
        // returned.
        for (var p = 0; p < PackFiles.Levels / PackFiles.PackSize; p++)
        {
            foreach (var group in chosen.Skip(1 + p * PackFiles.PackSize).Take(PackFiles.PackSize).Select(c => c!).GroupBy(c => c.Folds).OrderBy(g => g.Key))
            {
                // False sorts before true, so rectangles covering at least 30 % of the sheet come
                // before the smaller ones.
                var plain = group.Where(c => ShapeScore.Of(c.Target).Rectangle).OrderBy(c => ShapeFacts.Of(c.Target).AreaFraction < 0.3).ThenBy(c => c.Slot).ToList();
                var figures = group.Where(c => !ShapeScore.Of(c.Target).Rectangle)
                    .OrderBy(c => ShapeFacts.Of(c.Target).Corners).ThenByDescending(c => c.Score).ThenBy(c => c.Slot).ToList();
                // Alternates the two lists, a rectangle first, until one runs out, and then takes
                // the rest of the other. Two rectangles and four figures give R F R F F F.
                for (var i = 0; i < Math.Max(plain.Count, figures.Count); i++)
                {
                    if (i < plain.Count) ordered.Add(plain[i]);
                    if (i < figures.Count) ordered.Add(figures[i]);
                }
            }
        }
        // The level number comes from the position in ordered, not from Slot, which served only to
        // break ties in the sorting.
        for (var i = 0; i < ordered.Count; i++)
        {
            var data = ordered[i].ToLevelData();
            pack.WriteLevel(i + 1, data.ConvertToString());
            pack.WriteAuthoring(i + 1, Authoring.Text(data));
        }
        Console.WriteLine($"wrote {ordered.Count} levels after {clock.Elapsed.TotalSeconds:0} s (seed {seed})");
        // Reads the files just written back from disk, so the table matches the stored texts, and
        // its exit code becomes that of make.
        return MeasureAll(pack, false);
    }

    /// <summary>Whether two targets differ by at least the distinct area, in every symmetry of the sheet when asked.</summary>
    static bool Unlike(Vector2[] a, Vector2[] b, bool allSymmetries) =>
        allSymmetries
            ? Shapes.Symmetries(a).All(s => Shapes.XorArea(s, b) >= LevelSearch.Distinct)
            : Shapes.XorArea(a, b) >= LevelSearch.Distinct;

    /// <summary>Runs this tool as worker processes over interleaved slots and gathers what they keep.</summary>
    static Dictionary<int, List<Candidate>>? SearchInWorkers(int seed, int jobs)
    {
        var self = Environment.ProcessPath!;
        // When the tool was started through the dotnet host, the process path is the host itself,
        // which needs the assembly as its first argument. The tool's own executable needs no such
        // prefix.
        var prefix = Path.GetFileNameWithoutExtension(self) == "dotnet" ? new[] { typeof(Program).Assembly.Location } : Array.Empty<string>();
        var result = new Dictionary<int, List<Candidate>>();
        var workers = new List<(Process p, Task<string> output)>();
        for (var w = 0; w < jobs; w++)
        {
            // Every jobs-th slot, highest first, so the long three-fold searches spread over the
            // workers. With 8 jobs the first worker gets 113, 105 and so on down to 1, 15 slots in
            // all.
            var slots = Enumerable.Range(1, PackFiles.Levels).Where(s => (s - 1) % jobs == w).Reverse().ToArray();
            // With more jobs than levels some workers would get no slots, and an empty list would
            // fail to parse as a number in the worker.
            if (slots.Length == 0) continue;
            // Redirecting output requires UseShellExecute to be off.
            var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in prefix) info.ArgumentList.Add(a);
            info.ArgumentList.Add("worker");
            info.ArgumentList.Add(string.Join(",", slots));
            info.ArgumentList.Add("--seed");
            info.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
            var p = Process.Start(info)!;
            // Reading starts at once for each worker. Without it, a worker whose output fills the
            // pipe would block while this process waits for it, or for another worker, to exit.
            workers.Add((p, p.StandardOutput.ReadToEndAsync()));
        }
        var ok = true;
        foreach (var (p, output) in workers)
        {
            p.WaitForExit();
            // One failed process makes the whole result null, even if the others succeeded,
            // because its slots would be missing from the pools.
            ok &= p.ExitCode == 0;
            foreach (var line in output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var n = JsonNode.Parse(line)!;
                result[n["slot"]!.GetValue<int>()] = n["levels"]!.AsArray().Select(c => Candidate.FromJson(c!)).ToList();
            }
        }
        return ok ? result : null;
    }

    /// <summary>
    /// Measures every level text as the game reads it (the ratio its solution reaches, folded as
    /// hints), checks the level's rules and its authoring source's conversion, and writes or checks the table.
    /// </summary>
    static int MeasureAll(PackFiles pack, bool check)
    {
        // The same view the workers search with, so positions are judged by one measure in both
        // places.
        var view = ViewArea.OfPlayScene();
        var ratios = new List<float>();
        var faults = 0;
        var worstConversion = 0.0;
        Console.WriteLine("| level | title | folds | target area | corners | symmetry | score | best with fewer folds | sheet shows | converted source shows | LevelPercent |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        for (var level = 1; level <= PackFiles.Levels; level++)
        {
            var data = pack.ReadLevel(level, out var fault);
            if (data == null) return Fail($"level {level}: {fault}");
            var rule = LevelCheck.Fault(data, view, out var ratio, out var fewer);
            if (rule != null)
            {
                Console.Error.WriteLine($"level {level}: {rule}");
                faults++;
                // Fault sets the ratio only after the whole solution has been folded, so an early
                // return leaves 0. Measuring again gives the table a real value for a level that
                // breaks a rule.
                ratio = LevelCheck.Measure(data);
            }
            // A figure placed by eye may take a fold fewer than the plan's slot; the limit is proved either way.
            if (data.hintList!.Count is var folds && (folds > FoldsFor(level) || folds < Math.Min(FoldsFor(level), 2)))
            {
                // A three-fold slot accepts two or three folds, a two-fold slot only two, and a
                // one-fold slot only one.
                Console.Error.WriteLine($"level {level}: {data.hintList.Count} folds, the plan has {FoldsFor(level)}");
                faults++;
            }
            if (string.IsNullOrWhiteSpace(data.title))
            {
                Console.Error.WriteLine($"level {level}: the figure has no title");
                faults++;
            }
            // Only for the printed row: LevelCheck.Fault already holds the unfolded sheet to the
            // shortcut limit, as the first of its ratios.
            var sheet = LevelCheck.SheetRatio(data);
            var target = data.finalMeshPoint!.Select(p => new Vector2(p.X, p.Y)).ToArray();
            var score = ShapeScore.Of(target);
            var source = File.Exists(pack.AuthoringFile(level)) ? File.ReadAllText(pack.AuthoringFile(level)) : null;
            // Stays NaN when there is no source, which shows in the printed row but does not enter
            // worstConversion.
            var converted = float.NaN;
            if (source == null)
            {
                Console.Error.WriteLine($"level {level}: no authoring source at {pack.AuthoringFile(level)}");
                faults++;
            }
            else
            {
                (_, converted) = Authoring.Convert(source);
                worstConversion = Math.Max(worstConversion, Math.Abs(converted - ratio));
                // The converted ratio is judged against the level's own. With 0.995 for the level,
                // a converted 0.985 shows 99 % and passes, while 0.875 shows 88 % and is a fault.
                // The search itself is stricter and asks for ConvertedLine.
                if (LevelCheck.Displayed(converted, ratio) <= LevelCheck.FinishLine)
                {
                    Console.Error.WriteLine($"level {level}: the authoring source converts to a level its solution does not win ({converted})");
                    faults++;
                }
            }
            // Added for faulty levels too, so that the entry at index level - 1 stays that level's
            // ratio in the written array.
            ratios.Add(ratio);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {level} | {data.title} | {data.hintList.Count} | {score.Facts.AreaFraction * 100:0.0} % | {score.Facts.Corners} | {score.Symmetry:0.000} | {score.Value:0.00} | " +
                $"{LevelCheck.Displayed(fewer, ratio) * 100:0.0} % | {LevelCheck.Displayed(sheet, ratio) * 100:0.0} % | " +
                $"{LevelCheck.Displayed(converted, ratio) * 100:0.00} % | {PackFiles.Literal(ratio)} |"));
        }
        for (var a = 1; a <= PackFiles.Levels; a++)
            for (var b = a + 1; b <= PackFiles.Levels; b++)
            {
                // Each of the 7140 pairs is compared once. The reads cannot give null here,
                // because the loop above returns at the first unreadable level. The test is
                // Design.Unlike, not the Unlike that Make picks with.
                var ta = pack.ReadLevel(a, out _)!.finalMeshPoint!.Select(p => new Vector2(p.X, p.Y)).ToArray();
                var tb = pack.ReadLevel(b, out _)!.finalMeshPoint!.Select(p => new Vector2(p.X, p.Y)).ToArray();
                if (!Design.Unlike(ta, tb))
                {
                    Console.Error.WriteLine($"levels {a} and {b}: targets differ by less than 5 % of the sheet, moved, turned or mirrored onto each other");
                    faults++;
                }
            }
        var lowest = ratios.Select((r, i) => (r, level: i + 1)).OrderBy(x => x.r).Take(5);
        Console.WriteLine("lowest ratios: " + string.Join(", ", lowest.Select(x => $"level {x.level} {PackFiles.Literal(x.r)}")));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"authoring sources: largest ratio change by conversion {worstConversion:0.000000}"));
        // With --check the new text is built and compared but not written. Without it the table is
        // written even when faults were counted; they show only in the exit code.
        if (!pack.WriteTable(ratios, out var changed, dryRun: check)) return Fail($"{pack.TableFile}: the Measured array was not found");
        if (check)
        {
            // The comparison covers the whole source text, so a difference in the generated
            // comment or the line endings counts as well as a different ratio.
            if (changed) Console.Error.WriteLine($"{pack.TableFile} does not hold the measured ratios; run measure");
            return changed || faults > 0 ? 1 : 0;
        }
        Console.WriteLine($"wrote {ratios.Count} ratios to {pack.TableFile}");
        return faults > 0 ? 1 : 0;
    }

    /// <summary>Opens the package as the game does and compares every level text with the repository's.</summary>
    static int CheckPackage(PackFiles pack, string file)
    {
        // LoadFromFile takes a single string: the full path of the package file with the entry
        // appended directly, no separator added.
        using var package = ContentPackage.LoadFromFile(Path.GetFullPath(file) + LevelEditorManager.LevelPackageEntry);
        if (package == null) return Fail($"{file}: no level package at {LevelEditorManager.LevelPackageEntry}");
        var faults = 0;
        for (var level = 1; level <= PackFiles.Levels; level++)
        {
            var entry = level.ToString(CultureInfo.InvariantCulture) + ".txt";
            var text = package.LoadText(entry);
            // The text must equal the repository's character for character and also parse as a
            // level. The parse comes last, so it is tried only on a text that already matches.
            if (text == null || text != File.ReadAllText(pack.LevelFile(level)) || LevelData.ConvertToObjetc(text) == null)
            {
                Console.Error.WriteLine($"{file}: entry {entry} is {(text == null ? "missing" : "not the repository's level text")}");
                faults++;
            }
        }
        if (faults > 0) return 1;
        Console.WriteLine($"{file}: all {PackFiles.Levels} level texts present and current");
        return 0;
    }

    /// <summary>
    /// Target comes from the level file, while silhouette, pieces and percent come from folding its
    /// hints afresh, so the output shows how closely the solution meets the target.
    /// </summary>
    static int Describe(PackFiles pack, int level)
    {
        var data = pack.ReadLevel(level, out var fault);
        if (data == null) return Fail($"level {level}: {fault}");
        var table = FoldTable.Open(data.finalMeshPoint);
        foreach (var h in data.hintList!) table.Fold(h);
        var pieces = new JsonArray();
        foreach (var (depth, points) in table.PiecesWithDepth())
            pieces.Add(new JsonObject { ["depth"] = depth, ["points"] = Points(points) });
        var json = new JsonObject
        {
            ["level"] = level,
            ["target"] = Points(data.finalMeshPoint!.Select(p => new Vector2(p.X, p.Y))),
            ["hints"] = new JsonArray(data.hintList.Select(h => (JsonNode)Points(new[] { h.startPos, h.endPos })).ToArray()),
            ["silhouette"] = Points(table.Silhouette),
            ["pieces"] = pieces,
            ["percent"] = table.Percent,
        };
        Console.WriteLine(json.ToJsonString());
        return 0;
    }

    /// <summary>
    /// Each point becomes a two-number array, so a hint is written as its start and end point. The
    /// cast is needed because JsonArray is built from an array of JsonNode.
    /// </summary>
    static JsonArray Points(IEnumerable<Vector2> points) =>
        new(points.Select(p => (JsonNode)new JsonArray(p.X, p.Y)).ToArray());
}
