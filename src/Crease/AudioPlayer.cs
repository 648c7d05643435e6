using Crease.Engine;
using Raylib_cs;

namespace Crease;

/// <summary>
/// Plays what the engine's audio sources ask for. Without an audio device the game runs silently.
/// Looping clips stream as music; one-shot clips load whole as sounds.
/// </summary>
sealed class AudioPlayer : IDisposable
{
    readonly bool m_ready;
    /// <summary>
    /// A null value records a failed load, so a bad path is logged once and not tried again;
    /// m_music follows the same rule.
    /// </summary>
    readonly Dictionary<string, Sound?> m_sounds = new();
    readonly Dictionary<string, Music?> m_music = new();
    /// <summary>
    /// A null path means nothing is left to stop. The loop flag is the one used at the start,
    /// because src.loop may have changed since.
    /// </summary>
    readonly Dictionary<AudioSource, (int count, string? path, bool loop)> m_state = new();

    /// <summary>What the console says when no sound device can be opened.</summary>
    public const string SilentLine = "no audio device: the game runs silently";

    public AudioPlayer(bool muted)
    {
        if (muted)
        {
            Log.Info("sound is off (--mute)");
            return;
        }
        // The sound library's search for a device goes to the log file and raylib's own warning about a
        // missing device is left out: the console gets one line that says what it means for the player.
        AlsaLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        m_ready = Raylib.IsAudioDeviceReady();
        if (!m_ready) Log.Warning(SilentLine);
        // Music is refilled once a tick, and a resting window ticks only every RestRule.RestMs: each half
        // of a stream's buffer holds more than that (16384 frames: 0.34 s at 48 kHz).
        else Raylib.SetAudioStreamBufferSizeDefault(16384);
    }

    readonly List<AudioSource> m_sources = new();

    public void Update()
    {
        if (!m_ready) return;
        // A copy, kept from frame to frame: a sound that ends may take its source away.
        m_sources.Clear();
        m_sources.AddRange(AudioSource.All);
        foreach (var src in m_sources)
        {
            if (src.IsDestroyed) continue;
            m_state.TryGetValue(src, out var last);
            var path = src.clip?.path;
            if (src.playCount != last.count && path != null)
            {
                if (last.path != null) Stop(last.path, last.loop);
                Start(path, src.loop, src.volume);
                m_state[src] = (src.playCount, path, src.loop);
            }
            else if (!src.isPlaying && last.path != null)
            {
                Stop(last.path, last.loop);
                m_state[src] = (src.playCount, null, false);
            }
            else if (last.path != null && !last.loop && m_sounds.TryGetValue(last.path, out var s) && s is { } snd && !Raylib.IsSoundPlaying(snd))
            {
                src.MarkFinished();
            }
        }
        foreach (var m in m_music.Values)
            if (m is { } music) Raylib.UpdateMusicStream(music);
    }

    void Start(string path, bool loop, float volume)
    {
        if (loop)
        {
            if (Music(path) is { } music)
            {
                Raylib.SetMusicVolume(music, volume);
                Raylib.PlayMusicStream(music);
            }
        }
        else if (Sound(path) is { } sound)
        {
            Raylib.SetSoundVolume(sound, volume);
            Raylib.PlaySound(sound);
        }
    }

    void Stop(string path, bool loop)
    {
        if (loop && m_music.TryGetValue(path, out var m) && m is { } music) Raylib.StopMusicStream(music);
        if (!loop && m_sounds.TryGetValue(path, out var s) && s is { } sound) Raylib.StopSound(sound);
    }

    Sound? Sound(string path)
    {
        if (m_sounds.TryGetValue(path, out var s)) return s;
        var full = Path.Combine(AppPaths.ContentRoot, path);
        Sound? loaded = null;
        if (File.Exists(full))
        {
            var snd = Raylib.LoadSound(full);
            if (Raylib.IsSoundValid(snd)) loaded = snd;
        }
        if (loaded is null) Log.Error($"sound missing or unreadable: {full}");
        return m_sounds[path] = loaded;
    }

    Music? Music(string path)
    {
        if (m_music.TryGetValue(path, out var m)) return m;
        var full = Path.Combine(AppPaths.ContentRoot, path);
        Music? loaded = null;
        if (File.Exists(full))
        {
            var music = Raylib.LoadMusicStream(full);
            if (Raylib.IsMusicValid(music)) loaded = music;
        }
        if (loaded is null) Log.Error($"music missing or unreadable: {full}");
        return m_music[path] = loaded;
    }

    public void Dispose()
    {
        if (!m_ready) return;
        // Sounds and streams are released while the device is still open.
        foreach (var s in m_sounds.Values)
            if (s is { } snd) Raylib.UnloadSound(snd);
        foreach (var m in m_music.Values)
            if (m is { } music) Raylib.UnloadMusicStream(music);
        Raylib.CloseAudioDevice();
    }
}
