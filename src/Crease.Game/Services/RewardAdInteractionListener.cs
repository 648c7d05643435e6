/*
 * Follows one rewarded video from show to close, error or completion and reports to the manager's
 * rewardCallBack. Two flags, isShow and isComplete, decide which outcome is reported. Once a shown
 * ad has ended, its map entry is dropped and a new load is started for the same idx.
 */
namespace Crease.Game;

public sealed partial class DanceByteAdManager
{
    /// <summary>Hears how one loaded rewarded video plays; passes its outcome to the wrapper's callback.</summary>
    public sealed class RewardAdInteractionListener : IRewardAdInteractionListener
    {
        public DanceByteAdManager adMan;
        public int idx;
        public bool isShow;
        public bool isComplete;

        public RewardAdInteractionListener(DanceByteAdManager adMan, int idx)
        {
            this.adMan = adMan;
            this.idx = idx;
        }

        public void OnAdShow()
        {
            Log.Info("rewardVideoAd show");
            isShow = true;
        }

        public void OnAdVideoBarClick() => Log.Info("rewardVideoAd bar click");

        public void OnAdClose()
        {
            Log.Info("rewardVideoAd close");
            // Closing early reports false; after OnVideoComplete has reported true, closing
            // reports nothing more.
            if (isShow && !isComplete) adMan.rewardCallBack?.Invoke(false);
            adMan.EndShow(idx);
            // Removal comes before the reload, so it can't throw out an ad that the new load puts
            // at idx.
            adMan.rewardAdMap.Remove(idx);
            adMan.LoadRewardAd(idx);
        }

        public void OnVideoComplete()
        {
            Log.Info("rewardVideoAd complete");
            // A second completion report for the same video must not pay twice.
            if (isComplete) return;
            isComplete = true;
            adMan.rewardCallBack?.Invoke(true);
        }

        public void OnVideoError()
        {
            Log.Error("rewardVideoAd error");
            adMan.EndShow(idx);
            // An error before OnAdShow only ends the show: no callback, no removal, no reload.
            if (!isShow) return;
            adMan.rewardCallBack?.Invoke(false);
            adMan.rewardAdMap.Remove(idx);
            adMan.LoadRewardAd(idx);
        }

        public void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName) =>
            Log.Info("verify:" + rewardVerify + " amount:" + rewardAmount + " name:" + rewardName);
    }
}
