using System.Collections;
using System.Diagnostics;
using Crease.Engine;

namespace Crease.Game.Tests;

/// <summary>
/// A fresh process-like start for the progress, timer and content tests: clean statics, a new
/// writable folder with its own store, a new content tree, and the log lines said meanwhile.
/// </summary>
sealed class GameTestWorld : IDisposable
{
    readonly string m_root = Directory.CreateTempSubdirectory("crease-game-").FullName;
    readonly List<(LogLevel Level, string Text)> m_lines = new();

    public GameTestWorld()
    {
        CleanState.Reset();
        DataDir = Path.Combine(m_root, "data");
        ContentRoot = Path.Combine(m_root, "content");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(ContentRoot);
        AppPaths.PersistentDataPath = DataDir;
        AppPaths.ContentRoot = ContentRoot;
        KeyValueStore.Open(DataDir);
        Log.LineWritten += OnLine;
    }

    public string DataDir { get; }
    public string ContentRoot { get; }
    public string Shipped => AppPaths.StreamingAssetsPath;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (m_lines) return m_lines.ToList(); }
    }

    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Writes a file below the shipped-files folder and returns its full path.</summary>
    public string WriteShipped(string relative, byte[] bytes)
    {
        var path = Path.Combine(Shipped, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A behaviour to run routines on.</summary>
    public RoutineHost Host => m_host ??= new SceneObject("routine host").AddComponent<RoutineHost>();
    RoutineHost? m_host;

    /// <summary>
    /// Starts the routine and runs frames of <paramref name="dt"/> seconds until it ends. Work on
    /// background threads (package opens, loopback requests) is waited for with a bounded poll.
    /// </summary>
    public Routine Run(IEnumerator routine, bool background = true, float dt = 1f / 60f, int maxFrames = 100_000)
    {
        var r = Host.StartCoroutine(routine);
        RunUntil(() => r.IsDone, background, dt, maxFrames);
        return r;
    }

    /// <summary>
    /// Frames until <paramref name="done"/>; fails the test after <paramref name="maxFrames"/>
    /// frames, or after 20 s of waiting for background work.
    /// </summary>
    public static void RunUntil(Func<bool> done, bool background, float dt = 1f / 60f, int maxFrames = 100_000)
    {
        var clock = Stopwatch.StartNew();
        for (var frames = 0; !done(); frames++)
        {
            Assert.True(frames < maxFrames, $"still running after {maxFrames} frames");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "background work did not finish within 20 s");
            Crease.Engine.Engine.Frame(dt);
            // Only background work needs real time to pass; game-time waits are all frames.
            if (background && !done())
                Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        Crease.Engine.Engine.Reset();
        try
        {
            Directory.Delete(m_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    void OnLine(LogLevel level, string text)
    {
        lock (m_lines) m_lines.Add((level, text));
    }
}
