namespace Crease.Engine;

/// <summary>
/// Pose of a scene object relative to its parent. Row-vector convention of System.Numerics:
/// world = local · parent's world.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> m_children = new();
    Vector3 m_localPosition;
    Quaternion m_localRotation = Quaternion.Identity;
    Vector3 m_localScale = Vector3.One;

    internal Transform(SceneObject owner) => gameObject = owner;

    public SceneObject gameObject { get; }
    public Transform? parent { get; private set; }
    public int childCount => m_children.Count;
    /// <summary>The children, walked without an enumerator on the heap: UI and views walk them every frame.</summary>
    public Children children => new(m_children);
    public string name => gameObject.name;

    public Vector3 localPosition { get => m_localPosition; set { m_localPosition = value; Invalidate(); } }
    public Quaternion localRotation { get => m_localRotation; set { m_localRotation = Quaternion.Normalize(value); Invalidate(); } }
    public Vector3 localScale { get => m_localScale; set { m_localScale = value; Invalidate(); } }

    // World pose, kept until this object or one above it moves. Computed exactly as the plain
    // recursion would (local · parent's world), so a cached value is the same to the last bit.
    const int WorldMatrixValid = 1, WorldInverseValid = 2, WorldRotationValid = 4;
    int m_valid;
    Matrix4x4 m_world;
    Matrix4x4 m_worldInverse;
    Quaternion m_worldRotation;

    // A child's cache is only ever valid where its parent's is, so an object with nothing valid has
    // no valid descendant and the walk stops there.
    void Invalidate()
    {
        if (m_valid == 0) return;
        m_valid = 0;
        var children = m_children;
        for (var i = 0; i < children.Count; i++) children[i].Invalidate();
    }

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if ((m_valid & WorldMatrixValid) == 0)
            {
                m_world = parent is null ? localMatrix : localMatrix * parent.localToWorldMatrix;
                m_valid |= WorldMatrixValid;
            }
            return m_world;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if ((m_valid & WorldInverseValid) == 0)
            {
                Matrix4x4.Invert(localToWorldMatrix, out m_worldInverse);
                m_valid |= WorldInverseValid;
            }
            return m_worldInverse;
        }
    }

    public Vector3 position
    {
        get => parent is null ? m_localPosition : Vector3.Transform(m_localPosition, parent.localToWorldMatrix);
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if ((m_valid & WorldRotationValid) == 0)
            {
                m_worldRotation = parent is null ? m_localRotation : Quaternion.Normalize(parent.rotation * m_localRotation);
                m_valid |= WorldRotationValid;
            }
            return m_worldRotation;
        }
        set => localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    /// <summary>Rotation only, as for a direction of unit length.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Conjugate(rotation));

    /// <summary>Rotation and scale, as for an offset between two points.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>Turns the object by <paramref name="angle"/> degrees about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var n = VectorMath.Normalize(axis);
        // No axis, no turn: a zero axis would give a quaternion that shrinks the offset.
        if (n == Vector3.Zero) return;
        var q = Quaternion.CreateFromAxisAngle(n, angle * MathF.PI / 180f);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    /// <summary>Re-parents; by default the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException("a transform cannot become its own ancestor");
        var p = position;
        var r = rotation;
        if (parent is null) Engine.RemoveRoot(gameObject);
        else parent.m_children.Remove(this);
        parent = newParent;
        Invalidate();
        if (parent is null) Engine.AddRoot(gameObject);
        else parent.m_children.Add(this);
        if (worldPositionStays)
        {
            position = p;
            rotation = r;
        }
        // Moved out from under an inactive parent: components that waited for that wake now.
        if (gameObject.activeInHierarchy) Engine.AwakePendingIn(gameObject);
    }

    public Transform GetChild(int index) => m_children[index];

    /// <summary>A direct child by name, or a path "a/b".</summary>
    public Transform? Find(string path)
    {
        // Segment by segment on the path itself: layouts look children up every frame.
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t.m_children)
                if (part.SequenceEqual(c.gameObject.name)) { next = c; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    internal void DetachChildForDestroy(Transform child) => m_children.Remove(child);
}

/// <summary>A transform's children as a read-only list whose enumerator is a struct.</summary>
public readonly struct Children : IReadOnlyList<Transform>
{
    readonly List<Transform> m_list;

    internal Children(List<Transform> list) => m_list = list;

    public int Count => m_list.Count;

    public Transform this[int index] => m_list[index];

    public List<Transform>.Enumerator GetEnumerator() => m_list.GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => m_list.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => m_list.GetEnumerator();
}
