namespace Crease.Game;

using Node = JBinaryTree<OrigamiOperationNode>;

/// <summary>
/// Shows the fold model in the scene: every piece of the model gets a view object ("root",
/// "child_left", "child_right" under its parent's) that follows the piece's polygon, pose, slot and
/// visibility after each change. The fold commands are the model's; every operator handed in is in
/// world coordinates on the paper plane.
/// </summary>
public class OrigamiOperationCalculator : Behaviour
{
    /// <summary>Slots after fold k run up to 2^k − 1 in a signed 32-bit integer.</summary>
    public const int MaxFolds = FoldModel.MaxFolds;

    public const string RootName = "root";
    public const string LeftName = "child_left";
    public const string RightName = "child_right";

    /// <summary>Cloned for every new view object; carries the <see cref="Polygon"/> view.</summary>
    public Template? m_sample;

    /// <summary>The folded paper; the views below this object show it.</summary>
    public FoldModel model => m_model ?? Attach(new FoldModel());

    FoldModel? m_model;

    public Node? m_operatorTree { get => model.tree; set => model.tree = value; }

    /// <summary>The fold level: the number of folds in force.</summary>
    public int m_cur_depth { get => model.depth; set => model.depth = value; }

    /// <summary>The flap root of the top-layer fold being dragged.</summary>
    public Node? m_addingOperationRoot { get => model.addingRoot; set => model.addingRoot = value; }

    /// <summary>The piece under the press point when a top-layer fold began.</summary>
    public Node? m_originTouchNode { get => model.originTouchNode; set => model.originTouchNode = value; }

    /// <summary>The flap root of the inner-layer fold being dragged.</summary>
    public Node? m_revertingOperationNode { get => model.revertingNode; set => model.revertingNode = value; }

    bool m_missingTemplateLogged;
    readonly List<Node> m_changes = new();

    protected override void Start()
    {
        if (model.tree == null) model.BuildRoot();
        SyncViews();
    }

    protected override void OnDestroy()
    {
        if (m_model == null) return;
        m_model.Changed -= SyncViews;
        m_model.Release();
    }

    /// <summary>The unfolded sheet, 200 × 200 around the origin, shown by "root".</summary>
    internal void BuildRoot()
    {
        model.BuildRoot();
        SyncViews();
    }

    FoldModel Attach(FoldModel m)
    {
        m_model = m;
        m.Changed += SyncViews;
        return m;
    }

    // ------------------------------------------------------------------ views

    /// <summary>Brings the view of every changed piece in line with the model.</summary>
    internal void SyncViews()
    {
        if (m_model == null || !m_model.HasChanges) return;
        m_model.TakeChanges(m_changes);
        foreach (var node in m_changes) SyncView(node);
        m_changes.Clear();
    }

    void SyncView(Node node)
    {
        var n = node.Data!;
        // A piece dropped before it was ever shown needs no view.
        if (n.trans == null && !n.visible && n.polygon == null) return;
        if (n.trans == null)
        {
            var parent = node.parent_node?.Data?.trans ?? (node.parent_node == null ? transform : null);
            // A piece whose parent has no view yet cannot be placed; its parent comes first in the list.
            if (parent == null) return;
            var name = node.parent_node == null ? RootName : node.m_isLeft ? LeftName : RightName;
            n.trans = (FindChild(parent, name)?.gameObject ?? MakeView(name, parent)).transform;
            n.view = n.trans.gameObject.GetComponent<Polygon>();
            n.polygonChanged = true;
            n.viewPosed = false;
            n.viewSlot = -1;
            // A found object may show anything: it is told everything once.
            n.viewVisible = !n.visible;
        }
        if (!n.viewPosed || n.viewPose != n.localPose)
        {
            SetPose(n.trans, n.localPose);
            n.viewPose = n.localPose;
            n.viewPosed = true;
        }
        var view = n.view ??= n.trans.gameObject.GetComponent<Polygon>();
        if (view == null) return;
        if (n.polygonChanged && n.polygon != null) view.SetPolygon(n.polygon);
        n.polygonChanged = false;
        if (n.viewVisible != n.visible)
        {
            view.ShowPolygon(n.visible);
            n.viewVisible = n.visible;
        }
        if (n.viewSlot != n.fold_order)
        {
            view.SetPolygonDepth(n.fold_order);
            n.viewSlot = n.fold_order;
        }
    }

