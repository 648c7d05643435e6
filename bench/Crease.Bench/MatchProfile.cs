using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crease.Engine;
using Crease.Game;

namespace Crease.Bench;

using Engine = Crease.Engine.Engine;

/// <summary>
/// The matcher's share of a whole-stack drag frame, phase by phase (stopwatch, many frames): the
/// collection of the shown pieces, the union, the measurement and the published outline; then the
/// whole <c>UpdateFoldState</c> and its bytes. <c>matchprofile [LEVEL ...]</c>.
/// </summary>
public static class MatchProfile
{
    const int Frames = 3000;

    public static void Run(int[] levels)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var level in levels)
        {
            var calc = DragFrameBench.BuildMatchedStack(level, out var a, out var b, out var clip);
            var target = ClipManager.VectorsToPath(DragFrameBench.Target);
            var matcher = new SilhouetteMatcher();
            var model = calc.model;
            long collect = 0, union = 0, ratio = 0, publish = 0, whole = 0, bytes = 0;
            // Phases on a matcher of their own, then the whole call on the component, on the same frames.
            // Warm until the tiered compiler is done with the hot code: at least a second of frames.
            var warm = Stopwatch.StartNew();
            var warmFrames = 0;
            for (var i = 0; i < Frames + warmFrames; i++)
            {
                if (i == warmFrames && warm.Elapsed.TotalSeconds < 1) warmFrames++;
                var l = (i & 1) == 0 ? b : a;
                calc.ChangeLastOperation(l.Head, l.Toe, l.Dir, true);
                var t0 = Stopwatch.GetTimestamp();
                matcher.CollectModel(model);
                var t1 = Stopwatch.GetTimestamp();
                var s = matcher.UnionSingle();
                var t2 = Stopwatch.GetTimestamp();
                matcher.Ratio(s, target, clip.finalPathArea);
                var t3 = Stopwatch.GetTimestamp();
                clip.SetEdgeCollider(s, clip.edgeCollider);
                var t4 = Stopwatch.GetTimestamp();
                var before = GC.GetAllocatedBytesForCurrentThread();
                clip.UpdateFoldState(false);
                var t5 = Stopwatch.GetTimestamp();
                var after = GC.GetAllocatedBytesForCurrentThread();
                if (i < warmFrames) continue;
                collect += t1 - t0;
                union += t2 - t1;
                ratio += t3 - t2;
                publish += t4 - t3;
                whole += t5 - t4;
                bytes += after - before;
            }
            double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / Frames;
            Console.WriteLine(string.Format(inv,
                "level {0,2} ({1,4} pieces): collect {2,7:F1} µs  union {3,7:F1} µs  ratio {4,6:F1} µs  outline {5,5:F1} µs  | UpdateFoldState {6,7:F1} µs  {7,6:N0} B/frame",
                level, 1 << level, Us(collect), Us(union), Us(ratio), Us(publish), Us(whole), bytes / Frames));
            Engine.Reset();
        }
    }
}
