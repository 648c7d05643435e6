using System.Numerics;
using Crease.Engine;
using Material = Crease.Engine.Material;
using Mesh = Crease.Engine.Mesh;

namespace Crease;

/// <summary>
/// One mesh to draw: the mesh, its object's world matrix, the index of its material in the snapshot, and
/// its group: the walk index of the item of its parent object (a piece's band names its paper), or its
/// own, or -1 for none; a group is told hidden or not as a whole.
/// </summary>
readonly record struct MeshItem(Mesh mesh, Matrix4x4 world, int material, int group = -1);

/// <summary>
/// What the scene shows this frame, gathered in one walk without drawing anything: the active cameras,
/// the meshes of active objects whose drawer is enabled (in scene order, grouped by material when drawn),
/// and the polylines. The walk also feeds a hash of all of it, which tells the host whether to redraw.
/// </summary>
sealed class SceneSnapshot
{
    public readonly List<Camera> cameras = new();
    public readonly List<MeshItem> items = new();

    /// <summary>Materials in the order they were first met, as the meshes are drawn.</summary>
    public readonly List<Material> materials = new();

    public readonly List<LineRenderer> lines = new();

    readonly Dictionary<Material, int> m_materialIndex = new(ReferenceEqualityComparer.Instance);
    (float depth, int order)[] m_keys = Array.Empty<(float, int)>();
    MeshItem[] m_sorted = Array.Empty<MeshItem>();

    public void Take(ref FrameHash hash)
    {
        items.Clear();
        materials.Clear();
        lines.Clear();
        m_materialIndex.Clear();

        Camera.GetAllCameras(cameras);
        hash.Add(cameras.Count);
        foreach (var cam in cameras)
        {
            hash.AddIdentity(cam);
            hash.Add(cam.worldToCameraMatrix);
            hash.Add(cam.projectionMatrix);
            hash.Add(cam.backgroundColor);
        }

        var roots = Engine.Engine.Roots;
        for (var i = 0; i < roots.Count; i++) Walk(roots[i].transform, Matrix4x4.Identity, -1, ref hash);
        hash.Add(items.Count);

        foreach (var mat in materials)
        {
            hash.AddIdentity(mat);
            hash.Add(mat.shader);
            hash.Add(mat.mainTexture);
            hash.Add(mat.GetColor("_Color"));
            hash.Add(mat.GetColor("_Color2"));
            hash.Add(mat.GetColor("_EdgeColor"));
        }

        var drawables = Engine.Engine.LateDrawables;
        for (var i = 0; i < drawables.Count; i++)
            if (drawables[i] is LineRenderer { enabled: true } lr && lr.gameObject.activeInHierarchy && lr.positionCount >= 2)
                lines.Add(lr);
        lines.Sort((x, y) => x.sortingOrder.CompareTo(y.sortingOrder));
        hash.Add(lines.Count);
        foreach (var lr in lines)
        {
            hash.AddIdentity(lr);
            hash.Add(lr.loop);
            hash.Add(lr.startWidth);
            hash.Add(lr.startColor);
            hash.Add(lr.useWorldSpace);
            if (!lr.useWorldSpace) hash.Add(lr.transform.localToWorldMatrix);
            hash.Add(lr.positionCount);
            for (var k = 0; k < lr.positionCount; k++) hash.Add(lr.GetPosition(k));
        }
    }

    /// <summary>
    /// Puts the meshes nearest to the camera first, so that a software GL's early depth test throws away
    /// the hidden layers of a stack instead of shading them. With the depth test on and opaque paper the
    /// picture does not depend on the order; meshes at the same depth keep their scene order, so ties
    /// come out as before.
    /// </summary>
    public void SortFrontToBack(in Matrix4x4 viewProj)
    {
        var n = items.Count;
        if (m_keys.Length < n)
        {
            m_keys = new (float, int)[n];
            m_sorted = new MeshItem[n];
        }
        for (var i = 0; i < n; i++)
        {
            // The depth of the mesh's origin in clip space: the paper's meshes are flat at their origin's depth.
            var m = items[i].world * viewProj;
            m_keys[i] = (m.M44 != 0 ? m.M43 / m.M44 : m.M43, i);
        }
        // Through a kept delegate: a comparer object would be wrapped in a new one on every sort.
        m_keys.AsSpan(0, n).Sort(s_depthOrder);
        for (var i = 0; i < n; i++) m_sorted[i] = items[m_keys[i].order];
        for (var i = 0; i < n; i++) items[i] = m_sorted[i];
    }

    static readonly Comparison<(float depth, int order)> s_depthOrder = (a, b) =>
    {
        var c = a.depth.CompareTo(b.depth);
        return c != 0 ? c : a.order.CompareTo(b.order);
    };

    void Walk(Transform t, in Matrix4x4 parentWorld, int parentItem, ref FrameHash hash)
    {
        var o = t.gameObject;
        if (!o.activeSelf || o.IsDestroyed) return;
        // Parents first, so each world matrix costs one product instead of a walk up the tree.
        var world = t.localMatrix * parentWorld;
        var drawer = o.GetComponent<MeshRenderer>();
        var own = -1;
        if (drawer is { enabled: true, sharedMaterial: { } mat } && o.GetComponent<MeshFilter>()?.mesh is { } mesh)
        {
            if (!m_materialIndex.TryGetValue(mat, out var m))
            {
                m = materials.Count;
                materials.Add(mat);
                m_materialIndex.Add(mat, m);
            }
            own = items.Count;
            items.Add(new MeshItem(mesh, world, m, parentItem >= 0 ? parentItem : own));
            hash.AddIdentity(mesh);
            hash.Add(mesh.version);
            hash.Add(world);
            hash.Add(m);
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], world, own, ref hash);
    }
}
