using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crease.Engine;
using Crease.Game;

namespace Crease.Bench;

using Engine = Crease.Engine.Engine;

/// <summary>
/// The engine frame of the level scene, as <c>replay</c> runs it, while a one-fold drag is held:
/// the whole frame, and each kind of behaviour's share, found by timing frames with that kind switched
/// off. <c>replayframe</c>; the data folder is a scratch one.
/// </summary>
public static class ReplayFrameProfile
{
    const int Frames = 3000;

    public static void Run()
    {
        var inv = CultureInfo.InvariantCulture;
        var data = Directory.CreateTempSubdirectory("crease-bench-");
        try
        {
            var runner = new ReplayRunner(new ReplayOptions { Level = 1, DataDir = data.FullName, Seed = 1 });
            runner.Start();
            var input = runner.Input;
            var cam = Camera.main!;
            Vector2 Screen(Vector2 w) { var s = cam.WorldToScreenPoint(new Vector3(w, 0)); return new Vector2(s.X, s.Y); }
            // Press on the paper and hold a fold half way, then sway a little every frame.
            input.PointerDown(Screen(new Vector2(80, 0)));
            runner.Frame();
            var frame = 0;
            void Step()
            {
                input.PointerMove(Screen(new Vector2(-10 + 6 * MathF.Sin(frame++ * 0.05f), 0)));
                runner.Frame();
            }
            double Time(int n)
            {
                var warm = Stopwatch.StartNew();
                while (warm.Elapsed.TotalSeconds < 1.5) Step();
                var t0 = Stopwatch.GetTimestamp();
                for (var i = 0; i < n; i++) Step();
                return (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / n;
            }
            var whole = Time(Frames);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 200; i++) Step();
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 200;
            Console.WriteLine(string.Format(inv, "level 1, a one-fold drag held: engine frame {0,7:F1} µs, {1:N0} B/frame", whole, bytes));

            var kinds = Engine.AllObjects().SelectMany(o => o.GetComponentsInChildren<Behaviour>(false).Where(b => ReferenceEquals(b.gameObject, o))).Where(b => b.enabled)
                .GroupBy(b => b.GetType()).ToList();
            foreach (var kind in kinds)
            {
                if (kind.Key == typeof(OrigamiOperationHandler)) continue;
                foreach (var b in kind) b.enabled = false;
                var without = Time(Frames / 3);
                foreach (var b in kind) b.enabled = true;
                Console.WriteLine(string.Format(inv, "  {0,-32} x{1,3}: {2,7:F1} µs", kind.Key.Name, kind.Count(), whole - without));
            }
        }
        finally
        {
            Engine.Reset();
            data.Delete(recursive: true);
        }
    }
}
