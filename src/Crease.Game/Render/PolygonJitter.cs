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

    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    protected override void Update()
    {
        // In world space: a piece turned over by a fold keeps its place in the stack.
        var t = transform;
        var p = t.position;
        var target = new Vector3(p.X, p.Y, -(m_offset * m_polygon_depth));
        // What setting the world position would write; a piece already there (every idle frame) is left
        // alone, so nothing below it has to be marked as moved.
        var local = t.parent is null ? target : t.parent.InverseTransformPoint(target);
        if (SameBits(local, t.localPosition)) return;
        t.localPosition = local;
    }
}
