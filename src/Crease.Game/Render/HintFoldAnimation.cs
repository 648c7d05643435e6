namespace Crease.Game;

using Node = JBinaryTree<OrigamiOperationNode>;

/// <summary>
/// Shows the folds a hint made, one after the other: each flap turns over about its fold line, in the
/// views only. The model is final the moment the hint has folded (counts, match, what a press finds);
/// this only holds the pieces' poses back for a moment and lets them catch up. Anything that changes
/// the paper, or a press on it, ends the show at once with every view as the model has it.
/// </summary>
public sealed class HintFoldAnimation : Behaviour
{
    /// <summary>The longest a single fold turns, and the most all of a hint's folds take together.</summary>
    public const float FoldSeconds = 0.4f;
    public const float MostSeconds = 1.6f;

    /// <summary>How far the cameras step back while a flap stands up, so that no part of it leaves the depth range.</summary>
    const float CameraPush = 400f;

    /// <summary>A turning flap stays this far above the highest layer, so the paper under it never shows through.</summary>
    const float FlapLift = 0.6f;

    public OrigamiOperationCalculator? calculator;
    public OrigamiOperationHandler? handler;
    public Camera[] cameras = Array.Empty<Camera>();

    readonly List<(Node node, Matrix3x2 pose)> m_nodes = new();
    readonly List<PolygonJitter> m_jitters = new();
    (Camera cam, Vector3 position, float far)[] m_cameras = Array.Empty<(Camera, Vector3, float)>();
    int m_folds;
    float m_perFold;
    float m_elapsed;
    Node? m_root;
    int m_depth;

    /// <summary>Whether a hint's folds are being shown.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>The fold being shown (1 … the hint's folds) and how far it has turned (0 … 1).</summary>
    public (int fold, float turned) progress => isPlaying
        ? (Math.Min(m_folds, 1 + (int)(m_elapsed / m_perFold)), Math.Clamp(m_elapsed / m_perFold - (int)(m_elapsed / m_perFold), 0, 1))
        : (0, 1);

    /// <summary>Shows the last <paramref name="folds"/> folds of the paper as it is now, made on the bare sheet.</summary>
    public void Play(int folds)
    {
        Finish();
        var model = calculator?.model;
        if (model?.tree is null || folds <= 0) return;
        m_folds = Math.Min(folds, model.depth);
        if (m_folds <= 0) return;
        m_perFold = MathF.Min(FoldSeconds, MostSeconds / m_folds);
        m_elapsed = 0;
        m_root = model.tree;
        m_depth = model.depth;
        m_nodes.Clear();
        m_jitters.Clear();
        Collect(model.tree);
        if (m_nodes.Any(n => n.node.Data?.trans is null))
        {
            m_nodes.Clear();
            return;
        }
        isPlaying = true;
        Log.Info($"hint show: {m_folds} {(m_folds == 1 ? "fold" : "folds")}");
        // The layers' depths are set here while the show runs; a jitter writing them under a turning parent would move its piece.
        foreach (var (node, _) in m_nodes)
            if (node.Data?.trans?.gameObject.GetComponent<PolygonJitter>() is { enabled: true } j)
            {
                j.enabled = false;
                m_jitters.Add(j);
            }
        m_cameras = cameras.Where(c => c != null && !c.IsDestroyed)
            .Select(c => (c, c.transform.position, c.farClipPlane)).ToArray();
        foreach (var (cam, position, far) in m_cameras)
        {
            cam.transform.position = position + cam.transform.forward * CameraPush;
            cam.farClipPlane = far + CameraPush;
        }
        Apply();
    }

    void Collect(Node node)
    {
        if (node.Data is { } d) m_nodes.Add((node, d.localPose));
        foreach (var c in node.child_node)
            if (c != null) Collect(c);
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        if (Stale())
        {
            Log.Info("hint show gives way");
            Finish();
            return;
        }
        m_elapsed += Time.deltaTime;
        if (m_elapsed >= m_perFold * m_folds)
        {
            Finish();
            Log.Info("hint show ended");
            return;
        }
        Apply();
    }

    protected override void OnDestroy() => Finish();

