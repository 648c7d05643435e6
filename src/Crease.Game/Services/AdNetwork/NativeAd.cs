namespace Crease.Game;

/// <summary>One loaded native ad; an interaction ad is shown full-window through <see cref="NativeAdManager"/>.</summary>
public sealed class NativeAd
{
    internal NativeAd(AdSlot slot, int id)
    {
        Slot = slot;
        Id = id;
    }

    public AdSlot Slot { get; }

    /// <summary>Unique within the process, for the log.</summary>
    public int Id { get; }

    public bool WasShown { get; internal set; }

    public override string ToString() => $"native ad {Id} of slot {Slot.CodeId}";
}
