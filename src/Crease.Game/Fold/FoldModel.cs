using System.Globalization;

namespace Crease.Game;

using Node = JBinaryTree<OrigamiOperationNode>;

/// <summary>
/// The folded paper without a scene: the fold tree, each piece's polygon, 2D pose, layer slot and
/// visibility, and the folds that change them. A fold is applied to the nodes of one tree level: each
/// gets a left child with the part that stays and a right child with the part that is turned over the
/// line. Every operator handed in is in world coordinates on the paper plane.
/// Views follow the model: after each command the pieces whose polygon, pose, slot or visibility
/// changed are in <see cref="TakeChanges"/>, and <see cref="Changed"/> is raised once.
/// The model owns all its state (its crease numbers and cut buffers are in its <see cref="book"/>) and
/// reads no ambient one, so models on different threads never meet; one model is used by one thread
/// at a time.
/// </summary>
public sealed class FoldModel
{
    /// <summary>Slots after fold k run up to 2^k − 1 in a signed 32-bit integer.</summary>
    public const int MaxFolds = 31;

    public Node? tree;

    /// <summary>The fold level: the number of folds in force.</summary>
    public int depth;

    /// <summary>The flap root of the top-layer fold being dragged.</summary>
    public Node? addingRoot;

    /// <summary>The piece under the press point when a top-layer fold began.</summary>
    public Node? originTouchNode;

    /// <summary>The flap root of the inner-layer fold being dragged.</summary>
    public Node? revertingNode;

    /// <summary>The counted folds and the match of the level being played on this paper.</summary>
    public readonly FoldScore score = new();

    // A fold refused at the limit: the rest of that drag must not replace the fold before it.
    bool m_addRefused;

    /// <summary>Raised after every command that changed a piece, once per outermost command.</summary>
    public event Action? Changed;

    readonly List<Node> m_changes = new();
    int m_nesting;

    // Counts every change to a piece: the history trusts only paper that has not changed behind it.
    long m_version;

    /// <summary>The crease numbering, polygon uses, cut buffers and log of this paper. It keeps no edge map: no one reads the fold tree's.</summary>
    public readonly CreaseBook book;

    /// <summary>A sheet whose lines go to the game's log.</summary>
    public FoldModel() : this(new CreaseBook(keepsEdgeMap: false))
    {
    }

    public FoldModel(CreaseBook book)
    {
        this.book = book;
        BuildRoot();
    }

    /// <summary>The unfolded sheet, 200 × 200 around the origin.</summary>
    public void BuildRoot()
    {
        Enter();
        try
        {
            // The pieces of the paper folded so far go from view with it.
            HideBelow(tree);
            Release(keepChanges: true);
            history.Forget();
            var n = new OrigamiOperationNode(book) { polygon = JUtility.GetRectPolygon(book, 100, 100), visible = true };
            tree = new Node(true, n);
            depth = 0;
            Mark(tree);
        }
        finally
        {
            Exit();
        }
    }

    // ------------------------------------------------------------------ changes

    /// <summary>The nodes changed since the last call, parents before their children; the list is reused.</summary>
    public List<Node> TakeChanges(List<Node> into)
    {
        into.Clear();
        into.AddRange(m_changes);
        foreach (var n in m_changes) n.Data!.queued = false;
        m_changes.Clear();
        return into;
    }

    /// <summary>Whether anything waits to be shown.</summary>
    public bool HasChanges => m_changes.Count > 0;

    void Mark(Node node)
    {
        m_version++;
        var n = node.Data!;
        if (n.queued) return;
        n.queued = true;
        m_changes.Add(node);
    }

    // Commands call commands: the views hear of the change once, when the outermost one ends.
    void Enter() => m_nesting++;

    void Exit()
    {
        if (--m_nesting == 0 && m_changes.Count > 0) Changed?.Invoke();
    }

    // ------------------------------------------------------------------ poses

    /// <summary>Local to world: the node's local pose after its parent's world pose.</summary>
    public static Matrix3x2 WorldPose(Node node)
    {
        var n = node.Data!;
        if (!n.worldValid)
        {
            n.worldPose = node.parent_node?.Data is null ? n.localPose : n.localPose * WorldPose(node.parent_node);
            n.worldValid = true;
            n.inverseValid = false;
        }
        return n.worldPose;
    }

    /// <summary>World to local.</summary>
    public static Matrix3x2 WorldToLocal(Node node)
    {
        var n = node.Data!;
        var w = WorldPose(node);
        if (!n.inverseValid)
        {
            Matrix3x2.Invert(w, out n.worldInverse);
            n.inverseValid = true;
        }
        return n.worldInverse;
    }

    void SetLocalPose(Node node, in Matrix3x2 pose)
    {
        node.Data!.localPose = pose;
        Invalidate(node);
        Mark(node);
    }

    static void Invalidate(Node node)
    {
        var n = node.Data;
        if (n == null || !n.worldValid) return;
        n.worldValid = n.inverseValid = false;
        if (node.child_node[0] is { } l) Invalidate(l);
        if (node.child_node[1] is { } r) Invalidate(r);
    }

