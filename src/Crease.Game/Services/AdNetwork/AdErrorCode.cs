namespace Crease.Game;

/// <summary>Error codes the network hands to listeners with a message.</summary>
public static class AdErrorCode
{
    /// <summary>Nothing to show: ads are switched off in the settings.</summary>
    public const int NoFill = 20001;

    /// <summary>The slot request is not one the network accepts.</summary>
    public const int InvalidSlot = 40004;

    /// <summary>A video could not be played.</summary>
    public const int PlaybackFailed = 50001;
}
