namespace Crease.Game;

/// <summary>What a headless replay does.</summary>
public sealed class ReplayOptions
{
    public List<ReplayStep> Steps { get; } = new();
    public OrigamiOperationHandler.FoldHandlState Mode { get; set; } = OrigamiOperationHandler.FoldHandlState.FoldAll;
    public bool Back { get; set; }
    /// <summary>The most frames one drag may take: a minute of play at 60 frames a second.</summary>
    public const int MaxFramesPerDrag = 3600;

    public int FramesPerDrag { get; set; } = 3;
    public string? DataDir { get; set; }
    public int? Seed { get; set; }

    /// <summary>The level to play; without it the level scene opens at the last level reached (or the bare sheet, see <see cref="BareSheet"/>).</summary>
    public int? Level { get; set; }

    /// <summary>A level text to play in place of the package's levels; it is played as level 1.</summary>
    public LevelFile? LevelFile { get; set; }

    /// <summary>The scene to fold in: the level scene unless the layered debug scene is named.</summary>
    public string Scene { get; set; } = PlayScene.Name;

    /// <summary>The starting paper of the layered scene.</summary>
    public string Layout { get; set; } = LayeredLayouts.Default;

    /// <summary>Where to write the folded paper's crease pattern as a FOLD file after the replay.</summary>
    public string? ExportFold { get; set; }

    /// <summary>The FOLD file also holds the folded state after each fold, one frame per fold.</summary>
    public bool FoldFrames { get; set; }

    /// <summary>Where to draw the folded paper's crease pattern as SVG after the replay.</summary>
    public string? ExportSvg { get; set; }

    /// <summary>
    /// Without a level: fold the bare sheet, with no level text, no fold limit and no target. Off,
    /// a run without a level opens at the last level reached, as the game does.
    /// </summary>
    public bool BareSheet { get; set; }
}
