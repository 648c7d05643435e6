namespace Crease.Game;

/// <summary>The player's desktop settings, kept in the store next to the progress.</summary>
public static class GameSettings
{
    public const string SoundKey = "setting_sound";
    public const string MusicKey = "setting_music";
    public const string FullScreenKey = "setting_fullscreen";

    /// <summary>Fold and other effect sounds.</summary>
    public static bool sound
    {
        get => KeyValueStore.GetInt(SoundKey, 1) != 0;
        set => Set(SoundKey, value);
    }

    /// <summary>The background music.</summary>
    public static bool music
    {
        get => KeyValueStore.GetInt(MusicKey, 1) != 0;
        set
        {
            Set(MusicKey, value);
            AudioManager.instance?.ApplySettings();
        }
    }

    public static bool fullScreen
    {
        get => KeyValueStore.GetInt(FullScreenKey, 0) != 0;
        set
        {
            Set(FullScreenKey, value);
            Application.fullScreen = value;
        }
    }

    /// <summary>Hands the stored window setting to the host; called once the store is open.</summary>
    public static void Apply()
    {
        Application.fullScreen = fullScreen;
        AudioManager.instance?.ApplySettings();
    }

    static void Set(string key, bool on)
    {
        KeyValueStore.SetInt(key, on ? 1 : 0);
    }
}
