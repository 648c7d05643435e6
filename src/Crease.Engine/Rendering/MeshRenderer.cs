namespace Crease.Engine;

/// <summary>Draws the object's mesh with a shared material while enabled.</summary>
public sealed class MeshRenderer : Component
{
    public bool enabled { get; set; } = true;
    public Material? sharedMaterial { get; set; }
    public Material? material { get => sharedMaterial; set => sharedMaterial = value; }
}
