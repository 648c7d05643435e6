namespace Crease.Game;

/// <summary>
/// One fold of an authoring-form level in world units: a point on the fold line (whole numbers)
/// and the drag direction across it (not normalised).
/// </summary>
public record struct OriginalMiddlePos
{
    public Vector2 middlePos;
    public Vector2 dirVector;

    public OriginalMiddlePos(Vector2 sp, Vector2 ep)
    {
        middlePos = sp;
        dirVector = ep;
    }
}
