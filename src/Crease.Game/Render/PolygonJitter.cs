namespace Crease.Game;

/// <summary>Keeps a piece at the world depth of its layer, so upper layers draw in front of lower ones.</summary>
public class PolygonJitter : Behaviour
{
    public bool m_bShow = true;
    public int m_polygon_depth = 0;

    /// <summary>Depth step per layer; negative puts higher layers on +z, towards the front camera.</summary>
    public float m_offset = -0.2f;

    public void ShowPolygon(bool bShow)
    {
        m_bShow = bShow;
        enabled = bShow;
    }

    public void SetPolygonDepth(int depth) => m_polygon_depth = depth;

    protected override void Update()
    {
        // In world space: a piece turned over by a fold keeps its place in the stack.
        var p = transform.position;
        var z = -(m_offset * m_polygon_depth);
        // A piece already at its depth is left alone: writing the same place back would only push
        // it through the parent's inverse again and mark everything below it as moved.
        if (p.Z == z) return;
        transform.position = new Vector3(p.X, p.Y, z);
    }
}
