using System.Diagnostics;
using System.Numerics;
using Crease.Engine;
using Crease.Game;

namespace Crease.Bench;

using Engine = Crease.Engine.Engine;

/// <summary>
/// Whole drag frames at one fold level for a number of seconds, for a sampling profiler to look at:
/// <c>spin LEVEL SECONDS [model|sweep]</c> (model: the fold model alone; sweep: a new tilted line every frame
/// instead of two lines in turn, with the bytes of folding and of matching apart).
/// </summary>
public static class Spin
{
    public static void Run(int level, double seconds, bool modelOnly = false, bool sweep = false)
    {
        if (modelOnly)
        {
            RunModel(level, seconds);
            return;
        }
        var calc = DragFrameBench.BuildMatchedStack(level, out var a, out var b, out var clip);
        var gcs = GC.CollectionCount(0);
        var pause = GC.GetTotalPauseDuration();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        long foldBytes = 0;
        var watch = Stopwatch.StartNew();
        var frames = 0L;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            var l = sweep ? DragFrameBench.SweepLine(a, b, frames++) : (frames++ & 1) == 0 ? b : a;
            var before = GC.GetAllocatedBytesForCurrentThread();
            calc.ChangeLastOperation(l.Head, l.Toe, l.Dir, true);
            foldBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            clip.UpdateFoldState(false);
        }
        var elapsed = watch.Elapsed;
        var all = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"{frames} frames at fold level {level}: {elapsed.TotalMilliseconds * 1000 / frames:F1} µs each, " +
            $"{all / frames} B each ({foldBytes / frames} folding, {(all - foldBytes) / frames} matching), {GC.CollectionCount(0) - gcs} collections " +
            $"pausing {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F0} ms in all");
        Engine.Reset();
    }

    /// <summary>The fold model alone: the last fold moved, nothing shown or matched.</summary>
    static void RunModel(int level, double seconds)
    {
        var model = DragFrameBench.BuildModel(level, out var a, out var b);
        var changes = new List<JBinaryTree<OrigamiOperationNode>>();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        var frames = 0L;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            var l = (frames++ & 1) == 0 ? b : a;
            model.ChangeLastOperation(l.Head, l.Toe, l.Dir, true);
            model.TakeChanges(changes);
        }
        Console.WriteLine($"{frames} model frames at fold level {level}: {watch.Elapsed.TotalMilliseconds * 1000 / frames:F1} µs each, " +
            $"{(GC.GetAllocatedBytesForCurrentThread() - bytes) / frames} B each");
        Engine.Reset();
    }
}
