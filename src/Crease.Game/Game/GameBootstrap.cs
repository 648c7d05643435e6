namespace Crease.Game;

/// <summary>Process start and end: folders, log, scenes.</summary>
public static class GameBootstrap
{
    /// <summary>Sets the writable folder, opens the log there, registers the scenes and loads the first one.</summary>
    public static void Start(string? dataDir, bool loadFirstScene = true)
    {
        if (!string.IsNullOrEmpty(dataDir)) AppPaths.PersistentDataPath = Path.GetFullPath(dataDir);
        Log.OpenFile(AppPaths.PersistentDataPath);
        KeyValueStore.Open(AppPaths.PersistentDataPath);
        RegisterScenes();
        if (loadFirstScene) SceneManager.LoadSceneNow(PlayScene.Name);
    }

    public static void RegisterScenes()
    {
        SceneManager.Register(PlayScene.Name, PlayScene.Build);
        SceneManager.Register(UiTestScene.Name, UiTestScene.Build);
        SceneManager.Register(SandboxScene.Name, SandboxScene.Build);
    }

    public static void Stop() => Log.CloseFile();
}
