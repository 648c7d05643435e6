using BenchmarkDotNet.Attributes;
using Crease.Engine;
using Crease.Game;

namespace Crease.Bench;

using Engine = Crease.Engine.Engine;

/// <summary>
/// The level choice's frames: building the screen with its 120 buttons, and one idle frame of it
/// (layout, pointer, the controls' looks) while the grid scrolls.
/// </summary>
[MemoryDiagnoser]
public class LevelChooseFrameBench
{
    readonly string m_dataDir = Directory.CreateTempSubdirectory("crease-bench-choose-").FullName;
    ScrollGrid m_grid = null!;
    int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        AppPaths.PersistentDataPath = m_dataDir;
        KeyValueStore.Open(m_dataDir);
        GameBootstrap.RegisterScenes();
        Open();
    }

    void Open()
    {
        SceneManager.LoadSceneNow(LevelChooseScene.Name);
        Engine.Frame(1f / 60f);
        Engine.Frame(1f / 60f);
        m_grid = LevelChooseManager.instance!.grid!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Reset();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void BuildScreen() => Open();

    [Benchmark]
    public float ScrollFrame()
    {
        m_grid.scrollOffset = (m_frame++ % 100) * 20;
        Engine.Frame(1f / 60f);
        return m_grid.scrollOffset;
    }
}
