namespace Crease.Engine;

/// <summary>Something attached to one scene object.</summary>
public abstract class Component
{
    SceneObject? m_gameObject;

    public SceneObject gameObject => m_gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public bool IsDestroyed { get; internal set; }

    internal void Attach(SceneObject owner) => m_gameObject = owner;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    internal bool m_awoken;

    /// <summary>Called once when the object is made (after its template or scene has been built) and active.</summary>
    internal virtual void InvokeAwake() => m_awoken = true;

    internal virtual void InvokeDestroy() { }
}
