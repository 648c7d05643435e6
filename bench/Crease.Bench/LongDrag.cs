/*
 * Moves the last fold of a stack back and forth between two lines, timing the fold change alone
 * and together with the engine frame that follows. Run keeps samples only from the opening and
 * closing windows of the loop and prints their averages with the relative drift from Change. It
 * then prints counts from the polygon book and the edge map, and the managed memory. Nothing is
 * asserted, so the reader judges the figures.
 */
using System.Diagnostics;
using System.Globalization;
using Crease.Game;

namespace Crease.Bench;

using Engine = Crease.Engine.Engine;

/// <summary>
/// A drag held for 100,000 frames at fold level 5: the cost of a frame late in the drag must match an
/// early one, and memory must stay flat.
/// </summary>
public static class LongDrag
{
    const int Frames = 100_000;
    const int Window = 10_000;
    const int Level = 5;
    const float FrameTime = 1f / 60f;

    public static void Run()
    {
        var calc = DragFrameBench.BuildStack(Level, out var a, out var b);
        var firstFold = new double[Window];
        var lastFold = new double[Window];
        var firstFrame = new double[Window];
        var lastFrame = new double[Window];
        var ticksToMs = 1000.0 / Stopwatch.Frequency;

        for (var i = 0; i < Frames; i++)
        {
            // Even frames take b and odd frames a, so consecutive calls pass different lines.
            var l = (i & 1) == 0 ? b : a;
            var t0 = Stopwatch.GetTimestamp();
            calc.ChangeLastOperation(l.Head, l.Toe, l.Dir, true);
            var t1 = Stopwatch.GetTimestamp();
            Engine.Frame(FrameTime);
            var t2 = Stopwatch.GetTimestamp();

            if (i < Window)
            {
                firstFold[i] = (t1 - t0) * ticksToMs;
                firstFrame[i] = (t2 - t0) * ticksToMs;
            }
            else if (i >= Frames - Window)
            {
                // Frame 90,000 lands in slot 0 and frame 99,999 in slot 9,999; the frames between
                // the windows run but are not recorded.
                lastFold[i - (Frames - Window)] = (t1 - t0) * ticksToMs;
                lastFrame[i - (Frames - Window)] = (t2 - t0) * ticksToMs;
            }
        }

        // The second collection frees what finalizers released. The stack and the four sample
        // arrays (320,000 bytes) are used below, so they count in the figure.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var bytes = GC.GetTotalMemory(true);

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "long drag: {0:N0} frames at fold level {1}, {2} pieces", Frames, Level,
            FoldInspector.VisiblePieces(calc).Count));
        Console.WriteLine(string.Format(inv, "  ChangeLastOperation       first {0:N0}: {1:F4} ms   last {0:N0}: {2:F4} ms   ({3:+0.0;-0.0} %)",
            Window, firstFold.Average(), lastFold.Average(), Change(firstFold.Average(), lastFold.Average())));
        Console.WriteLine(string.Format(inv, "  with the engine frame     first {0:N0}: {1:F4} ms   last {0:N0}: {2:F4} ms   ({3:+0.0;-0.0} %)",
            Window, firstFrame.Average(), lastFrame.Average(), Change(firstFrame.Average(), lastFrame.Average())));
        var book = calc.model.book;
        Console.WriteLine(string.Format(inv, "  polygons in use: {0}; creases numbered: {1:N0}; the game's edge map: {2} identifiers, {3} entries",
            book.polygonsInUse, book.lastId, PolygonEdgeMapping.s_edge_mapping.Count, PolygonEdgeMapping.s_edge_mapping.Values.Sum(v => v.Count)));
        Console.WriteLine(string.Format(inv, "  managed memory after a full collection: {0:F2} MB", bytes / (1024.0 * 1024.0)));
        Engine.Reset();
    }

    /// <summary>
    /// Relative change in percent: 0.50 ms growing to 0.55 ms gives +10, and a negative result
    /// means the late frames were faster.
    /// </summary>
    static double Change(double first, double last) => (last - first) / first * 100;
}
