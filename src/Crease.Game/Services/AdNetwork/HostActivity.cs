namespace Crease.Game;

/// <summary>
/// The window the ad network draws into and its per-frame hook: it outlives scene loads, delivers
/// the network's queued answers each frame and parents the ad overlays, so a video keeps playing
/// while the game changes scene underneath.
/// </summary>
public sealed class HostActivity : Behaviour
{
    public const string ObjectName = "ad_activity";

    sealed class State
    {
        public HostActivity? current;
    }

    static State S => ContextSlot<State>.Value;


    /// <summary>The live activity, made on first use.</summary>
    public static HostActivity currentActivity => EnsureCurrent();

    internal static HostActivity EnsureCurrent()
    {
        if (S.current is { IsDestroyed: false }) return S.current;
        var go = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(go);
        S.current = go.AddComponent<HostActivity>();
        return S.current;
    }

    protected override void Update() => AdNetwork.Deliver();

    /// <summary>Whether an ad overlay covers the window now.</summary>
    public static bool IsCovered
    {
        get
        {
            if (S.current is not { IsDestroyed: false } a) return false;
            foreach (var child in a.transform.children)
                if (child.gameObject.activeInHierarchy) return true;
            return false;
        }
    }

    protected override void OnDestroy()
    {
        if (S.current == this) S.current = null;
    }

    internal static void ResetForTests() => S.current = null;
}
