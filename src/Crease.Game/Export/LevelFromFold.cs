using Clipper2Lib;

namespace Crease.Game;

/// <summary>
/// A level made from a FOLD crease pattern: the target is the outline of the paper folded along the
/// pattern, the solution the folds the search found, and so the fold limit their number.
/// </summary>
public sealed class LevelFromFold
{
    LevelFromFold(LevelData level, List<SearchedFold> folds, string text)
    {
        Level = level;
        Folds = folds;
        Text = text;
    }

    public LevelData Level { get; }

    /// <summary>The file's folded form was reached by no order; the target is the paper folded along the pattern as the search found it.</summary>
    public bool FoldedFormIgnored { get; private set; }

    public IReadOnlyList<SearchedFold> Folds { get; }

    /// <summary>The folds make the pattern's creases where it has them, some of them the other of mountain and valley.</summary>
    public bool AssignmentsDiffer { get; private set; }

    /// <summary>The level text in the play form, as the game reads it.</summary>
    public string Text { get; }

    /// <summary>The level of a FOLD file's text, or null with a message saying why it cannot be one.</summary>
    public static LevelFromFold? FromFoldText(string text, out string error, int trialLimit = FoldSequenceSearch.DefaultTrialLimit)
    {
        var sheet = FoldSheet.Read(text, out error);
        return sheet == null ? null : FromSheet(sheet, out error, trialLimit);
    }

    public static LevelFromFold? FromSheet(FoldSheet sheet, out string error, int trialLimit = FoldSequenceSearch.DefaultTrialLimit)
    {
        if (sheet.Creases.Count == 0)
        {
            error = "the crease pattern has no mountain or valley creases: there is nothing to fold";
            return null;
        }
        var search = new FoldSequenceSearch(sheet.Creases, trialLimit, sheet.FoldedOutline);
        var folds = search.Run();
        var ignored = false;
        // A folded form that no order reaches (another program's placement of it, say) leaves the choice of the staying side to the search.
        if (folds == null && !search.GaveUp && sheet.FoldedOutline != null)
        {
            search = new FoldSequenceSearch(sheet.Creases, trialLimit);
            folds = search.Run();
            ignored = folds != null;
        }
        if (folds == null)
        {
            error = search.GaveUp
                ? $"no order of simple folds was found for this crease pattern within {search.TrialLimit} tried folds"
                : $"the game cannot fold this crease pattern by simple folds (whole stack, top flap or inner layer, one line at a time, at most {FoldModel.MaxFolds} folds)";
            return null;
        }
        // A solution step is a whole-stack drag: a level's text holds no other kind, and its hint makes no other.
        var layered = folds.FindIndex(f => f.Mode != OrigamiOperationHandler.FoldHandlState.FoldAll);
        if (layered >= 0)
        {
            var mode = folds[layered].Mode == OrigamiOperationHandler.FoldHandlState.FoldTop ? "a top-flap fold" : "an inner-layer fold";
            error = $"the crease pattern folds by simple folds only with {mode} at fold {layered + 1} of {folds.Count}; a level's solution holds whole-stack folds alone";
            return null;
        }
        var model = FoldSequenceSearch.Fold(folds)!;
        var outline = Outline(model);
        if (LevelContentCheck.TargetFault(outline) is { } fault)
        {
            error = $"the folded paper makes no target the game can use: {fault}";
            return null;
        }
        var level = new LevelData
        {
            finalMeshPoint = outline,
            hintList = folds.Select(f => new Hint(f.Start, f.End)).ToList(),
        };
        error = "";
        return new LevelFromFold(level, folds, level.ConvertToString()) { FoldedFormIgnored = ignored, AssignmentsDiffer = search.AssignmentsDiffer };
    }

    /// <summary>How far (world units) a target corner may be moved to drop another beside it: a tenth of a pixel.</summary>
    const double OutlineTolerance = 0.05;

    /// <summary>The folded paper's silhouette as the matcher unites it, in world units.</summary>
    public static Vector3[] Outline(FoldModel model)
    {
        var matcher = new SilhouetteMatcher();
        matcher.CollectModel(model);
        // The union keeps float slivers as extra corners a hundredth apart; a target has the paper's own corners.
        var path = Clipper.SimplifyPath(matcher.UnionSingle(), OutlineTolerance * ClipManager.PathScale, isClosedPath: true);
        return path.Select(p => new Vector3(p.X / ClipManager.PathScale, p.Y / ClipManager.PathScale, 0)).ToArray();
    }
}
