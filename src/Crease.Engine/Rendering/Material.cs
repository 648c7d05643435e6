namespace Crease.Engine;

/// <summary>A shader by name, named colours and a texture. Shared between drawers.</summary>
public sealed class Material
{
    readonly Dictionary<string, Color> m_colors = new();

    public Material(string shader) => this.shader = shader;

    /// <summary>The host's shader: "paper" (two-sided paper with band) or "unlit".</summary>
    public string shader { get; set; }

    /// <summary>Path of a texture under content/, or null.</summary>
    public string? mainTexture { get; set; }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public void SetColor(string name, Color c) => m_colors[name] = c;

    public Color GetColor(string name) => m_colors.TryGetValue(name, out var c) ? c : Color.white;

    public bool HasProperty(string name) => m_colors.ContainsKey(name);

    public IReadOnlyDictionary<string, Color> colors => m_colors;
}
