namespace Crease.Game;

/// <summary>
/// The window the ad network draws into and its per-frame hook: it outlives scene loads, delivers
/// the network's queued answers each frame and parents the ad overlays, so a video keeps playing
/// while the game changes scene underneath.
/// </summary>
public sealed class HostActivity : Behaviour
{
    public const string ObjectName = "ad_activity";

    static HostActivity? s_current;

    /// <summary>The live activity, made on first use.</summary>
    public static HostActivity currentActivity => EnsureCurrent();

    internal static HostActivity EnsureCurrent()
    {
        if (s_current is { IsDestroyed: false }) return s_current;
        var go = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(go);
        s_current = go.AddComponent<HostActivity>();
        return s_current;
    }

    protected override void Update() => AdNetwork.Deliver();

    /// <summary>Whether an ad overlay covers the window now.</summary>
    public static bool IsCovered
    {
        get
        {
            if (s_current is not { IsDestroyed: false } a) return false;
            foreach (var child in a.transform.children)
                if (child.gameObject.activeInHierarchy) return true;
            return false;
        }
    }

    protected override void OnDestroy()
    {
        if (s_current == this) s_current = null;
    }

    internal static void ResetForTests() => s_current = null;
}
