namespace Crease.Engine;

/// <summary>Scenes registered by name with a builder; a load replaces the current scene at the end of the frame.</summary>
public static class SceneManager
{
    sealed class State
    {
        public readonly Dictionary<string, Action> builders = new();
        public string? pending;
        public string activeSceneName = "";
        public Action<string>? sceneLoaded;
    }

    static State S => ContextSlot<State>.Value;

    public static string activeSceneName { get => S.activeSceneName; private set => S.activeSceneName = value; }

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public static event Action<string>? sceneLoaded { add => S.sceneLoaded += value; remove => S.sceneLoaded -= value; }

    public static void Register(string name, Action builder) => S.builders[name] = builder;

    public static bool IsRegistered(string name) => S.builders.ContainsKey(name);

    /// <summary>Loads (or reloads) a scene at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        if (!S.builders.ContainsKey(name))
        {
            Log.Error($"scene not registered: {name}");
            return;
        }
        S.pending = name;
    }

    /// <summary>Loads a scene at once; for hosts and tests before the first frame.</summary>
    public static void LoadSceneNow(string name)
    {
        if (!S.builders.ContainsKey(name))
        {
            Log.Error($"scene not registered: {name}");
            return;
        }
        S.pending = name;
        ApplyPendingLoad();
    }

    internal static void ApplyPendingLoad()
    {
        if (S.pending is null) return;
        var name = S.pending;
        S.pending = null;
        foreach (var root in Engine.Roots.ToArray())
            if (!root.persistent) SceneObject.Destroy(root);
        activeSceneName = name;
        using (Engine.BeginBuild())
            S.builders[name]();
        S.sceneLoaded?.Invoke(name);
    }

    internal static void Reset()
    {
        S.builders.Clear();
        S.pending = null;
        activeSceneName = "";
        S.sceneLoaded = null;
    }
}
