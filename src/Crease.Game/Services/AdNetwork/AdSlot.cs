/*
 * Holds an unchanging copy of the builder's settings, so a builder can be altered or reused
 * without touching slots already made. Nothing is checked on construction; AdNative calls
 * HasValidCodeId when the slot is loaded.
 */
namespace Crease.Game;

/// <summary>What a load request asks the network for; made with <see cref="AdSlotBuilder"/>.</summary>
public sealed class AdSlot
{
    internal AdSlot(AdSlotBuilder b)
    {
        CodeId = b.codeId;
        SupportDeepLink = b.supportDeepLink;
        ImageAcceptedWidth = b.imageWidth;
        ImageAcceptedHeight = b.imageHeight;
        RewardName = b.rewardName;
        RewardAmount = b.rewardAmount;
        UserID = b.userId;
        MediaExtra = b.mediaExtra;
        Orientation = b.orientation;
        NativeAdType = b.nativeAdType;
        AdCount = b.adCount;
    }

    public string CodeId { get; }
    public bool SupportDeepLink { get; }
    public int ImageAcceptedWidth { get; }
    public int ImageAcceptedHeight { get; }
    public string RewardName { get; }
    public int RewardAmount { get; }
    public string UserID { get; }
    public string MediaExtra { get; }
    public AdOrientation Orientation { get; }
    /// <summary>
    /// Null when the builder was given no type; LoadNativeAd then answers with InvalidSlot, while
    /// reward video loads ignore it.
    /// </summary>
    public NativeAdType? NativeAdType { get; }
    public int AdCount { get; }

    /// <summary>Code identifiers are decimal digit strings issued by the network.</summary>
    internal bool HasValidCodeId() => CodeId.Length > 0 && CodeId.All(char.IsAsciiDigit);
}
