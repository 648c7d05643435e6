using System.Numerics;
using Crease.Engine;

namespace Crease.Game.Tests.Fold;

/// <summary>A fold line as the gesture handler makes it: two points and the side that stays.</summary>
internal readonly record struct Line(Vector2 Head, Vector2 Toe, Vector2 Dir, bool Forward = true)
{
    /// <summary>The fold of a drag from <paramref name="from"/> to <paramref name="to"/>: the pressed side turns.</summary>
    public static Line Drag(Vector2 from, Vector2 to, bool forward = true)
    {
        var mid = (from + to) / 2;
        var d = VectorMath.Normalize(to - from);
        return new Line(mid, mid - new Vector2(d.Y, -d.X), d, forward);
    }

    /// <summary>The vertical line x = <paramref name="x"/>; the part on the side of <paramref name="staySign"/> stays.</summary>
    public static Line Vertical(float x, float staySign, bool forward = true) =>
        new(new Vector2(x, 0), new Vector2(x, -1), new Vector2(staySign, 0), forward);

    public static Line Horizontal(float y, float staySign, bool forward = true) =>
        new(new Vector2(0, y), new Vector2(1, y), new Vector2(0, staySign), forward);
}