    /// <summary>The turn by 180° about the line through <paramref name="head"/> and <paramref name="toe"/>: a mirror in the plane.</summary>
    public static Matrix3x2 Reflection(Vector2 head, Vector2 toe)
    {
        var u = VectorMath.Normalize(toe - head);
        if (u == Vector2.Zero) return Matrix3x2.Identity;
        float a = u.X * u.X - u.Y * u.Y, b = 2 * u.X * u.Y;
        var m = new Matrix3x2(a, b, b, -a, 0, 0);
        var t = head - Vector2.Transform(head, m);
        m.M31 = t.X;
        m.M32 = t.Y;
        return m;
    }

    /// <summary>A point of the node's polygon in world coordinates.</summary>
    public static Vector2 ToWorld(Node node, Vector2 local) => Vector2.Transform(local, WorldPose(node));

    void SetVisible(Node node, bool visible)
    {
        var n = node.Data!;
        if (n.visible == visible) return;
        n.visible = visible;
        Mark(node);
    }

    /// <summary>A kept child takes over the new polygon with its parent's pose, shown.</summary>
    void Reuse(Node child, PolygonData? p)
    {
        var n = child.Data!;
        n.polygon = p;
        n.visible = true;
        n.localPose = Matrix3x2.Identity;
        Invalidate(child);
        Mark(child);
    }

    /// <summary>The payload for an empty child slot: the parent's pose, shown.</summary>
    OrigamiOperationNode NewPiece(PolygonData? p) => new(book) { polygon = p, visible = true };

    void SetSlot(Node node, int order)
    {
        node.Data!.fold_order = order;
        Mark(node);
    }

    // ------------------------------------------------------------------ whole-stack folds

    public void AddOperation(Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_fold_dir, bool is_forward)
    {
        Enter();
        try
        {
            if (tree == null) return;
            if (depth >= MaxFolds)
            {
                book.Error($"OrigamiOperationCalculator: at most {MaxFolds} folds, fold ignored");
                m_addRefused = true;
                return;
            }
            if (!Finite(world_head_pos) || !Finite(world_toe_pos) || !Finite(world_fold_dir))
            {
                // A line no piece can be measured against: the fold would count and do nothing.
                book.Error("OrigamiOperationCalculator: a fold line that is not finite, fold ignored");
                m_addRefused = true;
                return;
            }
            m_addRefused = false;
            var op = MakeOperator(world_head_pos, world_toe_pos, world_fold_dir, is_forward);
            TraverseOneDepthToChangeOperator(tree, depth, op);
            depth += 1;
        }
        finally
        {
            Exit();
        }
    }

