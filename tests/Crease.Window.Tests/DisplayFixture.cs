namespace Crease.Window.Tests;

/// <summary>One virtual display per test class, and a fresh data folder per program start.</summary>
public sealed class DisplayFixture : IDisposable
{
    readonly XvfbDisplay m_xvfb = new();
    readonly string m_root = Directory.CreateTempSubdirectory("crease-window-").FullName;

    public string Display => m_xvfb.Name;

    public string NewDataDir(string name) => Directory.CreateDirectory(Path.Combine(m_root, name + "-" + Guid.NewGuid().ToString("N")[..6])).FullName;

    /// <summary>
    /// A data folder whose progress says the player has reached <paramref name="level"/>, written through
    /// the game's own store, so that the program opens at that level.
    /// </summary>
    public string DataDirAtLevel(string name, int level)
    {
        var dir = NewDataDir(name);
        lock (s_storeGate)
        {
            Crease.Engine.KeyValueStore.Open(dir);
            Crease.Engine.KeyValueStore.SetInt("str_LastLevel", level);
        }
        return dir;
    }

    /// <summary>A data folder whose store holds the given integers, written through the game's own store.</summary>
    public string DataDirWithStore(string name, params (string key, int value)[] values)
    {
        var dir = NewDataDir(name);
        lock (s_storeGate)
        {
            Crease.Engine.KeyValueStore.Open(dir);
            foreach (var (key, value) in values) Crease.Engine.KeyValueStore.SetInt(key, value);
        }
        return dir;
    }

    static readonly object s_storeGate = new();

    /// <summary>Runs the program for a few frames with --screenshot and decodes the picture.</summary>
    public Picture Screenshot(string name, int width, int height, int frames = 10, string? dataDir = null, params string[] extra)
    {
        var file = Path.Combine(m_root, name + ".png");
        var args = new List<string> { "--screenshot", file, "--frames", frames.ToString(), "--window-size", $"{width}x{height}" };
        args.AddRange(extra);
        using var game = new GameProcess(Display, dataDir ?? NewDataDir(name), args.ToArray());
        var code = game.WaitForExit(120);
        Assert.True(code == 0, $"the program exited with {code}:\n{game.Output}");
        Assert.True(File.Exists(file), $"no screenshot was written:\n{game.Output}");
        var pic = new Picture(file);
        Assert.Equal(width, pic.Width);
        Assert.Equal(height, pic.Height);
        return pic;
    }

    public void Dispose()
    {
        m_xvfb.Dispose();
        // Screenshots stay for a look after a failure; the folder is in the temporary area.
    }
}
