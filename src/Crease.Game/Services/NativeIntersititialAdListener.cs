/*
 * Files the result of one native ad load under idx in the owning manager, after first telling it
 * that the load was answered, on failure as on success.
 */
namespace Crease.Game;

public sealed partial class DanceByteAdManager
{
    /// <summary>Hears the answer to one native interstitial load.</summary>
    public sealed class NativeIntersititialAdListener : INativeAdListener
    {
        public DanceByteAdManager adMan;
        public int idx;

        public NativeIntersititialAdListener(DanceByteAdManager adMan, int idx)
        {
            this.adMan = adMan;
            this.idx = idx;
        }

        public void OnError(int code, string message)
        {
            adMan.IntersititialLoadAnswered(idx);
            Log.Error("OnNativeAdError: " + message);
        }

        public void OnNativeAdLoad(IReadOnlyList<NativeAd> ads, NativeAd? ad)
        {
            adMan.IntersititialLoadAnswered(idx);
            // Only the first ad is kept, replacing an earlier one at idx; an empty list leaves the
            // map unchanged.
            if (ads.Count > 0) adMan.intersititialAdMap[idx] = ads[0];
            Log.Info("OnNativeAdLoad");
        }
    }
}
