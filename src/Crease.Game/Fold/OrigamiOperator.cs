namespace Crease.Game;

/// <summary>
/// One fold: a line and the side that stays. A forced operator ignores its line and puts every piece
/// wholly on <see cref="force_side"/>.
/// </summary>
public class OrigamiOperator
{
    /// <summary>Keeps every piece where it is: one left child with the same polygon, in front.</summary>
    public static readonly OrigamiOperator forceLeftForward = new(1, true);

    public Vector2 head_pos = new(-9999, 1);
    public Vector2 toe_pos = new(-9999, -1);

    /// <summary>True when folded while the front is seen: the turned part lands above what it covers.</summary>
    public bool is_forward = true;

    Vector2 _touch_dir = new(1, 0);
    readonly int _force_side;
    readonly float _rotate_ang = 180;

    public OrigamiOperator()
    {
    }

    public OrigamiOperator(int force_side, bool forward)
    {
        is_forward = forward;
        _force_side = force_side;
        _rotate_ang = force_side == 0 ? 180 : 0;
    }

    /// <summary>
    /// The unit normal of the current line on the side of the value set; set the two points first.
    /// A degenerate line gives the zero vector.
    /// </summary>
    public Vector2 touch_dir
    {
        get => _touch_dir;
        set
        {
            var e = head_pos - toe_pos;
            var n = new Vector2(e.Y, -e.X);
            if (Vector2.Dot(n, value) < 0) n = -n;
            _touch_dir = VectorMath.Normalize(n);
        }
    }

    public int force_side => _force_side;

    /// <summary>Degrees the turned part is rotated about the line: 180 for a real fold, 0 for a forced one.</summary>
    public float rotate_ang => _rotate_ang;

    public bool has_force_side() => _force_side != 0;

    public static OrigamiOperator getForceOp(int side, bool forward) => new(side, forward);

    /// <summary>An exact copy: nodes write their stored fold in place, so a kept one must be its own.</summary>
    internal OrigamiOperator Copy() => new(_force_side, is_forward)
    {
        head_pos = head_pos,
        toe_pos = toe_pos,
        _touch_dir = _touch_dir,
    };

    /// <summary>This fold in the local frame of <paramref name="trans"/>; the copy is always a real fold.</summary>
    public OrigamiOperator TransformToLocal(Transform trans) => TransformBy(trans.worldToLocalMatrix);

    /// <summary>A fold stored in the local frame of <paramref name="trans"/>, back in world coordinates.</summary>
    public OrigamiOperator TransformToWorld(Transform trans) => TransformBy(trans.localToWorldMatrix);

    /// <summary>Points by the full matrix, the side by its rotation and scale; z is dropped.</summary>
    internal OrigamiOperator TransformBy(in Matrix4x4 m)
    {
        var op = new OrigamiOperator
        {
            head_pos = Point(head_pos, m),
            toe_pos = Point(toe_pos, m),
        };
        op.touch_dir = Direction(_touch_dir, m);
        op.is_forward = is_forward;
        return op;
    }

    /// <summary>The same by a 2D pose.</summary>
    internal OrigamiOperator TransformBy(in Matrix3x2 m)
    {
        var op = new OrigamiOperator
        {
            head_pos = Vector2.Transform(head_pos, m),
            toe_pos = Vector2.Transform(toe_pos, m),
        };
        op.touch_dir = Vector2.TransformNormal(_touch_dir, m);
        op.is_forward = is_forward;
        return op;
    }

    /// <summary>
    /// The same written into <paramref name="target"/> when it is a real fold, so a node refolded every
    /// frame keeps one operator; otherwise a new one.
    /// </summary>
    internal OrigamiOperator TransformInto(OrigamiOperator? target, in Matrix3x2 m)
    {
        if (target == null || target.has_force_side() || ReferenceEquals(target, this)) return TransformBy(m);
        var dir = Vector2.TransformNormal(_touch_dir, m);
        target.head_pos = Vector2.Transform(head_pos, m);
        target.toe_pos = Vector2.Transform(toe_pos, m);
        target.touch_dir = dir;
        target.is_forward = is_forward;
        return target;
    }

    internal static Vector2 Point(Vector2 p, in Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(p, 0), m);
        return new Vector2(v.X, v.Y);
    }

    internal static Vector2 Direction(Vector2 d, in Matrix4x4 m)
    {
        var v = Vector3.TransformNormal(new Vector3(d, 0), m);
        return new Vector2(v.X, v.Y);
    }
}
