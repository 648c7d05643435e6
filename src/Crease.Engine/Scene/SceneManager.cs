namespace Crease.Engine;

/// <summary>Scenes registered by name with a builder; a load replaces the current scene at the end of the frame.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> s_builders = new();
    static string? s_pending;

    public static string activeSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public static event Action<string>? sceneLoaded;

    public static void Register(string name, Action builder) => s_builders[name] = builder;

    public static bool IsRegistered(string name) => s_builders.ContainsKey(name);

    /// <summary>Loads (or reloads) a scene at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        if (!s_builders.ContainsKey(name))
        {
            Log.Error($"scene not registered: {name}");
            return;
        }
        s_pending = name;
    }

    /// <summary>Loads a scene at once; for hosts and tests before the first frame.</summary>
    public static void LoadSceneNow(string name)
    {
        if (!s_builders.ContainsKey(name))
        {
            Log.Error($"scene not registered: {name}");
            return;
        }
        s_pending = name;
        ApplyPendingLoad();
    }

    internal static void ApplyPendingLoad()
    {
        if (s_pending is null) return;
        var name = s_pending;
        s_pending = null;
        foreach (var root in Engine.Roots.ToArray())
            if (!root.persistent) SceneObject.Destroy(root);
        activeSceneName = name;
        using (Engine.BeginBuild())
            s_builders[name]();
        sceneLoaded?.Invoke(name);
    }

    internal static void Reset()
    {
        s_builders.Clear();
        s_pending = null;
        activeSceneName = "";
        sceneLoaded = null;
    }
}
