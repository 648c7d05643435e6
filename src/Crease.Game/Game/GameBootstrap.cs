namespace Crease.Game;

/// <summary>Process start and end: folders, log, scenes.</summary>
public static class GameBootstrap
{
    /// <summary>Sets the writable folder, opens the log there, registers the scenes and loads the first one.</summary>
    /// <param name="selfMade">Builds the level scene in the self-made authoring mode.</param>
    /// <param name="levelFile">A level text the level scene plays in place of the package's levels.</param>
    public static void Start(string? dataDir, bool loadFirstScene = true, bool selfMade = false, LevelFile? levelFile = null)
    {
        if (!string.IsNullOrEmpty(dataDir)) AppPaths.PersistentDataPath = Path.GetFullPath(dataDir);
        Log.OpenFile(AppPaths.PersistentDataPath);
        KeyValueStore.Open(AppPaths.PersistentDataPath);
        GameSettings.Apply();
        RegisterScenes(selfMade, levelFile);
        if (selfMade) GlobalManager.authoringAsked = true;
        if (loadFirstScene) SceneManager.LoadSceneNow(PlayScene.Name);
    }

    public static void RegisterScenes(bool selfMade = false, LevelFile? levelFile = null)
    {
        SceneManager.Register(PlayScene.Name, () => PlayScene.Build(selfMade, GlobalManager.presentLevelIndex == LevelFile.Slot ? levelFile : null));
        SceneManager.Register(UiTestScene.Name, UiTestScene.Build);
        LayeredScene.Register(LayeredLayouts.Default);
        SceneManager.Register(LevelChooseScene.Name, LevelChooseScene.Build);
        SceneManager.Register(SandboxScene.Name, SandboxScene.Build);
    }

    public static void Stop() => Log.CloseFile();
}
