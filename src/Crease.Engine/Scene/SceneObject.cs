/*
 * Builds and searches a tree of named objects, each owning one transform and a list of components.
 * The tree's links live in the transforms, while parentless objects are registered with Engine as
 * roots, so searches start there or at a given object and recurse through transform.children.
 * Whether an object counts as active depends on its whole parent chain, and switching one on asks
 * Engine to wake components still waiting. Destruction runs bottom-up through the subtree, then
 * unlinks its top.
 */
namespace Crease.Engine;

/// <summary>An object in the scene: name, tag, active flag, one transform and its components.</summary>
public sealed class SceneObject
{
    /// <summary>
    /// Append-only: a destroyed component stays in the list with its flag set, so lookups here test
    /// IsDestroyed.
    /// </summary>
    readonly List<Component> m_components = new();
    bool m_activeSelf = true;

    public SceneObject(string name = "object", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        // The transform must exist by now, since both branches lead back to it. With
        // worldPositionStays false the new object keeps its identity local pose and so sits at the
        // parent's origin, not the world's.
        if (parent is null) Engine.AddRoot(this);
        else transform.SetParent(parent, worldPositionStays: false);
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }
    public bool IsDestroyed { get; private set; }
    /// <summary>The components, walked without an enumerator on the heap: the UI walks them every frame.</summary>
    public Components components => new(m_components);

    /// <summary>Kept when another scene is loaded.</summary>
    public bool persistent { get; internal set; }

    public bool activeSelf => m_activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            // Starts at this object, so one switched-off ancestor is enough: an active child under
            // an inactive parent yields false.
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.m_activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (m_activeSelf == value) return;
        // Stored before the test below, which reads it. Under an inactive parent nothing wakes
        // yet; switching that parent on later does it.
        m_activeSelf = value;
        if (value && activeInHierarchy) Engine.AwakePendingIn(this);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        // Attached and listed before Engine hears of it, so the component is already found by
        // GetComponent at that point.
        c.Attach(this);
        m_components.Add(c);
        Engine.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // Matches base classes and interfaces too; the earliest added wins.
        foreach (var c in m_components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        // Also reached when this object is switched off, but then each child fails the same test
        // and the result is null.
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            // An inactive object ends the walk for its whole subtree. Otherwise parents precede
            // children: a root with children A and B, and A1 under A, gives root, A, A1, B.
            if (!inactive && !o.activeInHierarchy) return;
            foreach (var c in o.m_components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in o.transform.children) Collect(child.gameObject, into, inactive);
        }
    }

    /// <summary>The first active object with this name anywhere in the scene, depth first.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var root in Engine.Roots)
        {
            var hit = FindIn(root, name);
            if (hit != null) return hit;
        }
        return null;

        static SceneObject? FindIn(SceneObject o, string n)
        {
            if (!o.activeInHierarchy) return null;
            if (o.name == n) return o;
            foreach (var c in o.transform.children)
            {
                var hit = FindIn(c.gameObject, n);
                if (hit != null) return hit;
            }
            return null;
        }
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var o in Engine.AllObjects())
            if (o.activeInHierarchy && o.tag == tag) return o;
        return null;
    }

    /// <summary>Clones a template: calls its builder and wakes the new tree once it is complete.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    /// <summary>Removes the object and its children now; their behaviours get their destroyed call.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyTree();
        if (obj.transform.parent is null) Engine.RemoveRoot(obj);
        else obj.transform.parent.DetachChildForDestroy(obj.transform);
    }

    public static void DontDestroyOnLoad(SceneObject obj)
    {
        // Only the topmost ancestor is marked, so the whole tree stays, including siblings of the
        // object passed in.
        var root = obj;
        while (root.transform.parent != null) root = root.transform.parent.gameObject;
        root.persistent = true;
    }

    void DestroyTree()
    {
        // Children go first, over a copy, because a destroy callback may change the list being
        // walked.
        foreach (var child in transform.children.ToArray()) child.gameObject.DestroyTree();
        IsDestroyed = true;
        foreach (var c in m_components.ToArray())
        {
            if (c.IsDestroyed) continue;
            // Set before the callback, so lookups made inside it no longer return this component.
            c.IsDestroyed = true;
            // A component that never woke gets no destroy callback, but Engine is still told
            // below.
            if (c.m_awoken)
            {
                try
                {
                    c.InvokeDestroy();
                }
                catch (Exception e)
                {
                    // The rest of the tree still has to go.
                    Engine.LogFailure(c, "OnDestroy", e);
                }
            }
            Engine.OnComponentDestroyed(c);
        }
    }

    public override string ToString() => name;
}

/// <summary>An object's components as a read-only list whose enumerator is a struct.</summary>
public readonly struct Components : IReadOnlyList<Component>
{
    /// <summary>
    /// The owner's live list, not a copy: adding a component during a foreach makes the enumerator
    /// throw.
    /// </summary>
    readonly List<Component> m_list;

    internal Components(List<Component> list) => m_list = list;

    public int Count => m_list.Count;

    public Component this[int index] => m_list[index];

    /// <summary>
    /// foreach binds to this overload; going through the interface versions below boxes the struct.
    /// </summary>
    public List<Component>.Enumerator GetEnumerator() => m_list.GetEnumerator();

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => m_list.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => m_list.GetEnumerator();
}
