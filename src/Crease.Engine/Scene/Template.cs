namespace Crease.Engine;

/// <summary>A function that builds a fresh object tree; cloning the template calls it.</summary>
public sealed class Template
{
    readonly Func<Transform?, SceneObject> m_build;

    public Template(string name, Func<Transform?, SceneObject> build)
    {
        Name = name;
        m_build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(Transform? parent = null)
    {
        using (Engine.BeginBuild())
            return m_build(parent);
    }
}
