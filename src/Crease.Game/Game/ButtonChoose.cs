namespace Crease.Game;

/// <summary>Which extra button the finish panel offers.</summary>
public enum ButtonChoose
{
    freeHint = 0,
    buyRemoveAd = 1,
    buyHint = 2,
    butRemoveAdAndHint = 3,
}