    /// <summary>The paper changed under the show, or the player pressed on it: the show gives way.</summary>
    bool Stale()
    {
        var model = calculator?.model;
        if (model is null || !ReferenceEquals(model.tree, m_root) || model.depth != m_depth) return true;
        if (handler is { isPlayerPressing: true }) return true;
        foreach (var (node, pose) in m_nodes)
            if (node.Data is not { } d || d.localPose != pose || d.trans is null || d.trans.gameObject.IsDestroyed) return true;
        return false;
    }

    /// <summary>Every view back as the model has it, the layers' depths and the cameras as they were.</summary>
    public void Finish()
    {
        if (!isPlaying) return;
        isPlaying = false;
        foreach (var (node, _) in m_nodes)
            if (node.Data is { trans: { } t } d && !t.gameObject.IsDestroyed) OrigamiOperationCalculator.SetPose(t, d.localPose);
        foreach (var j in m_jitters)
            if (!j.IsDestroyed) j.enabled = j.m_bShow;
        foreach (var (cam, position, far) in m_cameras)
        {
            if (cam.IsDestroyed) continue;
            cam.transform.position = position;
            cam.farClipPlane = far;
        }
        m_nodes.Clear();
        m_jitters.Clear();
        m_cameras = Array.Empty<(Camera, Vector3, float)>();
    }

    void Apply()
    {
        var (fold, turned) = progress;
        // The first of the hint's folds is fold level depth − folds + 1 of the tree.
        var slot = m_depth - m_folds + fold;
        var eased = turned * turned * (3 - 2 * turned);
        Node? turning = null;
        foreach (var (node, pose) in m_nodes)
        {
            var t = node.Data!.trans!;
            var level = node.Depth;
            if (level < slot || !IsMirror(pose) || level <= m_depth - m_folds)
            {
                OrigamiOperationCalculator.SetPose(t, pose);
            }
            else if (level > slot)
            {
                OrigamiOperationCalculator.SetPose(t, Matrix3x2.Identity);
            }
            else
            {
                TurnAbout(t, node, pose, MathF.PI * eased);
                turning = node;
            }
        }
        // The layers keep their places in the stack; the turning flap and what it carries stay on top.
        var top = 0f;
        foreach (var j in m_jitters) top = MathF.Max(top, LayerZ(j));
        foreach (var j in m_jitters)
        {
            if (!j.m_bShow) continue;
            var lift = LayerZ(j) + (turning != null && Under(j.transform, turning.Data!.trans!) ? top + FlapLift : 0);
            var p = j.transform.position;
            j.transform.position = new Vector3(p.X, p.Y, p.Z + lift);
        }
    }

    static float LayerZ(PolygonJitter j) => -(j.m_offset * j.m_polygon_depth);

    static bool Under(Transform t, Transform ancestor)
    {
        for (var a = t; a != null; a = a.parent)
            if (ReferenceEquals(a, ancestor)) return true;
        return false;
    }

    static bool IsMirror(in Matrix3x2 m) => m.M11 * m.M22 - m.M12 * m.M21 < 0;

    /// <summary>
    /// Turns a flap about the line its mirror pose reflects across, by <paramref name="angle"/> (π is the
    /// mirror itself), standing it up towards the front of the table.
    /// </summary>
    static void TurnAbout(Transform t, Node node, in Matrix3x2 mirror, float angle)
    {
        var phi = MathF.Atan2(mirror.M12, mirror.M11) / 2;
        var axis = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0);
        var shift = new Vector2(mirror.M31, mirror.M32);
        // The mirror's shift is twice the foot of the line on the normal through the origin.
        var onLine = new Vector3(shift / 2, 0);
        var normal = new Vector2(-axis.Y, axis.X);
        var side = Vector2.Dot(Centre(node.Data!.polygon) - shift / 2, normal) >= 0 ? 1f : -1f;
        // Up in the parent's frame is down on the table when the parent lies turned over.
        var parentUp = t.parent is null ? 1f : MathF.Sign(Vector3.TransformNormal(Vector3.UnitZ, t.parent.localToWorldMatrix).Z);
        if (parentUp == 0) parentUp = 1;
        var q = Quaternion.CreateFromAxisAngle(axis, angle * side * parentUp);
        t.localRotation = q;
        t.localPosition = onLine - Vector3.Transform(onLine, q);
    }

    static Vector2 Centre(PolygonData? p)
    {
        var points = p?.m_points;
        if (points is null || points.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var q in points) sum += q.position;
        return sum / points.Count;
    }
}
