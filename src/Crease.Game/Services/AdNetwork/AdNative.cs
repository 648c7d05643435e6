/*
 * Checks each load request and turns it into answers queued with AdNetwork.Post, so a listener is
 * never called from inside the load call itself. A rejected request is answered with no added
 * delay, while a success or a "no fill" waits for the configured load delay. Settings are read
 * when the request is made, so later changes do not affect answers already queued.
 */
namespace Crease.Game;

/// <summary>The network's ad client: load requests for slots, answered through the listener after a short delay.</summary>
public sealed class AdNative
{
    internal AdNative()
    {
    }

    public void LoadRewardVideoAd(AdSlot adSlot, IRewardVideoAdListener listener)
    {
        if (!CheckRequest(adSlot, listener, out var error))
        {
            if (listener != null) AdNetwork.Post(0f, () => listener.OnError(AdErrorCode.InvalidSlot, error));
            return;
        }
        var delay = AdSettings.LoadDelaySeconds;
        if (AdSettings.FailLoads)
        {
            AdNetwork.Post(delay, () => listener.OnError(AdErrorCode.NoFill, NoFillMessage));
            return;
        }
        var ad = new RewardVideoAd(adSlot, AdNetwork.NextAdId());
        AdNetwork.Post(delay, () => listener.OnRewardVideoAdLoad(ad));
        // Has the same due time as the answer above, and the queue keeps posting order for equal
        // times, so listeners hear "loaded" before "cached".
        AdNetwork.Post(delay, listener.OnRewardVideoCached);
    }

    public void LoadNativeAd(AdSlot adSlot, INativeAdListener listener)
    {
        if (!CheckRequest(adSlot, listener, out var error))
        {
            if (listener != null) AdNetwork.Post(0f, () => listener.OnError(AdErrorCode.InvalidSlot, error));
            return;
        }
        // Only native loads need a type, so this is checked here and not in CheckRequest, which
        // reward videos share.
        if (adSlot.NativeAdType is null)
        {
            AdNetwork.Post(0f, () => listener.OnError(AdErrorCode.InvalidSlot, $"slot {adSlot.CodeId} names no native ad type"));
            return;
        }
        var delay = AdSettings.LoadDelaySeconds;
        if (AdSettings.FailLoads)
        {
            AdNetwork.Post(delay, () => listener.OnError(AdErrorCode.NoFill, NoFillMessage));
            return;
        }
        var ads = new List<NativeAd>();
        for (var i = 0; i < adSlot.AdCount; i++) ads.Add(new NativeAd(adSlot, AdNetwork.NextAdId()));
        // An ad count of zero or less still counts as a load: the listener gets an empty list and
        // null as the first ad.
        AdNetwork.Post(delay, () => listener.OnNativeAdLoad(ads, ads.Count > 0 ? ads[0] : null));
    }

    public const string NoFillMessage = "no ad to fill the slot: ads are switched off";

    /// <summary>
    /// The listener is tested first because without one there is nobody to answer, so that case is
    /// only logged. The slot must be tested before its code id is read.
    /// </summary>
    static bool CheckRequest(AdSlot? slot, object? listener, out string error)
    {
        if (listener is null)
        {
            error = "a load request came without a listener; it is ignored";
            Log.Error("ad network: " + error);
            return false;
        }
        if (slot is null)
        {
            error = "a load request came without a slot";
            return false;
        }
        if (!slot.HasValidCodeId())
        {
            error = $"code id \"{slot.CodeId}\" is not a slot of this network";
            return false;
        }
        error = "";
        return true;
    }
}
