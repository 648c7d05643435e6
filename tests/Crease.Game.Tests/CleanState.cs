namespace Crease.Game.Tests;

/// <summary>A fresh game for the test: every piece of engine and game state lives in the game's context.</summary>
static class CleanState
{
    public static void Reset()
    {
        // The level package of the game left behind holds a file open; let it go before starting anew.
        LevelEditorManager.asset?.Unload();
        // Where the files are is the machine's, not the game's: a test that laid out content or a data
        // folder keeps them.
        var content = AppPaths.ContentRoot;
        var data = AppPaths.PersistentDataPath;
        GameContext.Fresh();
        AppPaths.ContentRoot = content;
        AppPaths.PersistentDataPath = data;
    }
}
