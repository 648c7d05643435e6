namespace Crease.Game;

/// <summary>The template every layer object is cloned from: a mesh slot and a drawer with a material of its own.</summary>
public static class PolygonLayerTemplate
{
    public static Template Create() => new("layer", parent =>
    {
        var o = new SceneObject("layer", parent);
        o.AddComponent<MeshFilter>();
        // A fresh material per clone: each layer shows its own colour by depth.
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material("unlit");
        return o;
    });
}
