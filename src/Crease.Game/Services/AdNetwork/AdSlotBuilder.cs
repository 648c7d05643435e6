/*
 * Collects settings through chained setters, each returning the same builder, until Build copies
 * them into a slot. Values are stored unchecked apart from null strings.
 */
namespace Crease.Game;

/// <summary>Builds an <see cref="AdSlot"/> one setting at a time.</summary>
public sealed class AdSlotBuilder
{
    internal string codeId = "";
    internal bool supportDeepLink;
    internal int imageWidth;
    internal int imageHeight;
    internal string rewardName = "";
    internal int rewardAmount;
    internal string userId = "";
    internal string mediaExtra = "";
    internal AdOrientation orientation = AdOrientation.Vertical;
    /// <summary>
    /// Stays null until set, which lets a native load tell a missing type from a chosen one.
    /// </summary>
    internal NativeAdType? nativeAdType;
    /// <summary>
    /// Native loads create this many ads, so a request that sets no count gets one.
    /// </summary>
    internal int adCount = 1;

    public AdSlotBuilder SetCodeId(string value)
    {
        // Null is replaced here, as in the other string setters, because HasValidCodeId reads the
        // length without a null check.
        codeId = value ?? "";
        return this;
    }

    public AdSlotBuilder SetSupportDeepLink(bool value)
    {
        supportDeepLink = value;
        return this;
    }

    public AdSlotBuilder SetImageAcceptedSize(int width, int height)
    {
        imageWidth = width;
        imageHeight = height;
        return this;
    }

    public AdSlotBuilder SetRewardName(string value)
    {
        rewardName = value ?? "";
        return this;
    }

    public AdSlotBuilder SetRewardAmount(int value)
    {
        rewardAmount = value;
        return this;
    }

    public AdSlotBuilder SetUserID(string value)
    {
        userId = value ?? "";
        return this;
    }

    public AdSlotBuilder SetMediaExtra(string value)
    {
        mediaExtra = value ?? "";
        return this;
    }

    public AdSlotBuilder SetOrientation(AdOrientation value)
    {
        orientation = value;
        return this;
    }

    public AdSlotBuilder SetNativeAdType(NativeAdType value)
    {
        nativeAdType = value;
        return this;
    }

    public AdSlotBuilder SetAdCount(int value)
    {
        adCount = value;
        return this;
    }

    /// <summary>
    /// Can be called repeatedly; each call makes a separate slot from the settings at that moment.
    /// </summary>
    public AdSlot Build() => new(this);
}
