namespace Crease.Game;

/// <summary>Hears how a shown rewarded video ended: true when it was watched to the end.</summary>
public delegate void RewardCallBack(bool isSuccess);
