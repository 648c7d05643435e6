namespace Crease.Game;

/// <summary>The network's window-side manager that puts native interaction ads on screen.</summary>
public sealed class NativeAdManager
{
    sealed class State
    {
        public NativeAdManager? manager;
    }

    static State S => ContextSlot<State>.Value;


    NativeAdManager()
    {
    }

    /// <summary>The one manager of the process.</summary>
    public static NativeAdManager GetNativeAdManager() => S.manager ??= new NativeAdManager();

    /// <summary>Shows <paramref name="ad"/> full-window over <paramref name="activity"/>; an ad is shown once.</summary>
    public void ShowNativeIntersititialAd(HostActivity? activity, NativeAd? ad)
    {
        if (ad is null)
        {
            Log.Error("ad network: no native ad to show");
            return;
        }
        if (activity is null || activity.IsDestroyed)
        {
            Log.Error($"ad network: no window to show {ad} in");
            return;
        }
        if (ad.WasShown)
        {
            Log.Error($"ad network: {ad} was shown already");
            return;
        }
        ad.WasShown = true;
        InterstitialOverlay.Open(activity, ad);
    }

    internal static void ResetForTests() => S.manager = null;
}
