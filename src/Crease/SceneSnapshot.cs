using System.Numerics;
using Crease.Engine;
using Material = Crease.Engine.Material;
using Mesh = Crease.Engine.Mesh;

namespace Crease;

/// <summary>One mesh to draw: the mesh, its object's world matrix and the index of its material in the snapshot.</summary>
readonly record struct MeshItem(Mesh mesh, Matrix4x4 world, int material);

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

    public void Take(ref FrameHash hash)
    {
        cameras.Clear();
        items.Clear();
        materials.Clear();
        lines.Clear();
        m_materialIndex.Clear();

        cameras.AddRange(Camera.allCameras);
        hash.Add(cameras.Count);
        foreach (var cam in cameras)
        {
            hash.AddIdentity(cam);
            hash.Add(cam.worldToCameraMatrix);
            hash.Add(cam.projectionMatrix);
            hash.Add(cam.backgroundColor);
        }

        var roots = Engine.Engine.Roots;
        for (var i = 0; i < roots.Count; i++) Walk(roots[i].transform, Matrix4x4.Identity, ref hash);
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

    void Walk(Transform t, in Matrix4x4 parentWorld, ref FrameHash hash)
    {
        var o = t.gameObject;
        if (!o.activeSelf || o.IsDestroyed) return;
        // Parents first, so each world matrix costs one product instead of a walk up the tree.
        var world = t.localMatrix * parentWorld;
        var drawer = o.GetComponent<MeshRenderer>();
        if (drawer is { enabled: true, sharedMaterial: { } mat } && o.GetComponent<MeshFilter>()?.mesh is { } mesh)
        {
            if (!m_materialIndex.TryGetValue(mat, out var m))
            {
                m = materials.Count;
                materials.Add(mat);
                m_materialIndex.Add(mat, m);
            }
            items.Add(new MeshItem(mesh, world, m));
            hash.AddIdentity(mesh);
            hash.Add(mesh.version);
            hash.Add(world);
            hash.Add(m);
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], world, ref hash);
    }
}
