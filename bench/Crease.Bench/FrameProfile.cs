/*
 * Builds a folded stack at each of six levels, moves its last fold back and forth between two
 * lines, and prints average milliseconds and bytes per frame. The first pass times fold, matcher
 * and engine frame on a full scene; the second repeats fold and match on a bare FoldModel with its
 * own SilhouetteMatcher. Consecutive timestamps bound the phases, so a call moved across one is
 * charged to another column. Both builders reset shared engine and edge-map state, so levels must
 * run one after another.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crease.Engine;
using Crease.Game;

namespace Crease.Bench;

using Engine = Crease.Engine.Engine;

/// <summary>
/// Where a whole-stack drag frame goes, by stopwatch: the fold itself, the matcher, and the engine
/// frame after them, each averaged over many frames at a few fold levels.
/// </summary>
public static class FrameProfile
{
    const int Frames = 2000;

    public static void Run()
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var level in new[] { 3, 5, 7, 8, 9, 10 })
        {
            var calc = DragFrameBench.BuildMatchedStack(level, out var a, out var b, out var clip);
            long fold = 0, match = 0, frame = 0;
            var allocated = 0L;
            for (var i = 0; i < Frames + 200; i++)
            {
                // The stack is built with a as its last fold, so starting on b makes even the
                // first frame a real move.
                var l = (i & 1) == 0 ? b : a;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                calc.ChangeLastOperation(l.Head, l.Toe, l.Dir, true);
                var t1 = Stopwatch.GetTimestamp();
                clip.UpdateFoldState(false);
                var t2 = Stopwatch.GetTimestamp();
                Engine.Frame(1f / 60f);
                var t3 = Stopwatch.GetTimestamp();
                // Skipped frames still do all the work; only the sums leave them out, so exactly
                // Frames samples remain for the divisions below.
                if (i < 200) continue; // warm-up
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                fold += t1 - t0;
                match += t2 - t1;
                frame += t3 - t2;
            }
            // Sum of ticks to milliseconds per frame: at 10,000,000 ticks a second, a sum of
            // 40,000,000 is 4,000 ms, or 2 ms over 2,000 frames.
            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Frames;
            Console.WriteLine(string.Format(inv,
                "fold level {0,2} ({1,4} pieces): fold {2,8:F4} ms  match {3,8:F4} ms  engine frame {4,8:F4} ms  total {5,8:F4} ms  {6,9:N0} B/frame",
                level, 1 << level, Ms(fold), Ms(match), Ms(frame), Ms(fold + match + frame), allocated / Frames));
            Engine.Reset();
        }

        // The model and the matcher alone: what a drag frame costs without any view.
        var target = ClipManager.VectorsToPath(DragFrameBench.Target);
        // Clipper signs an area by the path's winding; the absolute value makes the corner order
        // of the target irrelevant.
        var targetArea = MathF.Abs((float)Clipper2Lib.Clipper.Area(target));
        foreach (var level in new[] { 3, 5, 7, 8, 9, 10 })
        {
            var model = DragFrameBench.BuildModel(level, out var a, out var b);
            var matcher = new SilhouetteMatcher();
            long fold = 0, match = 0;
            var allocated = 0L;
            var foldAllocated = 0L;
            for (var i = 0; i < Frames + 200; i++)
            {
                var l = (i & 1) == 0 ? b : a;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                model.ChangeLastOperation(l.Head, l.Toe, l.Dir, true);
                var t1 = Stopwatch.GetTimestamp();
                // Read between the two calls, so the bytes are split between fold and match where
                // the time is.
                var folded = GC.GetAllocatedBytesForCurrentThread();
                matcher.CollectModel(model);
                matcher.Ratio(matcher.UnionSingle(), target, targetArea);
                var t2 = Stopwatch.GetTimestamp();
                if (i < 200) continue;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                foldAllocated += folded - before;
                fold += t1 - t0;
                match += t2 - t1;
            }
            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Frames;
            Console.WriteLine(string.Format(inv,
                "model only, level {0,2} ({1,4} pieces): fold {2,8:F4} ms  match {3,8:F4} ms  total {4,8:F4} ms  {5,9:N0} B/frame ({6:N0} B in the fold)",
                level, 1 << level, Ms(fold), Ms(match), Ms(fold + match), allocated / Frames, foldAllocated / Frames));
            Engine.Reset();
        }
    }
}
