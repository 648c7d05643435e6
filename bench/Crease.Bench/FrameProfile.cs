using System.Diagnostics;
using System.Globalization;
using Crease.Engine;
using Crease.Game;

namespace Crease.Bench;

using Engine = Crease.Engine.Engine;

/// <summary>
/// Where a whole-stack drag frame goes, by stopwatch: the fold itself, the matcher, and the engine
/// frame after them, each averaged over many frames at a few fold levels, on the stack of halves and
/// on the fanned one; the match as a drag frame makes it and, beside it, every piece united.
/// </summary>
public static class FrameProfile
{
    const int Frames = 2000;

    // The tiered compiler rewrites the hot code for a while: warm at least this long before measuring.
    static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1.5);

    public static void Run()
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var fanned in new[] { false, true })
            foreach (var everyPiece in new[] { false, true })
                foreach (var level in fanned ? new[] { 1, 3, 5, 7, 8 } : new[] { 1, 3, 5, 7, 8, 9, 10 })
                {
                    DragFrameBench.FoldLine a, b;
                    ClipManager clip;
                    var calc = fanned
                        ? DragFrameBench.BuildFannedStack(level, out a, out b, out clip)
                        : DragFrameBench.BuildMatchedStack(level, out a, out b, out clip);
                    long fold = 0, match = 0, frame = 0;
                    var allocated = 0L;
                    var warm = Stopwatch.StartNew();
                    var measuring = false;
                    var measured = 0;
                    for (var i = 0L; measured < Frames; i++)
                    {
                        var l = fanned ? DragFrameBench.SweepLine(a, b, i) : (i & 1) == 0 ? b : a;
                        var before = GC.GetAllocatedBytesForCurrentThread();
                        var t0 = Stopwatch.GetTimestamp();
                        calc.ChangeLastOperation(l.Head, l.Toe, l.Dir, true);
                        var t1 = Stopwatch.GetTimestamp();
                        if (everyPiece) clip.UpdateFoldState(false);
                        else clip.UpdateDragFrame();
                        var t2 = Stopwatch.GetTimestamp();
                        Engine.Frame(1f / 60f);
                        var t3 = Stopwatch.GetTimestamp();
                        if (!measuring)
                        {
                            measuring = i >= 200 && warm.Elapsed >= WarmUp;
                            continue;
                        }
                        measured++;
                        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                        fold += t1 - t0;
                        match += t2 - t1;
                        frame += t3 - t2;
                    }
                    double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / Frames;
                    Console.WriteLine(string.Format(inv,
                        "{0,-7} {1,-11} level {2,2} ({3,4} pieces): fold {4,8:F1} µs  match {5,8:F1} µs  engine frame {6,7:F1} µs  total {7,8:F1} µs  {8,8:N0} B/frame",
                        fanned ? "fanned" : "halves", everyPiece ? "every piece" : "drag frame", level, 1 << level,
                        Us(fold), Us(match), Us(frame), Us(fold + match + frame), allocated / Frames));
                    Engine.Reset();
                }
    }
}
