namespace Crease.Game;

/// <summary>The payload of one fold-tree node: one piece of paper, its pose and its layer slot.</summary>
public class OrigamiOperationNode
{
    /// <summary>The view object's transform, set by the calculator that shows the model; null without a scene.</summary>
    public Transform? trans;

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

    /// <summary>
    /// The pose relative to the parent piece: the identity for a staying part, the turn about the fold
    /// line (in the parent's frame) for a turned one. The world pose is this after the parent's.
    /// </summary>
    public Matrix3x2 localPose = Matrix3x2.Identity;

    /// <summary>Whether the piece is part of the folded paper as it lies now.</summary>
    public bool visible;

    // World pose and its inverse, kept until this piece or one above it moves; a child's cache is only
    // valid where its parent's is.
    internal Matrix3x2 worldPose;
    internal Matrix3x2 worldInverse;
    internal bool worldValid;
    internal bool inverseValid;

    // Waiting in the model's change list, and what changed, for the views to catch up.
    internal bool queued;
    internal bool polygonChanged;

    // What the view shows now, so that a sync touches only what differs.
    internal bool viewVisible;
    internal int viewSlot = -1;
    internal Matrix3x2 viewPose;
    internal bool viewPosed;
    internal Polygon? view;

    // ---- the silhouette matcher's own cache: the view's stacking part and the view it was found on,
    // so a drag frame does not look it up on every piece.
    internal Transform? matchJitterOf;
    internal PolygonJitter? matchJitter;

    // The book of the paper this piece belongs to, which counts the uses of its polygons; none for a
    // payload made outside a model, whose uses are counted on the polygons alone.
    readonly CreaseBook? m_book;

    public OrigamiOperationNode()
    {
    }

    public OrigamiOperationNode(Transform? trans) => this.trans = trans;

    internal OrigamiOperationNode(CreaseBook book, Transform? trans = null)
    {
        m_book = book;
        this.trans = trans;
    }

    /// <summary>
    /// The piece, in the node's local frame. Nodes share polygons (a staying child holds its parent's
    /// very object), so the paper counts their uses: only a polygon used once may be refilled in place.
    /// </summary>
    public PolygonData? polygon
    {
        get => m_polygon;
        set
        {
            polygonChanged = true;
            if (ReferenceEquals(m_polygon, value)) return;
            if (value != null) CreaseBook.Retain(m_book, value);
            if (m_polygon != null) CreaseBook.Release(m_book, m_polygon);
            m_polygon = value;
        }
    }
}