    static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    public bool ChangeLastOperation(Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_fold_dir, bool is_forward)
    {
        Enter();
        try
        {
            if (tree == null || m_addRefused || depth == 0) return true;
            if (!Finite(world_head_pos) || !Finite(world_toe_pos) || !Finite(world_fold_dir)) return true;
            var op = MakeOperator(world_head_pos, world_toe_pos, world_fold_dir, is_forward);
            TraverseOneDepthToChangeOperator(tree, depth - 1, op);
            return true;
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>
    /// Undoes the last fold; the children stay attached, hidden, for the next fold to reuse. Everything
    /// below them is hidden too: an inner-layer fold may show pieces one level deeper.
    /// </summary>
    public void RemoveLastRightNodes()
    {
        Enter();
        try
        {
            m_addRefused = false;
            if (tree == null || depth == 0) return;
            tree.TraverseOneDepthWithCheck(depth - 1, node =>
            {
                HideBelow(node.GetLeftNode());
                HideBelow(node.GetRightNode());
                SetVisible(node, true);
                // Its fold is undone: a later inner-layer refold above it must not make it again.
                node.Data!.fold_op = null;
                node.Data.fold_force_side = 0;
                return true;
            });
            depth -= 1;
        }
        finally
        {
            Exit();
        }
    }

    void HideBelow(Node? top) =>
        top?.TraverseAllWithCheck(c =>
        {
            if (c.Data != null) SetVisible(c, false);
            return true;
        });

    public bool TraverseOneDepthToChangeOperator(Node? origin, int at, OrigamiOperator op)
    {
        Enter();
        try
        {
            if (origin != null) FoldAtDepth(origin, at, op);
            return true;
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>Folds every node at one absolute depth of <paramref name="origin"/>'s subtree except those in <paramref name="cull_node"/>'s.</summary>
    public bool TraverseOneDepthToChangeOperatorWithCull(Node? origin, Node? cull_node, int at, OrigamiOperator op)
    {
        Enter();
        try
        {
            if (origin == null) return true;
            FoldAtDepthExcept(origin, cull_node, at + origin.Depth, op);
            return true;
        }
        finally
        {
            Exit();
        }
    }

    // The walks of the two traversals above, without a delegate per call: same order, left before right.
    void FoldAtDepth(Node node, int at, OrigamiOperator op)
    {
        if (at == 0)
        {
            SetOperatorForNode(node, op);
            return;
        }
        if (at < 0) return;
        if (node.child_node[0] is { } l) FoldAtDepth(l, at - 1, op);
        if (node.child_node[1] is { } r) FoldAtDepth(r, at - 1, op);
    }

    void FoldAtDepthExcept(Node node, Node? cull, int real, OrigamiOperator op)
    {
        if (node == cull) return;
        if (node.Depth == real)
        {
            SetOperatorForNode(node, op);
            return; // nothing below can be at this depth
        }
        if (node.Depth > real) return;
        if (node.child_node[0] is { } l) FoldAtDepthExcept(l, cull, real, op);
        if (node.child_node[1] is { } r) FoldAtDepthExcept(r, cull, real, op);
    }

    /// <summary>The node whose polygon was divided by the cut that made <paramref name="edge_id"/>.</summary>
    public Node? FindNodeByEdgeId(int edge_id)
    {
        Node? found = null;
        tree?.TraverseAllWithCheck(node =>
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
        var m = WorldToLocal(node);
        return SideOf(node.Data!, Vector2.Transform(op.head_pos, m), Vector2.Transform(op.toe_pos, m),
            Vector2.TransformNormal(op.touch_dir, m));
    }

    // The cut's own test: a piece it would not divide goes whole to one side, so no fold loses one.
    int SideOf(OrigamiOperationNode n, Vector2 head, Vector2 toe, Vector2 dir) =>
        n.polygon?.FoldSide(book, head, toe, dir) ?? 0;

    /// <summary>Layer slot of the staying part: <paramref name="fold_order"/> is the fold's number, at least 1.</summary>
    public static int GetLeftDepth(int fold_order, int parent_order, bool is_forward) =>
        is_forward ? parent_order : parent_order + (1 << (fold_order - 1));

    /// <summary>Layer slot of the turned part: above everything in reverse order, or below everything when backward.</summary>
    public static int GetRightDepth(int fold_order, int parent_order, bool is_forward) =>
        is_forward ? (1 << fold_order) - 1 - parent_order : (1 << (fold_order - 1)) - 1 - parent_order;

    /// <summary>Folds one node with a world-space operator.</summary>
    public bool SetOperatorForNode(Node node, OrigamiOperator op)
    {
        Enter();
        try
        {
            var n = node.Data!;
            var d = node.Depth;
            if (d >= MaxFolds)
            {
                book.Error($"OrigamiOperationCalculator: at most {MaxFolds} folds, node not folded");
                return true;
            }

            // One matrix for every conversion into this node's frame.
            var toLocal = WorldToLocal(node);
            var head = Vector2.Transform(op.head_pos, toLocal);
            var toe = Vector2.Transform(op.toe_pos, toLocal);
            var dir = Vector2.TransformNormal(op.touch_dir, toLocal);
            n.fold_op = op.TransformInto(n.fold_op, toLocal);
            n.fold_force_side = op.force_side;

            var s = op.force_side != 0 ? op.force_side : SideOf(n, head, toe, dir);
            PolygonData? left = null, right = null;
            int id = 0;
            if (s == 0 && (n.polygon == null || !Cut(node, n.polygon, d + 1, head, toe, dir, out left, out right, out id)))
            {
                book.Error("Cannot cut polygon!!!");
                // A piece stays whole rather than going from the paper.
                if (n.polygon != null) s = 1;
            }
            if (s == 0 && left == null)
            {
                // Nothing to fold.
            }
            else if (s > 0)
            {
                var l = Place(node, 0, n.polygon);
                l.Data!.fold_forward = op.is_forward;
                SetSlot(l, GetLeftDepth(d + 1, n.fold_order, op.is_forward));
                if (node.HasRightChild()) DropChild(node, 1);
            }
            else if (s < 0)
            {
                var r = Place(node, 1, n.polygon);
                r.Data!.fold_edgeid = 0;
                r.Data.fold_forward = op.is_forward;
                SetSlot(r, GetRightDepth(d + 1, n.fold_order, op.is_forward));
                Turn(r, op, head, toe);
                if (node.HasLeftChild()) DropChild(node, 0);
            }
            else
            {
                var r = Place(node, 1, right);
                var l = Place(node, 0, left);

                l.Data!.fold_edgeid = id;
                l.Data.fold_forward = op.is_forward;
                SetSlot(l, GetLeftDepth(d + 1, n.fold_order, op.is_forward));

                r.Data!.fold_edgeid = id;
                r.Data.fold_forward = op.is_forward;
                SetSlot(r, GetRightDepth(d + 1, n.fold_order, op.is_forward));
                Turn(r, op, head, toe);
            }

            SetVisible(node, false);
            return true;
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>
    /// Cuts the node's polygon. A drag cuts the same nodes on every frame: when both children hold
    /// polygons of their own, used by no other node, the halves are written into those instead of new ones.
    /// </summary>
    bool Cut(Node node, PolygonData p, int edgeDepth, Vector2 head, Vector2 toe, Vector2 dir,
        out PolygonData left, out PolygonData right, out int id)
    {
        var lp = node.child_node[0]?.Data?.polygon;
        var rp = node.child_node[1]?.Data?.polygon;
        if (lp != null && rp != null && !ReferenceEquals(lp, rp) && !ReferenceEquals(lp, p) && !ReferenceEquals(rp, p) &&
            CreaseBook.UseCount(lp) == 1 && CreaseBook.UseCount(rp) == 1)
        {
            left = lp;
            right = rp;
            return p.CutPolygonInto(book, edgeDepth, head, toe, dir, lp, rp, out id);
        }
        return p.CutPolygon(book, edgeDepth, head, toe, dir, out left, out right, out id);
    }

    /// <summary>The child in <paramref name="slot"/> with the polygon, its parent's pose and shown; made when the slot is empty.</summary>
    Node Place(Node node, int slot, PolygonData? p)
    {
        var existing = node.child_node[slot];
        if (existing?.Data != null)
        {
            Reuse(existing, p);
            return existing;
        }
        if (slot == 0) node.SetLeftChild(NewPiece(p));
        else node.SetRightChild(NewPiece(p));
        var child = node.child_node[slot]!;
        Mark(child);
        return child;
    }

    /// <summary>Turns the right part, which has its parent's pose, about the fold line (given in the parent's frame).</summary>
    void Turn(Node r, OrigamiOperator op, Vector2 localHead, Vector2 localToe)
    {
        if (op.rotate_ang == 0) return;
        SetLocalPose(r, Reflection(localHead, localToe));
    }

    /// <summary>
    /// Empties a child slot. The dropped subtree is hidden as a whole (pieces below it may be on screen
    /// after an inner-layer fold) and lets its polygons go; views of it stay for a later child.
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
                payload.visible = false;
                payload.polygon = null;
                Mark(c);
            }
            return true;
        });
    }

    /// <summary>Lets every polygon of the tree go, as when the level scene ends.</summary>
    public void Release()
    {
        history.Forget();
        m_pending?.Release();
        m_pending = null;
        Release(keepChanges: false);
    }

    void Release(bool keepChanges)
    {
        tree?.TraverseAllWithCheck(c =>
        {
            if (c.Data != null) c.Data.polygon = null;
            return true;
        });
        tree = null;
        addingRoot = originTouchNode = revertingNode = null;
        if (keepChanges) return;
        foreach (var n in m_changes) n.Data!.queued = false;
        m_changes.Clear();
    }

    // The world operator of a command lives only while the command runs (nodes keep local copies), so
    // one is reused; so are the two forced operators that keep pieces where they are.
    readonly OrigamiOperator m_worldOp = new();
    readonly OrigamiOperator m_keepForward = OrigamiOperator.getForceOp(1, true);
    readonly OrigamiOperator m_keepBackward = OrigamiOperator.getForceOp(1, false);

    OrigamiOperator MakeOperator(Vector2 head, Vector2 toe, Vector2 dir, bool is_forward)
    {
        var op = m_worldOp;
        op.head_pos = head;
        op.toe_pos = toe;
        op.touch_dir = dir;
        op.is_forward = is_forward;
        return op;
    }

    // ------------------------------------------------------------------ searches

    /// <summary>The topmost piece that holds the point, seen from the front or from the back.</summary>
    public Node? GetTouchingNode(Vector2 world_touching_pos, bool is_forward)
    {
        if (tree == null) return null;
        Node? found = null;
        GetOrder<OrigamiOperationNode> order = is_forward ? d => -d.fold_order : d => d.fold_order;
        tree.TraverseOneDepthByOrder(depth, order, node =>
        {
            var n = node.Data!;
            var local = Vector2.Transform(world_touching_pos, WorldToLocal(node));
            if (n.polygon == null || !n.polygon.IsPointInside(local)) return true;
            found = node;
            return false;
        });
        return found;
    }

    /// <summary>
    /// Whether a press at the point lands on the paper as it lies: on a piece, or on one of its edges or
    /// creases. The touched piece itself is strict about its boundary, but folded edges fall exactly on
    /// the points a pointer maps to, and a press there is plainly on the paper.
    /// </summary>
    public bool TouchesPaper(Vector2 world_pos)
    {
        if (tree == null) return false;
        if (GetTouchingNode(world_pos, true) != null) return true;
        var near = false;
        tree.TraverseOneDepthWithCheck(depth, node =>
        {
            var n = node.Data!;
            near = n.visible && n.polygon != null && Near(n.polygon, Vector2.Transform(world_pos, WorldToLocal(node)), TouchTolerance);
            return !near;
        });
        return near;
    }

    /// <summary>How far outside a piece (world units, a thousandth of a pixel) a press still touches it.</summary>
    public const float TouchTolerance = 1e-3f;

    /// <summary>Whether the point is inside the convex polygon or within <paramref name="tolerance"/> of it.</summary>
    static bool Near(PolygonData p, Vector2 point, float tolerance)
    {
        var points = p.m_points;
        if (points is not { Count: >= 3 }) return false;
        // The winding decides which side of each edge is outside.
        var area = 0f;
        for (var i = 0; i < points.Count; i++) area += VectorMath.Cross(points[i].position, points[(i + 1) % points.Count].position);
        var sign = area >= 0 ? 1f : -1f;
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[i].position;
            var e = points[(i + 1) % points.Count].position - a;
            var length = e.Length();
            if (length == 0) continue;
            // Positive outside: to the right of an edge of a counter-clockwise outline.
            var outside = sign * VectorMath.Cross(point - a, e) / length;
            if (outside > tolerance) return false;
        }
        return true;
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
            CrossingEdges(node, world_head_pos, world_toe_pos, out var l, out var r);
            if (result.Contains(l)) l = 0;
            if (result.Contains(r)) r = 0;
            if (l != 0) result.Add(l);
            if (r != 0) result.Add(r);
            return true;
        });
        return result;
    }

