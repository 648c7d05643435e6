namespace Crease.Game;

/// <summary>
/// The game's sound: background music and the fold sound. The first instance lives as long as the game;
/// a later one (every level load builds the scene again) removes itself.
/// </summary>
public sealed class AudioManager : Behaviour
{
    sealed class State
    {
        public AudioManager? instance;
    }

    static State S => ContextSlot<State>.Value;

    public static AudioManager? instance { get => S.instance; set => S.instance = value; }

    public AudioSource? backgroundSource;
    public AudioSource? effectSource;
    public AudioClip? backgroundMusic;
    public AudioClip? foldMusic;

    protected override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            SceneObject.Destroy(gameObject);
            return;
        }
        instance = this;
        SceneObject.DontDestroyOnLoad(gameObject);
        if (backgroundSource != null && backgroundMusic != null)
        {
            backgroundSource.clip = backgroundMusic;
            backgroundSource.loop = true;
        }
        ApplySettings();
    }

    /// <summary>Starts or stops the music as the player's setting says.</summary>
    public void ApplySettings()
    {
        if (backgroundSource is null || backgroundSource.clip is null) return;
        var on = GameSettings.music;
        if (on && !backgroundSource.isPlaying) backgroundSource.Play();
        else if (!on && backgroundSource.isPlaying) backgroundSource.Stop();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The fold sound, from the start.</summary>
    public void PlayFoldMusic()
    {
        if (effectSource is null || foldMusic is null || !GameSettings.sound) return;
        effectSource.clip = foldMusic;
        effectSource.Play();
    }
}
