namespace Crease.Game;

/// <summary>The game's ad operations, over the wrapper <see cref="DanceByteAdManager"/>; slot 0 is the only one used.</summary>
public static class AdManager
{
    sealed class State
    {
        // One callback for every video shown, made on first use.
        public RewardCallBack? reward;
    }

    static State S => ContextSlot<State>.Value;

    public static void InitAd()
    {
    }

    /// <summary>Asks for a video only when the slot is empty and none is on its way: every level start asks.</summary>
    public static void RequsetRewardAd()
    {
        if (AdSettings.AdsOff) return;
        var wrapper = DanceByteAdManager.EnsureInstance();
        if (wrapper.rewardAdMap.ContainsKey(0) || wrapper.IsRewardAdLoading(0)) return;
        wrapper.LoadRewardAd(0);
    }

    public static void RequestInterstitialAd()
    {
        if (GlobalManager.isNoAds == 1 || AdSettings.AdsOff) return;
        var wrapper = DanceByteAdManager.EnsureInstance();
        if (wrapper.intersititialAdMap.ContainsKey(0) || wrapper.IsIntersititialAdLoading(0)) return;
        wrapper.LoadIntersititialAd(0);
    }

    /// <summary>
    /// Plays a rewarded video when one is loaded; watched to the end it adds one hint, whatever was asked
    /// for. False when no video could be shown (none loaded yet, or ads are off), so the caller can say so.
    /// </summary>
    public static bool ShowRewardAds()
    {
        if (AdSettings.AdsOff)
        {
            Log.Info("no rewarded video: ads are switched off");
            return false;
        }
        var wrapper = DanceByteAdManager.EnsureInstance();
        if (!wrapper.HasRewardAd(0))
        {
            RequsetRewardAd();
            return false;
        }
        if (wrapper.rewardAdMap[0] is null)
        {
            // The slot's video is on screen already, or an error left the slot empty: the wrapper sorts it out.
            wrapper.ShowRewardAd(0, S.reward ??= OnReward);
            return false;
        }
        S.reward ??= OnReward;
        wrapper.ShowRewardAd(0, S.reward);
        return true;
    }

    /// <summary>No interstitial is shown in this version; they are only loaded.</summary>
    public static void ShowInterstitial()
    {
    }

    static void OnReward(bool isSuccess)
    {
        if (isSuccess) GlobalManager.ChangeHintCount(1);
    }

    internal static void ResetForTests() => S.reward = null;
}
