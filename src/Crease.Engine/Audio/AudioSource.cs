namespace Crease.Engine;

/// <summary>
/// Plays one clip at a time. The host's audio device follows the requests; without a device (tests,
/// tools, a machine without sound) the requests are kept and nothing is heard.
/// </summary>
public sealed class AudioSource : Behaviour
{
    sealed class State
    {
        public readonly List<AudioSource> all = new();
    }

    static State S => ContextSlot<State>.Value;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public float volume = 1f;

    /// <summary>Grows with every Play, so the host restarts the sound even when the clip is the same.</summary>
    public int playCount { get; private set; }

    public bool isPlaying { get; private set; }

    /// <summary>Every live source, for the host.</summary>
    public static IReadOnlyList<AudioSource> All => S.all;

    protected override void Awake()
    {
        S.all.Add(this);
        if (playOnAwake) Play();
    }

    protected override void OnDestroy()
    {
        S.all.Remove(this);
        isPlaying = false;
    }

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        if (clip is null) return;
        playCount++;
        isPlaying = true;
    }

    public void Stop() => isPlaying = false;

    /// <summary>The host reports a one-shot sound that has run out.</summary>
    public void MarkFinished()
    {
        if (!loop) isPlaying = false;
    }

    internal static void ResetAll() => S.all.Clear();
}