    /// <summary>
    /// A local pose in the plane as the view's 3D pose: a mirror is the half turn about its line, a
    /// rotation a turn about z. The depth of the layer is the view's own.
    /// </summary>
    internal static void SetPose(Transform t, in Matrix3x2 m)
    {
        Quaternion q;
        var det = m.M11 * m.M22 - m.M12 * m.M21;
        if (det < 0)
        {
            // Mirror about the direction at half its angle: (cos 2φ, sin 2φ) is the first column.
            var phi = MathF.Atan2(m.M12, m.M11) / 2;
            q = new Quaternion(MathF.Cos(phi), MathF.Sin(phi), 0, 0);
        }
        else if (m.M12 == 0 && m.M21 == 0 && m.M11 > 0)
        {
            q = Quaternion.Identity;
        }
        else
        {
            q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(m.M12, m.M11));
        }
        var p = new Vector3(m.M31, m.M32, 0);
        if (t.localPosition != p) t.localPosition = p;
        if (t.localRotation != q) t.localRotation = q;
    }

    /// <summary>Finds or makes the view object <paramref name="name"/> under <paramref name="parent"/> and shows p in it.</summary>
    public OrigamiOperationNode GenerateObjAndNode(string name, Transform parent, PolygonData? p)
    {
        var obj = FindChild(parent, name)?.gameObject ?? MakeView(name, parent);
        SetPose(obj.transform, Matrix3x2.Identity);
        var view = obj.GetComponent<Polygon>();
        if (view != null)
        {
            view.SetPolygon(p);
            view.ShowPolygon(true);
        }
        return new OrigamiOperationNode(model.book, obj.transform) { polygon = p, fold_angle = 0, visible = true, polygonChanged = false };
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

    // ------------------------------------------------------------------ the model's commands

    public void AddOperation(Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_fold_dir, bool is_forward) =>
        model.AddOperation(world_head_pos, world_toe_pos, world_fold_dir, is_forward);

    public bool ChangeLastOperation(Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_fold_dir, bool is_forward) =>
        model.ChangeLastOperation(world_head_pos, world_toe_pos, world_fold_dir, is_forward);

    /// <summary>Undoes the last fold; the children stay attached, hidden, for the next fold to reuse.</summary>
    public void RemoveLastRightNodes() => model.RemoveLastRightNodes();

    public bool TraverseOneDepthToChangeOperator(Node? origin, int depth, OrigamiOperator op) =>
        model.TraverseOneDepthToChangeOperator(origin, depth, op);

    /// <summary>Folds every node at one absolute depth of <paramref name="origin"/>'s subtree except those in <paramref name="cull_node"/>'s.</summary>
    public bool TraverseOneDepthToChangeOperatorWithCull(Node? origin, Node? cull_node, int depth, OrigamiOperator op) =>
        model.TraverseOneDepthToChangeOperatorWithCull(origin, cull_node, depth, op);

    /// <summary>The node whose polygon was divided by the cut that made <paramref name="edge_id"/>.</summary>
    public Node? FindNodeByEdgeId(int edge_id) => model.FindNodeByEdgeId(edge_id);

    /// <summary>1 when the whole piece stays, −1 when it all turns, 0 when the line crosses it.</summary>
    public int CheckFoldSide(Node node, OrigamiOperator op) => model.CheckFoldSide(node, op);

    /// <summary>Layer slot of the staying part: <paramref name="fold_order"/> is the fold's number, at least 1.</summary>
    public int GetLeftDepth(int fold_order, int parent_order, bool is_forward) => FoldModel.GetLeftDepth(fold_order, parent_order, is_forward);

    /// <summary>Layer slot of the turned part: above everything in reverse order, or below everything when backward.</summary>
    public int GetRightDepth(int fold_order, int parent_order, bool is_forward) => FoldModel.GetRightDepth(fold_order, parent_order, is_forward);

    /// <summary>Folds one node with a world-space operator.</summary>
    public bool SetOperatorForNode(Node node, OrigamiOperator op) => model.SetOperatorForNode(node, op);

    /// <summary>The topmost piece that holds the point, seen from the front or from the back.</summary>
    public Node? GetTouchingNode(Vector2 world_touching_pos, bool is_forward) => model.GetTouchingNode(world_touching_pos, is_forward);

    /// <summary>Creases crossed by the line on the leaves below <paramref name="origin"/>, skipping <paramref name="checked_nodes"/>.</summary>
    public List<int> SearchAllNeedChangeEdgeIdsInChild(Node origin, Vector2 world_head_pos, Vector2 world_toe_pos, List<Node> checked_nodes) =>
        model.SearchAllNeedChangeEdgeIdsInChild(origin, world_head_pos, world_toe_pos, checked_nodes);

    /// <summary>The flap root of a fold along the line that begins at <paramref name="origin"/>.</summary>
    public Node FindNeedChangeTallestParent(Node origin, Vector2 world_head_pos, Vector2 world_toe_pos, bool is_forward) =>
        model.FindNeedChangeTallestParent(origin, world_head_pos, world_toe_pos, is_forward);

    /// <summary>Begins a top-layer fold of the piece under <paramref name="world_choose_pos"/>.</summary>
    public void AddOperationOnlyTop(Vector2 world_choose_pos, Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_fold_dir, bool is_forward) =>
        model.AddOperationOnlyTop(world_choose_pos, world_head_pos, world_toe_pos, world_fold_dir, is_forward);

    /// <summary>Folds every piece of <paramref name="change_parent"/>'s subtree; every other piece stays as it is.</summary>
    public void AddOperationOnlyTop(Node change_parent, Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_fold_dir, bool is_forward) =>
        model.AddOperationOnlyTop(change_parent, world_head_pos, world_toe_pos, world_fold_dir, is_forward);

    /// <summary>Replaces the line of the top-layer fold being dragged; refolds with a new flap root when it changes.</summary>
    public bool ChangeLastOperationAndCheckFoldTop(Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_fold_dir, bool is_forward) =>
        model.ChangeLastOperationAndCheckFoldTop(world_head_pos, world_toe_pos, world_fold_dir, is_forward);

    /// <summary>Takes back the last fold after folding <paramref name="origin"/>'s part of it flat again.</summary>
    public void RemoveLastOperation(Node origin) => model.RemoveLastOperation(origin);

    /// <summary>End of a top-layer or whole-stack drag.</summary>
    public void ConfirmAddOperation() => model.ConfirmAddOperation();

    /// <summary>Begins an inner-layer fold at the piece under the point; false when there is none.</summary>
    public bool AddOperationInLeastChange(Vector2 world_choose_pos, Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_fold_dir, bool is_forward) =>
        model.AddOperationInLeastChange(world_choose_pos, world_head_pos, world_toe_pos, world_fold_dir, is_forward);

    /// <summary>Gives the flap root the new line and applies the folds below it again; the fold level stays.</summary>
    public void ChangeOperationInLeaseChange(Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_fold_dir, bool is_forward) =>
        model.ChangeOperationInLeaseChange(world_head_pos, world_toe_pos, world_fold_dir, is_forward);

    /// <summary>Folds <paramref name="origin"/> with <paramref name="op_local"/> (in its local frame) and applies again the stored folds of its descendants.</summary>
    public void ResetNodeOperationAndChild(Node origin, OrigamiOperator op_local) => model.ResetNodeOperationAndChild(origin, op_local);

    /// <summary>End of an inner-layer drag.</summary>
    public void ClearLastOperationInLeaseChange() => model.ClearLastOperationInLeaseChange();
}
