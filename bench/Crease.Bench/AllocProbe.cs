using System.Diagnostics.Tracing;
using System.Numerics;
using Crease.Engine;
using Crease.Game;

namespace Crease.Bench;

using Engine = Crease.Engine.Engine;

/// <summary>
/// What sweeping drag frames allocate, by type, from the runtime's allocation samples (one per ~100 KB
/// allocated): <c>allocs LEVEL</c>. The samples arrive on another thread, late, so they cannot be told
/// apart by phase; the types say whose they are.
/// </summary>
public static class AllocProbe
{
    internal sealed class Listener : EventListener
    {
        public readonly Dictionary<string, long> byType = new();
        public volatile bool on;
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick")) return;
            var name = e.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? e.Payload![i] as string ?? "?" : "?";
            lock (byType) byType[name] = byType.GetValueOrDefault(name) + 1;
        }
    }

    public static void Run(int level)
    {
        var calc = DragFrameBench.BuildMatchedStack(level, out var a, out var b, out var clip);
        using var listener = new Listener();
        for (var f = 0L; f < 20000; f++)
        {
            var l = DragFrameBench.SweepLine(a, b, f);
            // Past the warm-up and the one-off growth of kept buffers.
            listener.on = f > 2000;
            calc.ChangeLastOperation(l.Head, l.Toe, l.Dir, true);
            clip.UpdateDragFrame();
        }
        Thread.Sleep(1000);
        listener.on = false;
        foreach (var (k, v) in listener.byType.OrderByDescending(p => p.Value).Take(25)) Console.WriteLine($"{v,6}  {k}");
        Engine.Reset();
    }
}
