namespace Crease.Game;

using Node = JBinaryTree<OrigamiOperationNode>;

/// <summary>
/// Owns the fold tree and the view objects that show its nodes. A fold is applied to the nodes of one
/// tree level: each gets a left child with the part that stays and a right child with the part that is
/// turned over the line. Every operator handed in is in world coordinates on the paper plane.
/// </summary>
public class OrigamiOperationCalculator : Behaviour
{
    /// <summary>Slots after fold k run up to 2^k − 1 in a signed 32-bit integer.</summary>
    public const int MaxFolds = 31;

    public const string RootName = "root";
    public const string LeftName = "child_left";
    public const string RightName = "child_right";

    /// <summary>Cloned for every new view object; carries the <see cref="Polygon"/> view.</summary>
    public Template? m_sample;

    public Node? m_operatorTree;

    /// <summary>The fold level: the number of folds in force.</summary>
    public int m_cur_depth;

    /// <summary>The flap root of the top-layer fold being dragged.</summary>
    public Node? m_addingOperationRoot;

    /// <summary>The piece under the press point when a top-layer fold began.</summary>
    public Node? m_originTouchNode;

    /// <summary>The flap root of the inner-layer fold being dragged.</summary>
    public Node? m_revertingOperationNode;

    // A fold refused at the limit: the rest of that drag must not replace the fold before it.
    bool m_addRefused;
    bool m_missingTemplateLogged;

    protected override void Start()
    {
        if (m_operatorTree == null) BuildRoot();
    }

    protected override void OnDestroy() => ReleaseTree();

    /// <summary>The unfolded sheet, 200 × 200 around the origin, shown by "root".</summary>
    internal void BuildRoot()
    {
        ReleaseTree();
        var node = GenerateObjAndNode(RootName, transform, JUtility.GetRectPolygon(100, 100));
        m_operatorTree = new Node(true, node);
        m_cur_depth = 0;
    }

    // ------------------------------------------------------------------ views

    /// <summary>Finds or makes the view object <paramref name="name"/> under <paramref name="parent"/> and shows p in it.</summary>
    public OrigamiOperationNode GenerateObjAndNode(string name, Transform parent, PolygonData? p)
    {
        var obj = FindChild(parent, name)?.gameObject ?? MakeView(name, parent);
        ResetPose(obj.transform);
        var view = obj.GetComponent<Polygon>();
        if (view != null)
        {
            view.SetPolygon(p);
            view.ShowPolygon(true);
        }
        return new OrigamiOperationNode(obj.transform) { polygon = p, fold_angle = 0 };
    }

    SceneObject MakeView(string name, Transform parent)
    {
        SceneObject obj;
        if (m_sample != null)
        {
            obj = m_sample.Instantiate(parent);
            if (obj.transform.parent != parent) obj.transform.SetParent(parent, false);
        }
        else
        {
            // The tree still folds; only nothing is drawn.
            if (!m_missingTemplateLogged) Log.Error("OrigamiOperationCalculator: no view template set, the pieces are not shown");
            m_missingTemplateLogged = true;
            obj = new SceneObject(name, parent);
        }
        obj.name = name;
        return obj;
    }

