namespace Crease.Game;

/// <summary>What a headless replay does.</summary>
public sealed class ReplayOptions
{
    public List<ReplayStep> Steps { get; } = new();
    public OrigamiOperationHandler.FoldHandlState Mode { get; set; } = OrigamiOperationHandler.FoldHandlState.FoldAll;
    public bool Back { get; set; }
    public int FramesPerDrag { get; set; } = 3;
    public string? DataDir { get; set; }
    public int? Seed { get; set; }

    /// <summary>The level to play; without it the level scene opens at the last level reached.</summary>
    public int? Level { get; set; }

    /// <summary>Where to write the folded paper's crease pattern as a FOLD file after the replay.</summary>
    public string? ExportFold { get; set; }

    /// <summary>Where to draw the folded paper's crease pattern as SVG after the replay.</summary>
    public string? ExportSvg { get; set; }
}
