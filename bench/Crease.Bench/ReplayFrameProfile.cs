using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crease.Engine;
using Crease.Game;

namespace Crease.Bench;

using Engine = Crease.Engine.Engine;

/// <summary>
/// The engine frame of the level scene, as <c>replay</c> runs it, while a one-fold drag is held, and
/// the bytes it allocates, once warm. <c>replayframe</c>; the data folder is a scratch one.
/// </summary>
public static class ReplayFrameProfile
{
    const int Frames = 3000;

    public static void Run()
    {
        var inv = CultureInfo.InvariantCulture;
        // The levels ship in the game's package, which only the game's build makes.
        var content = GameContent();
        if (content == null)
        {
            Console.Error.WriteLine("replayframe: build the game first (dotnet build src/Crease -c Release): its content/crease.pak holds the levels");
            return;
        }
        var data = Directory.CreateTempSubdirectory("crease-bench-");
        try
        {
            AppPaths.ContentRoot = content;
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
            if (runner.Input is null || cam == null) throw new InvalidOperationException("level 1 did not load");
            var whole = Time(Frames);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 200; i++) Step();
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 200;
            Console.WriteLine(string.Format(inv, "level 1, a one-fold drag held: engine frame {0,7:F1} µs, {1:N0} B/frame", whole, bytes));
            // Whose bytes: the runtime's allocation samples, by type.
            using var listener = new AllocProbe.Listener();
            listener.on = true;
            for (var i = 0; i < 20000; i++) Step();
            Thread.Sleep(1000);
            listener.on = false;
            lock (listener.byType)
                foreach (var (k, v) in listener.byType.OrderByDescending(p => p.Value).Take(12)) Console.WriteLine($"{v,6}  {k}");
        }
        finally
        {
            Engine.Reset();
            data.Delete(recursive: true);
        }
    
    /// <summary>The game's built content folder (with its package), found from the bench's own folder up to the tree's root.</summary>
    static string? GameContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Crease.slnx"))) continue;
            var content = Path.Combine(dir.FullName, "src", "Crease", "bin", "Release", "net10.0", "content");
            return File.Exists(Path.Combine(content, "crease.pak")) ? content : null;
        }
        return null;
    }
}
}
