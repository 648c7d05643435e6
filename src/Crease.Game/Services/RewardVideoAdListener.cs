/*
 * Receives the answer to one rewarded-video load and tells the manager so, whether it failed or
 * not. A loaded ad is fitted with its listeners and stored in rewardAdMap under idx.
 */
namespace Crease.Game;

public sealed partial class DanceByteAdManager
{
    /// <summary>Hears the answer to one rewarded-video load.</summary>
    public sealed class RewardVideoAdListener : IRewardVideoAdListener
    {
        public DanceByteAdManager adMan;
        public int idx;

        public RewardVideoAdListener(DanceByteAdManager adMan, int idx)
        {
            this.adMan = adMan;
            this.idx = idx;
        }

        public void OnError(int code, string message)
        {
            adMan.RewardLoadAnswered(idx);
            Log.Error("OnRewardError: " + message);
        }

        public void OnRewardVideoAdLoad(RewardVideoAd ad)
        {
            adMan.RewardLoadAnswered(idx);
            Log.Info("OnRewardVideoAdLoad");
            // Each ad gets a new listener, so its shown and complete flags start false. Both
            // listeners are set before the ad enters the map.
            ad.SetRewardAdInteractionListener(new RewardAdInteractionListener(adMan, idx));
            ad.SetDownloadListener(new AppDownloadListener(adMan));
            adMan.rewardAdMap[idx] = ad;
        }

        public void OnRewardVideoCached() => Log.Info("OnRewardVideoCached");
    }
}
