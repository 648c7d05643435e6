namespace Crease.Game;

/// <summary>
/// A node of the fold tree: the left child holds the staying part of a fold, the right child the
/// turned part. A child that is set again keeps its own children; only its payload changes.
/// </summary>
public class JBinaryTree<TData> where TData : class
{
    int depth;

    /// <summary>True for a node in its parent's left slot; the root is built with true.</summary>
    public bool m_isLeft;

    /// <summary>Element 0 is the left child, element 1 the right child.</summary>
    public readonly JBinaryTree<TData>?[] child_node = new JBinaryTree<TData>?[2];

    public JBinaryTree<TData>? parent_node;

    public JBinaryTree(bool isLeft) => m_isLeft = isLeft;

    public JBinaryTree(bool isLeft, TData? d)
    {
        m_isLeft = isLeft;
        Data = d;
    }

    public TData? Data { get; set; }

    public int Depth => depth;

    public bool IsRight => !m_isLeft;

    public bool HasLeftChild() => child_node[0] != null;

    public bool HasRightChild() => child_node[1] != null;

    public JBinaryTree<TData>? GetLeftNode() => child_node[0];

    public JBinaryTree<TData>? GetRightNode() => child_node[1];

    /// <summary>The payload of the left child; callers test <see cref="HasLeftChild"/> first.</summary>
    public TData GetLeftChild() => Child(0).Data!;

    /// <summary>The payload of the right child; callers test <see cref="HasRightChild"/> first.</summary>
    public TData GetRightChild() => Child(1).Data!;

    public void SetLeftChild(TData? data) => SetChild(0, data);

    public void SetRightChild(TData? data) => SetChild(1, data);

    /// <summary>Empties the slot; the node that was there is not otherwise changed.</summary>
    public void SetLeftChildNull() => child_node[0] = null;

    public void SetRightChildNull() => child_node[1] = null;

    JBinaryTree<TData> Child(int slot) =>
        child_node[slot] ?? throw new InvalidOperationException(slot == 0 ? "no left child" : "no right child");

    void SetChild(int slot, TData? data)
    {
        var child = child_node[slot];
        if (child == null)
        {
            child = new JBinaryTree<TData>(slot == 0) { parent_node = this };
            child_node[slot] = child;
        }
        child.Data = data;
        child.depth = depth + 1;
    }

    /// <summary>
    /// Calls <paramref name="func"/> on the nodes exactly <paramref name="depth"/> levels below this one,
    /// depth first, left before right; the first false ends the walk and is returned.
    /// </summary>
    public bool TraverseOneDepthWithCheck(int depth, CheckAndTraverseFunc<TData> func)
    {
        if (depth == 0) return func(this);
        if (depth < 0) return true;
        var left = child_node[0];
        if (left != null && !left.TraverseOneDepthWithCheck(depth - 1, func)) return false;
        var right = child_node[1];
        if (right != null && !right.TraverseOneDepthWithCheck(depth - 1, func)) return false;
        return true;
    }

    /// <summary>
    /// Pre-order walk. A false from <paramref name="func"/> skips that node's subtree only. The child
    /// slots are read after the call, so children it has just made are visited too.
    /// </summary>
    public void TraverseAllWithCheck(CheckAndTraverseFunc<TData> func)
    {
        if (!func(this)) return;
        child_node[0]?.TraverseAllWithCheck(func);
        child_node[1]?.TraverseAllWithCheck(func);
    }

    /// <summary>
    /// Offers the nodes <paramref name="depth"/> levels below in ascending order of their keys; the first
    /// false ends the walk and is returned. True when there is no node at that depth.
    /// </summary>
    public bool TraverseOneDepthByOrder(int depth, GetOrder<TData> order_func, CheckAndTraverseFunc<TData> check_func)
    {
        var nodes = new List<JBinaryTree<TData>>();
        TraverseOneDepthWithCheck(depth, n =>
        {
            nodes.Add(n);
            return true;
        });
        if (nodes.Count == 0) return true;

        var keys = new int[nodes.Count];
        for (var i = 0; i < keys.Length; i++) keys[i] = order_func(nodes[i].Data!);
        var order = nodes.ToArray();
        // Compared, not subtracted: a difference of two extreme keys would overflow.
        Array.Sort(keys, order);

        foreach (var n in order)
        {
            if (!check_func(n)) return false;
        }
        return true;
    }
}
