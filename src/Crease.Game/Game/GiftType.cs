namespace Crease.Game;

/// <summary>What the free gift of the level-choose screen holds.</summary>
public enum GiftType
{
    hint = 0,
    skin = 1,
}
