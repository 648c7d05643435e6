namespace Crease.Game;

/// <summary>One solution fold: the drag from <see cref="startPos"/> to <see cref="endPos"/>, world units.</summary>
public record struct Hint
{
    public Vector2 startPos;
    public Vector2 endPos;

    public Hint(Vector2 sp, Vector2 ep)
    {
        startPos = sp;
        endPos = ep;
    }
}
