namespace Crease.Game;

/// <summary>The kinds of native ad a slot can ask for; the values are the network's own.</summary>
public enum NativeAdType
{
    /// <summary>A full-window ad shown between screens.</summary>
    Interaction = 1,
}
