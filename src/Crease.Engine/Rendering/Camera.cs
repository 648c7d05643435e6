namespace Crease.Engine;

/// <summary>
/// An orthographic camera posed by its transform, looking along its own −z. Its world-to-camera
/// matrix follows the transform unless a matrix has been set.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    Matrix4x4? m_worldToCamera;

    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 100f;

    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.2f, 0.2f, 0.2f);

    /// <summary>Cameras draw in increasing depth order.</summary>
    public int depth;

    /// <summary>Width over height of the screen.</summary>
    public float aspect => Screen.height > 0 ? Screen.width / (float)Screen.height : 1f;

    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            if (m_worldToCamera is { } m) return m;
            // The pose without scale: a camera's scale does not stretch what it sees.
            var pose = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
        set => m_worldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => m_worldToCamera = null;

    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            Matrix4x4.Invert(worldToCameraMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>The first active camera tagged as main, or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in Engine.Cameras)
                if (c.isActiveAndEnabled && c.gameObject.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>Every active camera in draw order.</summary>
    public static List<Camera> allCameras
    {
        get
        {
            var list = new List<Camera>();
            GetAllCameras(list);
            return list;
        }
    }

    /// <summary><see cref="allCameras"/> into <paramref name="into"/>, cleared first: the drawer asks every frame.</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in Engine.Cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            // Inserted after every camera of the same depth or less: cameras of equal depth draw in creation order.
            var at = into.Count;
            while (at > 0 && into[at - 1].depth > c.depth) at--;
            into.Insert(at, c);
        }
    }

    /// <summary>Screen pixels (origin bottom left) and a distance in front of the camera, to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var cam = ScreenToCameraPlane(screen.X, screen.Y);
        return Vector3.Transform(new Vector3(cam, -screen.Z), cameraToWorldMatrix);
    }

    /// <summary>The ray through a screen point, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var cam = ScreenToCameraPlane(screen.X, screen.Y);
        var toWorld = cameraToWorldMatrix;
        var origin = Vector3.Transform(new Vector3(cam, -nearClipPlane), toWorld);
        var dir = VectorMath.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, toWorld));
        return new Ray(origin, dir);
    }

    /// <summary>A world point to screen pixels; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        var halfH = orthographicSize;
        var halfW = orthographicSize * aspect;
        var sx = (c.X / halfW * 0.5f + 0.5f) * Screen.width;
        var sy = (c.Y / halfH * 0.5f + 0.5f) * Screen.height;
        return new Vector3(sx, sy, -c.Z);
    }

    /// <summary>OpenGL-style orthographic projection (clip z in −1 … 1) for the camera space above.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            var halfH = orthographicSize;
            var halfW = orthographicSize * aspect;
            var n = nearClipPlane;
            var f = farClipPlane;
            return new Matrix4x4(
                1f / halfW, 0, 0, 0,
                0, 1f / halfH, 0, 0,
                0, 0, -2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
    }

    Vector2 ScreenToCameraPlane(float sx, float sy)
    {
        var w = Math.Max(1, Screen.width);
        var h = Math.Max(1, Screen.height);
        var nx = sx / w * 2f - 1f;
        var ny = sy / h * 2f - 1f;
        return new Vector2(nx * orthographicSize * aspect, ny * orthographicSize);
    }
}
