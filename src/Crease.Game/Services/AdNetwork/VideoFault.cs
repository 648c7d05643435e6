namespace Crease.Game;

/// <summary>A playback failure the stand-in network can be told to produce, to try the game's error paths.</summary>
public enum VideoFault
{
    None,

    /// <summary>The video reports an error instead of appearing.</summary>
    BeforeShow,

    /// <summary>The video appears and fails halfway through.</summary>
    WhilePlaying,
}
