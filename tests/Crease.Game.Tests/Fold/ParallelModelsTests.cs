/*
 * Checks that fold models share no state that changes a result, by comparing text transcripts.
 * Script turns a seed into a fixed list of steps, Play runs them on a fresh model and matcher, and
 * Describe appends the visible state after each step. Transcripts made one at a time are the
 * reference; the same scripts then run together on eight threads and must give equal text. A
 * second test checks that a model given its own log delegate writes there and not to the shared
 * log.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Clipper2Lib;

namespace Crease.Game.Tests.Fold;

using Mode = OrigamiOperationHandler.FoldHandlState;

/// <summary>
/// Fold models own their state: models folding at once on several threads, on which no game has been
/// entered, each give exactly what the same model gives folded alone.
/// </summary>
public class ParallelModelsTests
{
    const int Threads = 8;
    const int Rounds = 3;

    /// <summary>
    /// The target is the left half of the sheet with a point reaching out to x = 40. It is built
    /// once and read by the plays on every thread, so nothing here may modify it.
    /// </summary>
    static readonly Path64 s_target = ClipManager.VectorsToPath(new Vector2[]
    {
        new(-100, -100), new(0, -100), new(40, 0), new(0, 100), new(-100, 100),
    });

    static readonly Vector2[] s_sheet = { new(100, 100), new(100, -100), new(-100, -100), new(-100, 100) };

    [Fact]
    public void Eight_models_on_eight_threads_each_fold_as_one_model_alone()
    {
        var scripts = Enumerable.Range(0, Threads).Select(Script).ToArray();
        // Alone first, each on a thread of its own with nothing entered, one after another.
        var alone = scripts.Select(script => OnBareThread(() => Play(script))).ToArray();
        // Errors are checked before transcripts: a failed play leaves a null transcript, and two
        // nulls would compare as equal further down.
        Assert.All(alone, a => Assert.Null(a.error));
        // Every script folds the paper, so crossed crease numbers would show in its transcript.
        Assert.All(alone, a => Assert.Matches(@"level [1-9]\d*, \d+ pieces\n  slot \d+ crease [1-9]", a.transcript));

        for (var round = 0; round < Rounds; round++)
        {
            // The barrier holds each thread until all eight have arrived, so the plays overlap
            // instead of running one after another as the threads start. Its count must equal the
            // number of threads started, or the wait would not end. It is disposed at the end of
            // the round, after the joins.
            using var start = new Barrier(Threads);
            var results = new (string? transcript, Exception? error)[Threads];
            var threads = Enumerable.Range(0, Threads).Select(i => new Thread(() =>
            {
                // An exception that escapes a plain thread ends the whole process, so it is stored
                // in the thread's own slot and asserted on the test's thread after Join.
                try
                {
                    start.SignalAndWait();
                    results[i] = (Play(scripts[i]), null);
                }
                catch (Exception e)
                {
                    results[i] = (null, e);
                }
            })).ToArray();
            // UnsafeStart does not carry the caller's execution context over, so AsyncLocal values
            // set on the test's thread are not seen by the plays.
            foreach (var t in threads) t.UnsafeStart();
            foreach (var t in threads) t.Join();

            for (var i = 0; i < Threads; i++)
            {
                Assert.Null(results[i].error);
                Assert.Equal(alone[i].transcript, results[i].transcript);
            }
        }
    }

    [Fact]
    public void A_model_writes_its_lines_where_its_book_says_and_nowhere_else()
    {
        FoldScene.ResetAll();
        // Listens to the shared log while the model writes to its own list; the two empty checks
        // at the end show that no warning or error reached both.
        using var game = new LogCapture();
        var lines = new List<(LogLevel level, string text)>();
        var model = new FoldModel(new CreaseBook(keepsEdgeMap: false, log: (level, text) => lines.Add((level, text))));

        // The two calls take different routes to a refusal: a bad press returns false and logs a
        // warning, a bad fold line logs an error. Neither may add a level.
        Assert.False(model.BeginPress(Mode.FoldAll, new Vector2(float.NaN, 0)));
        model.AddOperation(new Vector2(float.PositiveInfinity, 0), new Vector2(0, 1), new Vector2(1, 0), true);

        Assert.Equal(0, model.depth);
        Assert.Contains(lines, l => l.level == LogLevel.Warning && l.text.Contains("press point"));
        Assert.Contains(lines, l => l.level == LogLevel.Error && l.text.Contains("not finite"));
        Assert.Empty(game.Errors);
        Assert.Empty(game.Warnings);
    }

    /// <summary>Runs <paramref name="work"/> on a new thread that carries no entered game.</summary>
    static (string? transcript, Exception? error) OnBareThread(Func<string> work)
    {
        (string?, Exception?) result = (null, null);
        // The result is written by the new thread and read after Join, which guarantees that the
        // write is visible here.
        var t = new Thread(() =>
        {
            try
            {
                result = (work(), null);
            }
            catch (Exception e)
            {
                result = (null, e);
            }
        });
        t.UnsafeStart();
        t.Join();
        return result;
    }

    abstract record Step;

    sealed record Drag(Mode Mode, Vector2 From, Vector2 To, bool Forward, bool CalledOff) : Step;

    sealed record Undo : Step;

    sealed record Redo : Step;

    sealed record Hint(Vector2 From, Vector2 To) : Step;

    /// <summary>
    /// A few folds of every kind, undone and redone on the way, so that the tree keeps hidden children,
    /// refills pieces in place and takes kept paper back.
    /// </summary>
    static List<Step> Script(int seed)
    {
        // A fixed seed per script makes each run repeat the same steps. The order of the draws is
        // part of that: an added or moved random call changes every later step of the script.
        var random = new Random(1000 + seed);
        Vector2 Point() => new(random.Next(-95, 96), random.Next(-95, 96));
        var steps = new List<Step>();
        for (var i = 0; i < 14; i++)
        {
            // Of the ten values, 0, 1 and 2 give an undo, a redo and a hint, and 3 to 9 give a
            // drag. Three drags in four go forward, and one in eight is called off.
            switch (random.Next(10))
            {
                case 0:
                    steps.Add(new Undo());
                    break;
                case 1:
                    steps.Add(new Redo());
                    break;
                case 2:
                    steps.Add(new Hint(Point(), Point()));
                    break;
                default:
                    var mode = (Mode)random.Next(1, 4);
                    steps.Add(new Drag(mode, Point(), Point(), random.Next(4) != 0, random.Next(8) == 0));
                    break;
            }
        }
        return steps;
    }

    /// <summary>Plays a script on a fresh model and writes down everything it shows after each step.</summary>
    static string Play(List<Step> script)
    {
        var model = new FoldModel();
        var matcher = new SilhouetteMatcher();
        // Clipper's area is signed by the direction of the path, so the absolute value is taken.
        var area = MathF.Abs((float)Clipper.Area(s_target));
        var text = new StringBuilder();
        foreach (var step in script)
        {
            switch (step)
            {
                case Drag d:
                    // A press can be refused, for example where folding has left no paper. The
                    // break leaves only the switch, so the unchanged state is still described. In
                    // the loop f / 24 reaches 1, so the last frame lies at To.
                    if (!model.BeginPress(d.Mode, d.From)) break;
                    // Every frame of the drag cuts every piece again.
                    for (var f = 1; f <= 24; f++) model.UpdatePress(Vector2.Lerp(d.From, d.To, f / 24f), d.Forward);
                    model.EndPress(d.CalledOff, d.Forward);
                    break;
                case Undo:
                    model.Undo();
                    break;
                case Redo:
                    model.Redo(out _, out _, out _);
                    break;
                case Hint h:
                    model.HintFold(h.From, h.To, true);
                    model.EndPress(false, true);
                    break;
            }
            Describe(model, matcher, area, text);
        }
        return text.ToString();
    }

    /// <summary>
    /// Coordinates and the match ratio are written as the hexadecimal bits of the float, for
    /// example 1 as 3f800000, so that a difference in the last bit shows instead of being rounded
    /// away. Lines end in a plain \n because the pattern in the test looks for that character.
    /// </summary>
    static void Describe(FoldModel model, SilhouetteMatcher matcher, float area, StringBuilder text)
    {
        var shown = new List<JBinaryTree<OrigamiOperationNode>>();
        model.VisibleNodes(shown);
        text.Append(CultureInfo.InvariantCulture, $"level {model.depth}, {shown.Count} pieces\n");
        foreach (var node in shown)
        {
            var n = node.Data!;
            text.Append(CultureInfo.InvariantCulture, $"  slot {n.fold_order} crease {n.fold_edgeid} edges");
            foreach (var e in n.polygon!.m_edges!) text.Append(CultureInfo.InvariantCulture, $" {e.ID}");
            var pose = FoldModel.WorldPose(node);
            foreach (var p in n.polygon.m_points!)
            {
                var w = Vector2.Transform(p.position, pose);
                text.Append(CultureInfo.InvariantCulture, $" ({BitConverter.SingleToInt32Bits(w.X):x8},{BitConverter.SingleToInt32Bits(w.Y):x8})");
            }
            text.Append('\n');
        }
        // One matcher serves the whole script, so the pieces of the step before must go first.
        matcher.Clear();
        matcher.CollectModel(model);
        // With fewer than two pieces collected there is nothing to unite, and the square of the
        // unfolded sheet is used as the silhouette.
        var silhouette = matcher.pieces.Count >= 2 ? matcher.UnionSingle() : ClipManager.VectorsToPath(s_sheet);
        var ratio = matcher.Ratio(silhouette, s_target, area);
        text.Append(CultureInfo.InvariantCulture, $"  match {BitConverter.SingleToInt32Bits(ratio):x8}\n");
    }
}
