namespace Crease.Game;

/// <summary>The game's ad operations, over the wrapper <see cref="DanceByteAdManager"/>; slot 0 is the only one used.</summary>
public static class AdManager
{
    // One callback for every video shown, made on first use.
    static RewardCallBack? reward;

    public static void InitAd()
    {
    }

    public static void RequsetRewardAd() => DanceByteAdManager.EnsureInstance().LoadRewardAd(0);

    public static void RequestInterstitialAd()
    {
        if (GlobalManager.isNoAds == 1) return;
        DanceByteAdManager.EnsureInstance().LoadIntersititialAd(0);
    }

    /// <summary>Plays a rewarded video when one is loaded; watched to the end it adds one hint, whatever was asked for.</summary>
    public static void ShowRewardAds()
    {
        var wrapper = DanceByteAdManager.EnsureInstance();
        if (!wrapper.HasRewardAd(0))
        {
            RequsetRewardAd();
            return;
        }
        reward ??= OnReward;
        wrapper.ShowRewardAd(0, reward);
    }

    /// <summary>No interstitial is shown in this version; they are only loaded.</summary>
    public static void ShowInterstitial()
    {
    }

    static void OnReward(bool isSuccess)
    {
        if (isSuccess) GlobalManager.ChangeHintCount(1);
    }

    internal static void ResetForTests() => reward = null;
}
