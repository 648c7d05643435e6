/*
 * Starts the game scene through a replay runner on its own temporary data directory, so a test can
 * script input, step frames and read live game objects. The constructor returns with the scene
 * started; disposing stops it and deletes the directory. UI and Handler read static instances, so
 * two harnesses alive at once would share them.
 */
namespace Crease.Game.Tests;

/// <summary>The level scene run headless with scripted input, for tests that play as a player would.</summary>
sealed class PlayHarness : IDisposable
{
    readonly string m_dataDir = Directory.CreateTempSubdirectory("crease-play-").FullName;

    public PlayHarness(OrigamiOperationHandler.FoldHandlState mode = OrigamiOperationHandler.FoldHandlState.FoldAll, int framesPerDrag = 3, int seed = 1,
        int? level = null, Action<string>? beforeStart = null)
    {
        CleanState.Reset();
        Runner = new ReplayRunner(new ReplayOptions { DataDir = m_dataDir, Mode = mode, FramesPerDrag = framesPerDrag, Seed = seed, Level = level });
        // The directory exists but the scene has not started yet, so files written here are in
        // place when Start runs.
        beforeStart?.Invoke(m_dataDir);
        Runner.Start();
    }

    public string DataDir => m_dataDir;
    public UIManager UI => UIManager.instance!;

    /// <summary>Runs frames for this many seconds of game time.</summary>
    public void Wait(float seconds)
    {
        // Half a second gives about 30 frames; zero or less gives none.
        for (var t = 0f; t < seconds; t += 1 / 60f) Runner.Frame();
    }

    public ReplayRunner Runner { get; }
    public ScriptedInput Input => Runner.Input;
    public OrigamiOperationCalculator Calculator => Runner.Calculator!;
    public OrigamiOperationHandler Handler => OrigamiOperationHandler.instance!;

    public void Frame(int n = 1)
    {
        for (var i = 0; i < n; i++) Runner.Frame();
    }

    public static Vector2 Screen(Vector2 world)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    public void Dispose()
    {
        // The game stops first, so the directory is deleted after it has finished. An IOException
        // leaves the directory behind without failing the test.
        GameBootstrap.Stop();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }
}
