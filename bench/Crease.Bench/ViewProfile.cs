/*
 * Times SyncViews on its own at five fold levels and prints one line per level. Each frame first
 * moves the last fold in the model, untimed, then brackets the view update with timestamps and the
 * thread's allocation counter. Engine.Reset closes each level before the next stack is built.
 */
using System.Diagnostics;
using System.Globalization;
using Crease.Game;

namespace Crease.Bench;

using Engine = Crease.Engine.Engine;

/// <summary>
/// The view side of a whole-stack drag frame alone, by stopwatch: the model re-cuts every piece with the
/// views deaf, then the calculator brings every view in line; <c>views [SECONDS]</c>.
/// </summary>
public static class ViewProfile
{
    public static void Run(double seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var level in new[] { 1, 3, 5, 8, 10 })
        {
            var calc = DragFrameBench.BuildStack(level, out var a, out var b);
            var model = calc.model;
            // Unsubscribed so that ChangeLastOperation cannot run SyncViews through the event,
            // outside the timed span.
            model.Changed -= calc.SyncViews;
            long sync = 0, frames = 0, allocated = 0;
            var each = new List<long>();
            var watch = Stopwatch.StartNew();
            for (var i = 0; ; i++)
            {
                var l = (i & 1) == 0 ? b : a;
                model.ChangeLastOperation(l.Head, l.Toe, l.Dir, true);
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                calc.SyncViews();
                var t1 = Stopwatch.GetTimestamp();
                var after = GC.GetAllocatedBytesForCurrentThread();
                if (i < 200) continue; // warm-up
                sync += t1 - t0;
                each.Add(t1 - t0);
                allocated += after - before;
                frames++;
                // Checked only after a sample is stored, so even zero seconds gives one frame and
                // the median and divisions below stay defined. The clock also counts the warm-up.
                if (watch.Elapsed.TotalSeconds >= seconds) break;
            }
            each.Sort();
            // Takes the upper middle of an even count, converted from ticks to microseconds.
            var median = each[each.Count / 2] * 1e6 / Stopwatch.Frequency;
            Console.WriteLine(string.Format(inv,
                "views, fold level {0,2} ({1,4} pieces): SyncViews median {2,8:F2} µs, mean {3,8:F2} µs  {4,6:F3} µs/piece  {5,6} B/frame  ({6} frames)",
                level, 1 << level, median, sync * 1e6 / Stopwatch.Frequency / frames, median / (1 << level), allocated / frames, frames));
            Engine.Reset();
        }
    }
}
