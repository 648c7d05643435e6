namespace Crease.Game;

/// <summary>The payload of one fold-tree node: one piece of paper and the object that shows it.</summary>
public class OrigamiOperationNode
{
    /// <summary>The view object's transform: its pose and its place in the scene.</summary>
    public Transform trans;

    /// <summary>0 when made; nothing changes or reads it.</summary>
    public float fold_angle;

    PolygonData? m_polygon;

    /// <summary>Layer slot; higher is nearer a viewer in front of the paper.</summary>
    public int fold_order;

    /// <summary>The <see cref="OrigamiOperator.is_forward"/> of the fold that made this node.</summary>
    public bool fold_forward = true;

    /// <summary>The crease made by the cut that produced this node; 0 for the root and for an uncut turn.</summary>
    public int fold_edgeid;

    /// <summary>The last fold applied to this node, in the node's local frame.</summary>
    public OrigamiOperator? fold_op;

    /// <summary>
    /// The <see cref="OrigamiOperator.force_side"/> of the last fold applied to this node. The local copy in
    /// <see cref="fold_op"/> is always a real fold, so a refold needs this to apply a forced one again.
    /// </summary>
    public int fold_force_side;

    public OrigamiOperationNode(Transform trans) => this.trans = trans;

    /// <summary>
    /// The piece, in the local frame of the view object. Nodes share polygons (a staying child holds its
    /// parent's very object), so the tree counts its uses and the edge map lets a polygon go when its last
    /// use goes.
    /// </summary>
    public PolygonData? polygon
    {
        get => m_polygon;
        set
        {
            if (ReferenceEquals(m_polygon, value)) return;
            if (value != null) TreePolygonUses.Retain(value);
            if (m_polygon != null) TreePolygonUses.Release(m_polygon);
            m_polygon = value;
        }
    }
}