    static Transform? FindChild(Transform parent, string name)
    {
        var children = parent.children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.name == name) return children[i];
        }
        return null;
    }

    /// <summary>The parent's world pose, i.e. the identity relative to it.</summary>
    static void ResetPose(Transform t)
    {
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
    }

    static Polygon? View(OrigamiOperationNode n) => n.trans.gameObject.GetComponent<Polygon>();

    static void Show(OrigamiOperationNode n, bool visible) => View(n)?.ShowPolygon(visible);

    /// <summary>A kept child takes over the new polygon with its parent's pose, shown.</summary>
    static void Reuse(OrigamiOperationNode child, PolygonData? p)
    {
        child.polygon = p;
        ResetPose(child.trans);
        var view = View(child);
        if (view == null) return;
        view.SetPolygon(p);
        view.ShowPolygon(true);
    }

    static void SetDepth(OrigamiOperationNode n) => View(n)?.SetPolygonDepth(n.fold_order);

    // ------------------------------------------------------------------ whole-stack folds

    public void AddOperation(Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_fold_dir, bool is_forward)
    {
        if (m_operatorTree == null) return;
        if (m_cur_depth >= MaxFolds)
        {
            Log.Error($"OrigamiOperationCalculator: at most {MaxFolds} folds, fold ignored");
            m_addRefused = true;
            return;
        }
        m_addRefused = false;
        var op = MakeOperator(world_head_pos, world_toe_pos, world_fold_dir, is_forward);
        TraverseOneDepthToChangeOperator(m_operatorTree, m_cur_depth, op);
        m_cur_depth += 1;
    }

    public bool ChangeLastOperation(Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_fold_dir, bool is_forward)
    {
        if (m_operatorTree == null || m_addRefused || m_cur_depth == 0) return true;
        var op = MakeOperator(world_head_pos, world_toe_pos, world_fold_dir, is_forward);
        TraverseOneDepthToChangeOperator(m_operatorTree, m_cur_depth - 1, op);
        return true;
    }

    /// <summary>
    /// Undoes the last fold; the children stay attached, hidden, for the next fold to reuse. Everything
    /// below them is hidden too: an inner-layer fold may show pieces one level deeper.
    /// </summary>
    public void RemoveLastRightNodes()
    {
        m_addRefused = false;
        if (m_operatorTree == null || m_cur_depth == 0) return;
        m_operatorTree.TraverseOneDepthWithCheck(m_cur_depth - 1, node =>
        {
            HideBelow(node.GetLeftNode());
            HideBelow(node.GetRightNode());
            Show(node.Data!, true);
            return true;
        });
        m_cur_depth -= 1;
    }

    static void HideBelow(Node? top) =>
        top?.TraverseAllWithCheck(c =>
        {
            if (c.Data != null) Show(c.Data, false);
            return true;
        });

    public bool TraverseOneDepthToChangeOperator(Node? origin, int depth, OrigamiOperator op)
    {
        origin?.TraverseOneDepthWithCheck(depth, node =>
        {
            SetOperatorForNode(node, op);
            return true;
        });
        return true;
    }

    /// <summary>Folds every node at one absolute depth of <paramref name="origin"/>'s subtree except those in <paramref name="cull_node"/>'s.</summary>
    public bool TraverseOneDepthToChangeOperatorWithCull(Node? origin, Node? cull_node, int depth, OrigamiOperator op)
    {
        if (origin == null) return true;
        var real = depth + origin.Depth;
        origin.TraverseAllWithCheck(node =>
        {
            if (node == cull_node) return false;
            if (node.Depth == real)
            {
                SetOperatorForNode(node, op);
                return false; // nothing below can be at this depth
            }
            return node.Depth < real;
        });
        return true;
    }

    /// <summary>The node whose polygon was divided by the cut that made <paramref name="edge_id"/>.</summary>
    public Node? FindNodeByEdgeId(int edge_id)
    {
        Node? found = null;
        m_operatorTree?.TraverseAllWithCheck(node =>
        {
            if (node.Data!.fold_edgeid != edge_id) return true;
            found = node.parent_node;
            return false;
        });
        return found;
    }

    // ------------------------------------------------------------------ one node

    /// <summary>1 when the whole piece stays, −1 when it all turns, 0 when the line crosses it.</summary>
    public int CheckFoldSide(Node node, OrigamiOperator op)
    {
        if (op.force_side != 0) return op.force_side;
        var n = node.Data!;
        var m = n.trans.worldToLocalMatrix;
        return SideOf(n, OrigamiOperator.Point(op.head_pos, m), OrigamiOperator.Point(op.toe_pos, m),
            OrigamiOperator.Direction(op.touch_dir, m));
    }

    static int SideOf(OrigamiOperationNode n, Vector2 head, Vector2 toe, Vector2 dir) =>
        n.polygon?.CheckAllOneSide(head, toe, dir) ?? 0;

    /// <summary>Layer slot of the staying part: <paramref name="fold_order"/> is the fold's number, at least 1.</summary>
    public int GetLeftDepth(int fold_order, int parent_order, bool is_forward) =>
        is_forward ? parent_order : parent_order + (1 << (fold_order - 1));

    /// <summary>Layer slot of the turned part: above everything in reverse order, or below everything when backward.</summary>
    public int GetRightDepth(int fold_order, int parent_order, bool is_forward) =>
        is_forward ? (1 << fold_order) - 1 - parent_order : (1 << (fold_order - 1)) - 1 - parent_order;

    /// <summary>Folds one node with a world-space operator.</summary>
    public bool SetOperatorForNode(Node node, OrigamiOperator op)
    {
        var n = node.Data!;
        var d = node.Depth;
        if (d >= MaxFolds)
        {
            Log.Error($"OrigamiOperationCalculator: at most {MaxFolds} folds, node not folded");
            return true;
        }

        // One matrix for every conversion into this node's frame.
        var toLocal = n.trans.worldToLocalMatrix;
        var head = OrigamiOperator.Point(op.head_pos, toLocal);
        var toe = OrigamiOperator.Point(op.toe_pos, toLocal);
        var dir = OrigamiOperator.Direction(op.touch_dir, toLocal);
        n.fold_op = op.TransformBy(toLocal);
        n.fold_force_side = op.force_side;

        var s = op.force_side != 0 ? op.force_side : SideOf(n, head, toe, dir);
        if (s > 0)
        {
            OrigamiOperationNode l;
            if (node.HasLeftChild())
            {
                l = node.GetLeftChild();
                Reuse(l, n.polygon);
            }
            else
            {
                l = GenerateObjAndNode(LeftName, n.trans, n.polygon);
            }
            l.fold_order = GetLeftDepth(d + 1, n.fold_order, op.is_forward);
            l.fold_forward = op.is_forward;
            SetDepth(l);
            node.SetLeftChild(l);
            if (node.HasRightChild()) DropChild(node, 1);
        }
        else if (s < 0)
        {
            OrigamiOperationNode r;
            if (node.HasRightChild())
            {
                r = node.GetRightChild();
                Reuse(r, n.polygon);
            }
            else
            {
                r = GenerateObjAndNode(RightName, n.trans, n.polygon);
            }
            r.fold_edgeid = 0;
            r.fold_order = GetRightDepth(d + 1, n.fold_order, op.is_forward);
            r.fold_forward = op.is_forward;
            SetDepth(r);
            node.SetRightChild(r);
            Turn(r, op);
            if (node.HasLeftChild()) DropChild(node, 0);
        }
        else if (n.polygon == null || !n.polygon.CutPolygon(d + 1, head, toe, dir, out var left, out var right, out var id))
        {
            Log.Error("Cannot cut polygon!!!");
        }
        else
        {
            OrigamiOperationNode r;
            if (node.HasRightChild())
            {
                r = node.GetRightChild();
                Reuse(r, right);
            }
            else
            {
                r = GenerateObjAndNode(RightName, n.trans, right);
            }

            OrigamiOperationNode l;
            if (node.HasLeftChild())
            {
                l = node.GetLeftChild();
                Reuse(l, left);
            }
            else
            {
                l = GenerateObjAndNode(LeftName, n.trans, left);
            }

            l.fold_edgeid = id;
            l.fold_order = GetLeftDepth(d + 1, n.fold_order, op.is_forward);
            l.fold_forward = op.is_forward;
            SetDepth(l);
            node.SetLeftChild(l);

            r.fold_edgeid = id;
            r.fold_order = GetRightDepth(d + 1, n.fold_order, op.is_forward);
            SetDepth(r);
            r.fold_forward = op.is_forward;
            node.SetRightChild(r);
            Turn(r, op);
        }

        Show(n, false);
        return true;
    }

    /// <summary>Turns the right part's view, which has its parent's pose, about the world fold line.</summary>
    static void Turn(OrigamiOperationNode r, OrigamiOperator op)
    {
        if (op.rotate_ang == 0) return;
        r.trans.RotateAround(new Vector3(op.head_pos, 0), new Vector3(op.toe_pos - op.head_pos, 0), op.rotate_ang);
    }

    /// <summary>
    /// Empties a child slot. The dropped subtree is hidden as a whole (pieces below it may be on screen
    /// after an inner-layer fold) and lets its polygons go; its view objects stay for a later child.
    /// </summary>
    void DropChild(Node node, int slot)
    {
        var child = node.child_node[slot];
        if (child == null) return;
        if (slot == 0) node.SetLeftChildNull();
        else node.SetRightChildNull();
        child.TraverseAllWithCheck(c =>
        {
            var payload = c.Data;
            if (payload != null)
            {
                Show(payload, false);
                payload.polygon = null;
            }
            return true;
        });
    }

    /// <summary>Lets every polygon of the tree go, as when the level scene ends.</summary>
    void ReleaseTree()
    {
        m_operatorTree?.TraverseAllWithCheck(c =>
        {
            if (c.Data != null) c.Data.polygon = null;
            return true;
        });
        m_operatorTree = null;
        m_addingOperationRoot = m_originTouchNode = m_revertingOperationNode = null;
    }

    static OrigamiOperator MakeOperator(Vector2 head, Vector2 toe, Vector2 dir, bool is_forward)
    {
        var op = new OrigamiOperator { head_pos = head, toe_pos = toe };
        op.touch_dir = dir;
        op.is_forward = is_forward;
        return op;
    }

    // ------------------------------------------------------------------ searches

    /// <summary>The topmost piece that holds the point, seen from the front or from the back.</summary>
    public Node? GetTouchingNode(Vector2 world_touching_pos, bool is_forward)
    {
        if (m_operatorTree == null) return null;
        Node? found = null;
        GetOrder<OrigamiOperationNode> order = is_forward ? d => -d.fold_order : d => d.fold_order;
        m_operatorTree.TraverseOneDepthByOrder(m_cur_depth, order, node =>
        {
            var n = node.Data!;
            var local = n.trans.InverseTransformPoint(new Vector3(world_touching_pos, 0));
            if (n.polygon == null || !n.polygon.IsPointInside(new Vector2(local.X, local.Y))) return true;
            found = node;
            return false;
        });
        return found;
    }

    /// <summary>Creases crossed by the line on the leaves below <paramref name="origin"/>, skipping <paramref name="checked_nodes"/>.</summary>
    public List<int> SearchAllNeedChangeEdgeIdsInChild(Node origin, Vector2 world_head_pos, Vector2 world_toe_pos,
        List<Node> checked_nodes)
    {
        var result = new List<int>();
        origin.TraverseAllWithCheck(node =>
        {
            if (checked_nodes.Contains(node)) return false;
            if (node.HasLeftChild() || node.HasRightChild()) return true;
            CrossingEdges(node.Data!, world_head_pos, world_toe_pos, out var l, out var r);
            if (result.Contains(l)) l = 0;
            if (result.Contains(r)) r = 0;
            if (l != 0) result.Add(l);
            if (r != 0) result.Add(r);
            return true;
        });
        return result;
    }

    static void CrossingEdges(OrigamiOperationNode n, Vector2 world_head, Vector2 world_toe, out int l, out int r)
    {
        l = r = 0;
        if (n.polygon == null) return;
        var m = n.trans.worldToLocalMatrix;
        n.polygon.GetCrossingEdge(OrigamiOperator.Point(world_head, m), OrigamiOperator.Point(world_toe, m), out l, out r);
    }

    /// <summary>
    /// The flap root: the shallowest node whose cut made a crease that the line crosses on the touched
    /// piece or, following creases, on a piece joined to it; the piece itself when it crosses none.
    /// </summary>
    public Node FindNeedChangeTallestParent(Node origin, Vector2 world_head_pos, Vector2 world_toe_pos, bool is_forward)
    {
        CrossingEdges(origin.Data!, world_head_pos, world_toe_pos, out var l, out var r);
        var ids = new List<int>();
        if (l != 0) ids.Add(l);
        if (r != 0 && r != l) ids.Add(r);

        var visited = new List<Node> { origin };
        var best = origin;
        var bestDepth = m_cur_depth;
        for (var i = 0; i < ids.Count; i++)
        {
            var x = FindNodeByEdgeId(ids[i]);
            if (x == null) continue;
            if (x.Depth < bestDepth)
            {
                best = x;
                bestDepth = x.Depth;
            }
            var more = SearchAllNeedChangeEdgeIdsInChild(x, world_head_pos, world_toe_pos, visited);
            visited.Add(x);
            foreach (var id in more)
            {
                if (!ids.Contains(id)) ids.Add(id);
            }
        }
        return best;
    }

    // ------------------------------------------------------------------ top-layer folds

    /// <summary>Begins a top-layer fold of the piece under <paramref name="world_choose_pos"/>.</summary>
    public void AddOperationOnlyTop(Vector2 world_choose_pos, Vector2 world_head_pos, Vector2 world_toe_pos,
        Vector2 world_fold_dir, bool is_forward)
    {
        var origin = GetTouchingNode(world_choose_pos, is_forward);
        if (origin == null)
        {
            // Nothing under the press: the later frames of this drag must do nothing either.
            m_originTouchNode = null;
            m_addingOperationRoot = null;
            return;
        }
        m_originTouchNode = origin;
        AddOperationOnlyTop(FindNeedChangeTallestParent(origin, world_head_pos, world_toe_pos, is_forward),
            world_head_pos, world_toe_pos, world_fold_dir, is_forward);
    }

    /// <summary>Folds every piece of <paramref name="change_parent"/>'s subtree; every other piece stays as it is.</summary>
    public void AddOperationOnlyTop(Node change_parent, Vector2 world_head_pos, Vector2 world_toe_pos,
        Vector2 world_fold_dir, bool is_forward)
    {
        if (m_operatorTree == null) return;
        if (m_cur_depth >= MaxFolds)
        {
            Log.Error($"OrigamiOperationCalculator: at most {MaxFolds} folds, fold ignored");
            m_originTouchNode = null;
            m_addingOperationRoot = null;
            return;
        }
        m_addingOperationRoot = change_parent;
        var op = MakeOperator(world_head_pos, world_toe_pos, world_fold_dir, is_forward);
        TraverseOneDepthToChangeOperator(change_parent, m_cur_depth - change_parent.Depth, op);
        TraverseOneDepthToChangeOperatorWithCull(m_operatorTree, change_parent, m_cur_depth,
            OrigamiOperator.getForceOp(1, is_forward));
        m_cur_depth += 1;
    }

    /// <summary>Replaces the line of the top-layer fold being dragged; refolds with a new flap root when it changes.</summary>
    public bool ChangeLastOperationAndCheckFoldTop(Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_fold_dir,
        bool is_forward)
    {
        if (m_originTouchNode == null || m_addingOperationRoot == null) return true;
        var f = FindNeedChangeTallestParent(m_originTouchNode, world_head_pos, world_toe_pos, is_forward);
        if (f == m_addingOperationRoot)
        {
            var op = MakeOperator(world_head_pos, world_toe_pos, world_fold_dir, is_forward);
            TraverseOneDepthToChangeOperator(m_addingOperationRoot, m_cur_depth - m_addingOperationRoot.Depth - 1, op);
        }
        else
        {
            RemoveLastOperation(m_addingOperationRoot);
            AddOperationOnlyTop(f, world_head_pos, world_toe_pos, world_fold_dir, is_forward);
        }
        return true;
    }

    /// <summary>Takes back the last fold after folding <paramref name="origin"/>'s part of it flat again.</summary>
    public void RemoveLastOperation(Node origin)
    {
        TraverseOneDepthToChangeOperator(origin, m_cur_depth - origin.Depth - 1, OrigamiOperator.forceLeftForward);
        RemoveLastRightNodes();
    }

    /// <summary>End of a top-layer or whole-stack drag.</summary>
    public void ConfirmAddOperation()
    {
        m_addingOperationRoot = null;
        m_originTouchNode = null;
        m_addRefused = false;
    }

    // ------------------------------------------------------------------ inner-layer folds

    /// <summary>Begins an inner-layer fold at the piece under the point; false when there is none.</summary>
    public bool AddOperationInLeastChange(Vector2 world_choose_pos, Vector2 world_head_pos, Vector2 world_toe_pos,
        Vector2 world_fold_dir, bool is_forward)
    {
        var origin = GetTouchingNode(world_choose_pos, is_forward);
        if (origin == null) return false;
        m_revertingOperationNode = FindNeedChangeTallestParent(origin, world_head_pos, world_toe_pos, is_forward);
        ChangeOperationInLeaseChange(world_head_pos, world_toe_pos, world_fold_dir, is_forward);
        return true;
    }

    /// <summary>Gives the flap root the new line and applies the folds below it again; the fold level stays.</summary>
    public void ChangeOperationInLeaseChange(Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_fold_dir,
        bool is_forward)
    {
        if (m_revertingOperationNode == null) return;
        // The flap root gets the line where it was drawn, without a round trip through its frame.
        RefoldWithChildren(m_revertingOperationNode, MakeOperator(world_head_pos, world_toe_pos, world_fold_dir, is_forward));
    }

    /// <summary>
    /// Folds <paramref name="origin"/> with <paramref name="op_local"/> (in its local frame) and applies
    /// again the stored folds of its descendants.
    /// </summary>
    public void ResetNodeOperationAndChild(Node origin, OrigamiOperator op_local)
    {
        var n = origin.Data!;
        RefoldWithChildren(origin, op_local.has_force_side() ? op_local : op_local.TransformToWorld(n.trans));
    }

    /// <summary>
    /// Each stored fold is in its node's frame, which the refold above it may have turned: it goes back
    /// to world coordinates through the node's current pose, so folds below a flap stay on the paper
    /// they were made on. A forced fold is applied again as forced.
    /// </summary>
    void RefoldWithChildren(Node origin, OrigamiOperator world_op)
    {
        SetOperatorForNode(origin, world_op);
        var left = origin.GetLeftNode();
        if (left?.Data?.fold_op != null) RefoldWithChildren(left, StoredFoldInWorld(left.Data));
        var right = origin.GetRightNode();
        if (right?.Data?.fold_op != null) RefoldWithChildren(right, StoredFoldInWorld(right.Data));
    }

    static OrigamiOperator StoredFoldInWorld(OrigamiOperationNode n) =>
        n.fold_force_side != 0
            ? OrigamiOperator.getForceOp(n.fold_force_side, n.fold_op!.is_forward)
            : n.fold_op!.TransformToWorld(n.trans);

    /// <summary>End of an inner-layer drag.</summary>
    public void ClearLastOperationInLeaseChange() => m_revertingOperationNode = null;
}
