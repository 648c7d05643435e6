namespace Crease.Game;

/// <summary>Keeps a piece at the world depth of its layer, so upper layers draw in front of lower ones.</summary>
public class PolygonJitter : Behaviour
{
    public bool m_bShow = true;
    public int m_polygon_depth = 0;

    /// <summary>Depth step per layer; negative puts higher layers on +z, towards the front camera.</summary>
    public float m_offset = -0.2f;

    /// <summary>Far below a layer step and below what the depth buffer tells apart.</summary>
    const float DepthTolerance = 1e-4f;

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
        // Only when the depth is off: writing a world position back through the parents' inverse moves
        // it by rounding every frame, which would make a still stack look changed and redraw forever.
        if (MathF.Abs(p.Z - z) <= DepthTolerance) return;
        transform.position = new Vector3(p.X, p.Y, z);
    }
}
