namespace Crease.Game;

/// <summary>What the player watches a rewarded ad for.</summary>
public enum RewardType
{
    GetHint = 0,
    SkipLevel = 1,
    DoubleHintPrize = 2,
    RefreshSkin = 3,
}
