namespace Crease.Game;

/// <summary>
/// One fold of an authoring-form level in world units: a point on the fold line (whole numbers)
/// and the drag direction across it (not normalised).
/// </summary>
public record struct OriginalMiddlePos
{
    public Vector2 middlePos;
    public Vector2 dirVector;

    /// <summary>The mode the fold is made in; a fold given without one folds the whole stack.</summary>
    public HintMode mode;

    public OriginalMiddlePos(Vector2 sp, Vector2 ep)
    {
        middlePos = sp;
        dirVector = ep;
    }
}
