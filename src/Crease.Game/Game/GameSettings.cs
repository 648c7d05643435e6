namespace Crease.Game;

/// <summary>
/// The player's desktop settings, kept in the store next to the progress. A scene that saves nothing
/// (the sandbox) keeps the changes for the run only: they act at once and the store never hears of them.
/// </summary>
public static class GameSettings
{
    public const string SoundKey = "setting_sound";
    public const string MusicKey = "setting_music";
    public const string FullScreenKey = "setting_fullscreen";

    sealed class State
    {
        public int sessionOwners;
        public int endsAfterLoad;
        public readonly Dictionary<string, bool> session = new();
    }

    static State S => ContextSlot<State>.Value;

    /// <summary>Fold and other effect sounds.</summary>
    public static bool sound
    {
        get => Get(SoundKey, true);
        set => Set(SoundKey, value);
    }

    /// <summary>The background music.</summary>
    public static bool music
    {
        get => Get(MusicKey, true);
        set
        {
            Set(MusicKey, value);
            AudioManager.instance?.ApplySettings();
        }
    }

    public static bool fullScreen
    {
        get => Get(FullScreenKey, false);
        set
        {
            Set(FullScreenKey, value);
            Application.fullScreen = value;
        }
    }

    /// <summary>Whether changes are kept for this run only.</summary>
    public static bool forThisRunOnly => S.sessionOwners > 0;

    /// <summary>From now on changes act but are not stored, until every caller has ended it.</summary>
    public static void BeginForThisRun()
    {
        // A scene that goes on from one for the run only (a new sheet) takes its changes over.
        if (S.endsAfterLoad > 0)
        {
            S.endsAfterLoad--;
            return;
        }
        S.sessionOwners++;
    }

    /// <summary>
    /// Ends it once the scene being loaded is built, unless that scene begins it again: a new sheet keeps
    /// what was switched for the run, and the window does not leave full screen and come back meanwhile.
    /// </summary>
    public static void EndForThisRunAfterLoad()
    {
        if (S.sessionOwners == 0) return;
        S.endsAfterLoad++;
        SceneManager.sceneLoaded -= EndAfterLoad;
        SceneManager.sceneLoaded += EndAfterLoad;
    }

    static void EndAfterLoad(string _)
    {
        SceneManager.sceneLoaded -= EndAfterLoad;
        for (; S.endsAfterLoad > 0; S.endsAfterLoad--) EndForThisRun();
    }

    /// <summary>Changes are stored again; what was changed for the run only is forgotten and the stored settings act again.</summary>
    public static void EndForThisRun()
    {
        if (S.sessionOwners == 0) return;
        if (--S.sessionOwners > 0) return;
        var changed = S.session.Count > 0;
        S.session.Clear();
        if (changed) Apply();
    }

    /// <summary>Hands the stored window setting to the host; called once the store is open.</summary>
    public static void Apply()
    {
        Application.fullScreen = fullScreen;
        AudioManager.instance?.ApplySettings();
    }

    static bool Get(string key, bool fallback)
    {
        if (S.session.TryGetValue(key, out var on)) return on;
        return KeyValueStore.GetInt(key, fallback ? 1 : 0) != 0;
    }

    static void Set(string key, bool on)
    {
        if (forThisRunOnly) S.session[key] = on;
        else KeyValueStore.SetInt(key, on ? 1 : 0);
    }
}
