using Crease.Engine;

namespace Crease.Game.Tests.Services;

using Engine = Crease.Engine.Engine;

/// <summary>
/// A fresh process for the ad and analytics tests: clean statics, an empty writable folder with its
/// own store, and every log line said meanwhile with the thread that said it.
/// </summary>
sealed class ServicesWorld : IDisposable
{
    public const float Step = 1f / 60f;

    readonly List<(LogLevel Level, string Text, int Thread)> m_lines = new();

    public ServicesWorld()
    {
        CleanState.Reset();
        DataDir = Directory.CreateTempSubdirectory("crease-services-").FullName;
        AppPaths.PersistentDataPath = DataDir;
        KeyValueStore.Open(DataDir);
        Log.LineWritten += OnLine;
    }

    public string DataDir { get; }

    public IReadOnlyList<(LogLevel Level, string Text, int Thread)> Lines
    {
        get { lock (m_lines) return m_lines.ToList(); }
    }

    public List<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToList();
    public List<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    /// <summary>The lines said from now on.</summary>
    public int Mark() => Lines.Count;

    public List<string> InfosSince(int mark) =>
        Lines.Skip(mark).Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToList();

    public List<string> ErrorsSince(int mark) =>
        Lines.Skip(mark).Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    public static void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Frame(Step);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public static void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Step - 1e-3f));

    /// <summary>A started wrapper whose first loads have answered.</summary>
    public static DanceByteAdManager LoadedWrapper()
    {
        var wrapper = DanceByteAdManager.EnsureInstance();
        Seconds(AdSettings.LoadDelaySeconds + 2 * Step);
        return wrapper;
    }

    public static RewardVideoOverlay? Overlay =>
        SceneObject.Find(RewardVideoOverlay.ObjectName)?.GetComponent<RewardVideoOverlay>();

    public static int OverlayCount =>
        Engine.AllObjects().Count(o => o.GetComponent<RewardVideoOverlay>() != null);

    void OnLine(LogLevel level, string text)
    {
        lock (m_lines) m_lines.Add((level, text, Environment.CurrentManagedThreadId));
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        CleanState.Reset();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
