namespace Crease.Game;

/// <summary>Answers to one rewarded-video load request.</summary>
public interface IRewardVideoAdListener
{
    void OnError(int code, string message);

    void OnRewardVideoAdLoad(RewardVideoAd ad);

    /// <summary>The video itself is on disk and can play without waiting.</summary>
    void OnRewardVideoCached();
}