    static void CrossingEdges(Node node, Vector2 world_head, Vector2 world_toe, out int l, out int r)
    {
        l = r = 0;
        var n = node.Data!;
        if (n.polygon == null) return;
        var m = WorldToLocal(node);
        n.polygon.GetCrossingEdge(Vector2.Transform(world_head, m), Vector2.Transform(world_toe, m), out l, out r);
    }

    /// <summary>
    /// The flap root: the shallowest node whose cut made a crease that the line crosses on the touched
    /// piece or, following creases, on a piece joined to it; the piece itself when it crosses none.
    /// </summary>
    public Node FindNeedChangeTallestParent(Node origin, Vector2 world_head_pos, Vector2 world_toe_pos, bool is_forward)
    {
        CrossingEdges(origin, world_head_pos, world_toe_pos, out var l, out var r);
        var ids = new List<int>();
        if (l != 0) ids.Add(l);
        if (r != 0 && r != l) ids.Add(r);

        var visited = new List<Node> { origin };
        var best = origin;
        var bestDepth = depth;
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
        Enter();
        try
        {
            var origin = GetTouchingNode(world_choose_pos, is_forward);
            if (origin == null)
            {
                // Nothing under the press: the later frames of this drag must do nothing either.
                originTouchNode = null;
                addingRoot = null;
                return;
            }
            originTouchNode = origin;
            AddOperationOnlyTop(FindNeedChangeTallestParent(origin, world_head_pos, world_toe_pos, is_forward),
                world_head_pos, world_toe_pos, world_fold_dir, is_forward);
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>Folds every piece of <paramref name="change_parent"/>'s subtree; every other piece stays as it is.</summary>
    public void AddOperationOnlyTop(Node change_parent, Vector2 world_head_pos, Vector2 world_toe_pos,
        Vector2 world_fold_dir, bool is_forward)
    {
        Enter();
        try
        {
            if (tree == null) return;
            if (depth >= MaxFolds)
            {
                book.Error($"OrigamiOperationCalculator: at most {MaxFolds} folds, fold ignored");
                originTouchNode = null;
                addingRoot = null;
                return;
            }
            addingRoot = change_parent;
            var op = MakeOperator(world_head_pos, world_toe_pos, world_fold_dir, is_forward);
            TraverseOneDepthToChangeOperator(change_parent, depth - change_parent.Depth, op);
            TraverseOneDepthToChangeOperatorWithCull(tree, change_parent, depth, is_forward ? m_keepForward : m_keepBackward);
            depth += 1;
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>Replaces the line of the top-layer fold being dragged; refolds with a new flap root when it changes.</summary>
    public bool ChangeLastOperationAndCheckFoldTop(Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_fold_dir,
        bool is_forward)
    {
        Enter();
        try
        {
            if (originTouchNode == null || addingRoot == null) return true;
            var f = FindNeedChangeTallestParent(originTouchNode, world_head_pos, world_toe_pos, is_forward);
            if (f == addingRoot)
            {
                var op = MakeOperator(world_head_pos, world_toe_pos, world_fold_dir, is_forward);
                TraverseOneDepthToChangeOperator(addingRoot, depth - addingRoot.Depth - 1, op);
            }
            else
            {
                RemoveLastOperation(addingRoot);
                AddOperationOnlyTop(f, world_head_pos, world_toe_pos, world_fold_dir, is_forward);
            }
            return true;
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>Takes back the last fold after folding <paramref name="origin"/>'s part of it flat again.</summary>
    public void RemoveLastOperation(Node origin)
    {
        Enter();
        try
        {
            TraverseOneDepthToChangeOperator(origin, depth - origin.Depth - 1, m_keepForward);
            RemoveLastRightNodes();
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>End of a top-layer or whole-stack drag.</summary>
    public void ConfirmAddOperation()
    {
        addingRoot = null;
        originTouchNode = null;
        m_addRefused = false;
    }

    // ------------------------------------------------------------------ inner-layer folds

    /// <summary>Begins an inner-layer fold at the piece under the point; false when there is none.</summary>
    public bool AddOperationInLeastChange(Vector2 world_choose_pos, Vector2 world_head_pos, Vector2 world_toe_pos,
        Vector2 world_fold_dir, bool is_forward)
    {
        Enter();
        try
        {
            var origin = GetTouchingNode(world_choose_pos, is_forward);
            if (origin == null) return false;
            var root = FindNeedChangeTallestParent(origin, world_head_pos, world_toe_pos, is_forward);
            if (root.Depth >= depth)
            {
                // The flap is a piece on the table, folded for the first time. Folded a level below the
                // others it would be cut again, its fold lost, by the next fold of the stack; so the other
                // pieces keep their place a level down, as a top-flap fold leaves them.
                if (tree == null || depth >= MaxFolds)
                {
                    book.Error($"OrigamiOperationCalculator: at most {MaxFolds} folds, fold ignored");
                    return false;
                }
                TraverseOneDepthToChangeOperatorWithCull(tree, root, depth, is_forward ? m_keepForward : m_keepBackward);
                depth += 1;
            }
            revertingNode = root;
            // Kept so that a drag called off puts the reworked fold back as it was.
            m_refoldFrom = root.Data?.fold_op != null ? StoredFoldInWorld(root) : null;
            ChangeOperationInLeaseChange(world_head_pos, world_toe_pos, world_fold_dir, is_forward);
            return true;
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>Gives the flap root the new line and applies the folds below it again; the fold level stays.</summary>
    public void ChangeOperationInLeaseChange(Vector2 world_head_pos, Vector2 world_toe_pos, Vector2 world_fold_dir,
        bool is_forward)
    {
        Enter();
        try
        {
            if (revertingNode == null) return;
            // The flap root gets the line where it was drawn, without a round trip through its frame.
            RefoldWithChildren(revertingNode, MakeOperator(world_head_pos, world_toe_pos, world_fold_dir, is_forward));
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>
    /// Folds <paramref name="origin"/> with <paramref name="op_local"/> (in its local frame) and applies
    /// again the stored folds of its descendants.
    /// </summary>
    public void ResetNodeOperationAndChild(Node origin, OrigamiOperator op_local)
    {
        Enter();
        try
        {
            RefoldWithChildren(origin, op_local.has_force_side() ? op_local : op_local.TransformBy(WorldPose(origin)));
        }
        finally
        {
            Exit();
        }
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
        if (left?.Data?.fold_op != null) RefoldWithChildren(left, StoredFoldInWorld(left));
        var right = origin.GetRightNode();
        if (right?.Data?.fold_op != null) RefoldWithChildren(right, StoredFoldInWorld(right));
    }

    static OrigamiOperator StoredFoldInWorld(Node node)
    {
        var n = node.Data!;
        return n.fold_force_side != 0
            ? OrigamiOperator.getForceOp(n.fold_force_side, n.fold_op!.is_forward)
            : n.fold_op!.TransformBy(WorldPose(node));
    }

    /// <summary>End of an inner-layer drag.</summary>
    public void ClearLastOperationInLeaseChange()
    {
        revertingNode = null;
        m_refoldFrom = null;
    }

    OrigamiOperator? m_refoldFrom;

    /// <summary>An inner-layer drag called off: the fold it reworked gets its own line back.</summary>
    void UndoRefold()
    {
        if (revertingNode != null && m_refoldFrom != null) RefoldWithChildren(revertingNode, m_refoldFrom);
    }

    // ------------------------------------------------------------------ drags

    /// <summary>
    /// The fold line of a drag from <paramref name="start"/> to <paramref name="cur"/>: the perpendicular
    /// bisector, so the pressed point of the paper lands on the pointer; <paramref name="dir"/> points to
    /// the pointer, the side that turns.
    /// </summary>
    public static void LineFromPoints(Vector2 start, Vector2 cur, out Vector2 head, out Vector2 toe, out Vector2 dir)
    {
        var mid = (start + cur) / 2;
        dir = VectorMath.Normalize(cur - start);
        var p = new Vector2(dir.Y, -dir.X);
        head = mid;
        toe = mid - p;
    }

    /// <summary>One whole-stack fold as a finished drag from the first point to the second; false when it folded nothing.</summary>
    public bool FoldByPoint(Vector2 start, Vector2 end, bool is_forward = true)
    {
        Enter();
        try
        {
            var before = depth;
            if (!UsablePoint(start, "fold start") || !UsablePoint(end, "fold end")) return false;
            LineFromPoints(start, end, out var head, out var toe, out var dir);
            AddOperation(head, toe, dir, is_forward);
            ConfirmAddOperation();
            return depth > before;
        }
        finally
        {
            Exit();
        }
    }

    // ------------------------------------------------------------------ presses

    /// <summary>Squared drag length below which a drag changes nothing.</summary>
    public const double DeadZone = 1e-4;

    /// <summary>The mode of the press under way; idle between presses.</summary>
    public OrigamiOperationHandler.FoldHandlState pressMode = OrigamiOperationHandler.FoldHandlState.Idle;

    public Vector2 pressStart, pressCurrent;

    /// <summary>The press has left the dead zone: its fold is in the tree and later moves replace it.</summary>
    public bool lineSet;

    /// <summary>This press (or the hint folds since the last release) really folded the paper: only then it counts.</summary>
    public bool pressFolded;

    /// <summary>The folds in force and those undone since, for redo.</summary>
    public readonly FoldHistory history = new();

    /// <summary>
    /// How far from the sheet's centre, in world units, a press or drag point can make a fold: fifty
    /// sheets away. Beyond it float rounding puts the fold line anywhere, and a non-finite point has none.
    /// </summary>
    public const float MaxPointDistance = 10000f;

    /// <summary>Whether a fold can use the point; a point it cannot is logged.</summary>
    public bool UsablePoint(Vector2 p, string what)
    {
        if (float.IsFinite(p.X) && float.IsFinite(p.Y) && MathF.Abs(p.X) <= MaxPointDistance && MathF.Abs(p.Y) <= MaxPointDistance)
            return true;
        book.Warning($"fold: {what} ({p.X.ToString(CultureInfo.InvariantCulture)}, {p.Y.ToString(CultureInfo.InvariantCulture)}) is beyond what a fold can use; ignored");
        return false;
    }

    /// <summary>
    /// A press on the paper begins in <paramref name="mode"/> at <paramref name="start"/>. A start no fold
    /// can use is refused: the press stays idle and folds nothing. False then.
    /// </summary>
    public bool BeginPress(OrigamiOperationHandler.FoldHandlState mode, Vector2 start)
    {
        if (!UsablePoint(start, "press point"))
        {
            pressStart = pressCurrent = Vector2.Zero;
            pressMode = OrigamiOperationHandler.FoldHandlState.Idle;
            return false;
        }
        pressStart = pressCurrent = start;
        pressMode = mode;
        return true;
    }

    /// <summary>
    /// The pointer of the press is at <paramref name="current"/>: the first move out of the dead zone
    /// makes the fold, later moves replace its line. False inside the dead zone, for a refused press,
    /// and for a point no fold can use, which leaves the paper as the last usable point folded it.
    /// </summary>
    public bool UpdatePress(Vector2 current, bool is_forward)
    {
        Enter();
        try
        {
            if (!UsablePoint(current, "drag point")) return false;
            pressCurrent = current;
            if ((double)(current - pressStart).LengthSquared() < DeadZone) return false;
            LineFromPoints(pressStart, current, out var head, out var toe, out var dir);
            var before = depth;
            switch (pressMode)
            {
                case OrigamiOperationHandler.FoldHandlState.FoldAll:
                    if (lineSet)
                    {
                        ChangeLastOperation(head, toe, dir, is_forward);
                    }
                    else
                    {
                        BeginAction();
                        AddOperation(head, toe, dir, is_forward);
                        lineSet = true;
                        pressFolded |= depth > before;
                    }
                    break;
                case OrigamiOperationHandler.FoldHandlState.FoldTop:
                    if (lineSet)
                    {
                        ChangeLastOperationAndCheckFoldTop(head, toe, dir, is_forward);
                    }
                    else
                    {
                        BeginAction();
                        AddOperationOnlyTop(pressStart, head, toe, dir, is_forward);
                        lineSet = true;
                        // A press beside every piece folds nothing.
                        pressFolded |= depth > before;
                    }
                    break;
                case OrigamiOperationHandler.FoldHandlState.FoldInside:
                    if (lineSet)
                    {
                        ChangeOperationInLeaseChange(head, toe, dir, is_forward);
                    }
                    else
                    {
                        BeginAction();
                        pressFolded |= AddOperationInLeastChange(pressStart, head, toe, dir, is_forward);
                        lineSet = true;
                    }
                    break;
            }
            return true;
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>
    /// The press ends. A called-off drag takes its fold back. Returns the fold as made when it counts: a
    /// tap, a press that folded nothing or a called-off drag is no fold.
    /// </summary>
    public FoldRecord? EndPress(bool calledOff, bool is_forward)
    {
        Enter();
        try
        {
            var made = new FoldRecord(pressStart, pressCurrent, pressMode, is_forward);
            pressStart = pressCurrent = Vector2.Zero;
            switch (pressMode)
            {
                case OrigamiOperationHandler.FoldHandlState.FoldInside:
                    lineSet = false;
                    // Without the kept paper the reworked fold gets its own line back.
                    if (calledOff && pressFolded && m_pending == null) UndoRefold();
                    ClearLastOperationInLeaseChange();
                    break;
                case OrigamiOperationHandler.FoldHandlState.FoldTop:
                case OrigamiOperationHandler.FoldHandlState.FoldAll:
                    lineSet = false;
                    ConfirmAddOperation();
                    break;
            }
            // Only a fold this press made is taken back: one that folded nothing must not take an older one.
            if (calledOff && pressFolded)
            {
                if (m_pending != null)
                {
                    Restore(m_pending);
                    history.Sync(m_version);
                }
                else if (pressMode != OrigamiOperationHandler.FoldHandlState.FoldInside)
                {
                    RemoveLastRightNodes();
                }
            }
            var folded = pressFolded && !calledOff;
            releasedFolds = m_hintFolds + (folded ? 1 : 0);
            m_hintFolds = 0;
            if (folded && m_pending != null)
            {
                // Every mode alike, an inner-layer refold too: undo puts back the paper it was made on.
                history.Folded(made, 1, m_pending, m_version);
                m_pending = null;
            }
            else if (folded)
            {
                history.Forget();
            }
            m_pending?.Release();
            m_pending = null;
            pressFolded = false;
            pressMode = OrigamiOperationHandler.FoldHandlState.Idle;
            return folded ? made : (FoldRecord?)null;
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>
    /// One whole-stack fold from two world points as a hint makes it: a fold of its own in the history,
    /// counted by the release that follows. A fold that turns no paper over is taken back: it is no step.
    /// True when the fold was made.
    /// </summary>
    public bool HintFold(Vector2 start, Vector2 end, bool is_forward)
    {
        Enter();
        try
        {
            LineFromPoints(start, end, out var head, out var toe, out var dir);
            var made = false;
            if (lineSet)
            {
                ChangeLastOperation(head, toe, dir, is_forward);
            }
            else
            {
                BeginAction();
                var before = depth;
                AddOperation(head, toe, dir, is_forward);
                if (depth > before && !LastFoldTurnedPaper())
                {
                    book.Info("hint fold turns no paper over; it is taken back");
                    Restore(m_pending!);
                    history.Sync(m_version);
                }
                else if (depth > before)
                {
                    history.Folded(new FoldRecord(start, end, OrigamiOperationHandler.FoldHandlState.FoldAll, is_forward), 1, m_pending!, m_version);
                    m_pending = null;
                    m_hintFolds++;
                    made = true;
                }
                m_pending?.Release();
                m_pending = null;
            }
            ConfirmAddOperation();
            lineSet = false;
            pressStart = pressCurrent = Vector2.Zero;
            pressMode = OrigamiOperationHandler.FoldHandlState.Idle;
            return made;
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>Whether the last fold turned any paper over: a fold whose line misses the paper only stacks it again.</summary>
    public bool LastFoldTurnedPaper()
    {
        if (tree == null || depth == 0) return false;
        var turned = false;
        tree.TraverseOneDepthWithCheck(depth - 1, node =>
        {
            turned = node.HasRightChild();
            return !turned;
        });
        return turned;
    }

    /// <summary>
    /// Undoes the last fold unless a drag is making one right now; true when a fold went. A fold the
    /// history holds is taken back by putting back the paper it was made on, exactly; what it took off
    /// the counter is in <see cref="FoldHistory.lastUndoSteps"/>. With nothing to undo nothing changes,
    /// the redo list included.
    /// </summary>
    public bool Undo()
    {
        history.lastUndoSteps = 0;
        if (lineSet) return false;
        Enter();
        try
        {
            if (history.InSync(m_version) && history.TryPeekUndo(out var before, out _, out var steps))
            {
                var after = PaperSnapshot.Take(this);
                Restore(before);
                history.Undone(after, m_version);
                history.lastUndoSteps = steps;
                return true;
            }
            var d = depth;
            RemoveLastRightNodes();
            if (depth == d) return false;
            // A fold the history never saw: what it kept belongs to other paper.
            history.Forget();
            history.lastUndoSteps = 1;
            return true;
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>
    /// Makes again the fold undone last, exactly as it lay; false when there is none, a drag is under
    /// way, or the paper has changed since (the history is then cleared). <paramref name="takenBack"/>
    /// is never set now that a redo puts back the kept paper instead of folding again.
    /// </summary>
    public bool Redo(out FoldRecord fold, out int steps, out bool takenBack)
    {
        fold = default;
        steps = 0;
        takenBack = false;
        if (lineSet || !history.canRedo) return false;
        if (!history.InSync(m_version))
        {
            book.Warning("redo: the paper has changed since the undo; the redo list is cleared");
            history.Forget();
            return false;
        }
        Enter();
        try
        {
            history.TryPeekRedo(out var after, out fold, out steps);
            Restore(after);
            history.Redone(m_version);
            return true;
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>Folds released since the last release: the press's own and those of hints.</summary>
    public int releasedFolds { get; private set; }

    // Hint folds made since the last release; the release counts them, one step each.
    int m_hintFolds;

    // The paper as it was when the action under way began.
    PaperSnapshot? m_pending;

    /// <summary>A press or a hint is about to fold: the paper before it is kept for its undo.</summary>
    void BeginAction()
    {
        // Changed behind the history's back (commands called directly): what it kept no longer fits.
        if (!history.InSync(m_version)) history.Forget();
        history.Sync(m_version);
        m_pending?.Release();
        m_pending = PaperSnapshot.Take(this);
    }

    readonly HashSet<Node> m_reach = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Puts the paper of <paramref name="s"/> back. Pieces made since are hidden and let go; the pieces
    /// put back tell their views everything again.
    /// </summary>
    void Restore(PaperSnapshot s)
    {
        Enter();
        try
        {
            m_reach.Clear();
            tree?.TraverseAllWithCheck(c =>
            {
                m_reach.Add(c);
                return true;
            });
            var keep = new HashSet<Node>(ReferenceEqualityComparer.Instance);
            foreach (var r in s.records) keep.Add(r.node);
            foreach (var c in m_reach)
            {
                if (keep.Contains(c) || c.Data == null) continue;
                c.Data.visible = false;
                c.Data.polygon = null;
                Mark(c);
            }
            foreach (var r in s.records)
            {
                var node = r.node;
                var n = node.Data!;
                node.child_node[0] = r.left;
                node.child_node[1] = r.right;
                if (!ReferenceEquals(n.polygon, r.polygon)) n.polygon = r.polygon;
                n.localPose = r.localPose;
                n.fold_order = r.fold_order;
                n.fold_edgeid = r.fold_edgeid;
                n.fold_forward = r.fold_forward;
                n.fold_force_side = r.fold_force_side;
                n.fold_op = r.fold_op?.Copy();
                n.visible = r.visible;
                n.worldValid = n.inverseValid = false;
                // Its view object may have shown another piece since (one made in its slot while it was
                // out of the tree): it is told everything again. An undo costs about two drag frames.
                n.polygonChanged = true;
                n.viewPosed = false;
                n.viewSlot = -1;
                n.viewVisible = !n.visible;
                Mark(node);
            }
            tree = s.root;
            depth = s.depth;
            addingRoot = originTouchNode = revertingNode = null;
            m_addRefused = false;
            m_reach.Clear();
        }
        finally
        {
            Exit();
        }
    }

    // ------------------------------------------------------------------ reading

    /// <summary>
    /// Every shown piece, depth first with the staying part before the turned one, as the matcher and the
    /// tools read the paper.
    /// </summary>
    public void VisibleNodes(List<Node> into)
    {
        into.Clear();
        if (tree != null) CollectVisible(tree, into);
    }

    static void CollectVisible(Node node, List<Node> into)
    {
        var n = node.Data;
        if (n == null) return;
        if (n.visible && n.polygon?.m_points is { Count: > 0 }) into.Add(node);
        if (node.child_node[0] is { } l) CollectVisible(l, into);
        if (node.child_node[1] is { } r) CollectVisible(r, into);
    }
}
