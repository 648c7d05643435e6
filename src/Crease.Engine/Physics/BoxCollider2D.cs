/*
 * A rectangle centred on the collider's offset: the point test compares against half of size in
 * local space, and inherited ray tests use its four world edges.
 */
namespace Crease.Engine;

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    protected override bool ContainsLocal(Vector2 p) =>
        MathF.Abs(p.X) <= size.X / 2 && MathF.Abs(p.Y) <= size.Y / 2;

    public override IEnumerable<(Vector2 a, Vector2 b)> WorldSegments()
    {
        var h = size / 2;
        var c = new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) };
        // At i = 3 the index wraps to 0, closing the outline.
        for (var i = 0; i < 4; i++) yield return (ToWorld(c[i]), ToWorld(c[(i + 1) % 4]));
    }
}
