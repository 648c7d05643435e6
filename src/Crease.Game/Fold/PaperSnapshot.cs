namespace Crease.Game;

using Node = JBinaryTree<OrigamiOperationNode>;

/// <summary>
/// The fold tree as it was at one moment: every node with its children, polygon, pose, slot, stored
/// fold and visibility. Restoring it gives back exactly that paper, whatever was done since, because
/// nodes are never moved to another parent: they only gain, lose and regain children.
/// </summary>
/// <remarks>
/// The snapshot holds a use of each polygon it keeps, so a drag never refills one of them in place;
/// <see cref="Release"/> lets them go.
/// </remarks>
public sealed class PaperSnapshot
{
    internal readonly struct Record
    {
        public readonly Node node;
        public readonly Node? left, right;
        public readonly PolygonData? polygon;
        public readonly Matrix3x2 localPose;
        public readonly int fold_order, fold_edgeid, fold_force_side;
        public readonly bool fold_forward, visible;
        public readonly OrigamiOperator? fold_op;

        public Record(Node node)
        {
            var n = node.Data!;
            this.node = node;
            left = node.child_node[0];
            right = node.child_node[1];
            polygon = n.polygon;
            localPose = n.localPose;
            fold_order = n.fold_order;
            fold_edgeid = n.fold_edgeid;
            fold_force_side = n.fold_force_side;
            fold_forward = n.fold_forward;
            visible = n.visible;
            fold_op = n.fold_op?.Copy();
        }
    }

    readonly List<Record> m_records = new();
    readonly CreaseBook m_book;
    bool m_released;

    /// <summary>The root of the tree when it was taken.</summary>
    public Node? root { get; }

    /// <summary>The fold level when it was taken.</summary>
    public int depth { get; }

    internal IReadOnlyList<Record> records => m_records;

    PaperSnapshot(Node? root, int depth, CreaseBook book)
    {
        this.root = root;
        this.depth = depth;
        m_book = book;
        if (root != null) Collect(root);
    }

    /// <summary>The paper of <paramref name="model"/> as it lies now.</summary>
    public static PaperSnapshot Take(FoldModel model) => new(model.tree, model.depth, model.book);

    void Collect(Node node)
    {
        if (node.Data == null) return;
        var r = new Record(node);
        if (r.polygon != null) m_book.Retain(r.polygon);
        m_records.Add(r);
        if (r.left != null) Collect(r.left);
        if (r.right != null) Collect(r.right);
    }

    /// <summary>Lets the kept polygons go; the snapshot can no longer be restored.</summary>
    public void Release()
    {
        if (m_released) return;
        m_released = true;
        foreach (var r in m_records)
        {
            if (r.polygon != null) m_book.Release(r.polygon);
        }
        m_records.Clear();
    }

    public bool released => m_released;
}
