namespace Crease.Game.Tests;

/// <summary>Puts every process-wide piece of game and engine state back to a fresh start.</summary>
static class CleanState
{
    public static void Reset()
    {
        Crease.Engine.Engine.Reset();
        PolygonEdge.ResetForTests();
        PolygonEdgeMapping.ResetForTests();
        OrigamiOperationHandler.instance = null;
        ThemeManager.instance = null;
        ThemeManager.themeIndex = 0;
        GlobalManager.ResetForTests();
        RemoteManager.ResetForTests();
        ContentKeys.Reset();
        AssetBundleControl.asset = null;
        TimeManager.ResetForTests();
        AdNetwork.ResetForTests();
        AdSettings.ResetForTests();
        AdManager.ResetForTests();
        DanceByteAdManager.ResetForTests();
        AnalyticManager.isInited = false;
        AnalyticManager.button_UseHint = "button_UseHint";
        LocalProgressionClient.ResetForTests();
        LocalEventClient.ResetForTests();
        LevelEditorManager.instance = null;
        LevelEditorManager.asset?.Unload();
        LevelEditorManager.asset = null;
        LevelEditorManager.finalHintIndex = 0;
        UIManager.instance = null;
        ClipManager.instance = null;
        AudioManager.instance = null;
    }
}
