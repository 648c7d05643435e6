/*
 * Checks how an orthographic camera maps between screen pixels, world points and rays, and how the
 * engine picks and orders its cameras. The mapping tests place a camera, then compare its
 * conversions with numbers worked out from its position, half height and the screen's aspect. The
 * selection tests switch cameras on and off and read Camera.main or Camera.allCameras. Screen and
 * the set of cameras are shared state, so the constructor renews them before a test runs.
 */
using System.Numerics;

namespace Crease.Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// One test changes Screen, while the numbers in the others need a 540 × 960 screen: aspect
    /// 0.5625, and so a half width of 5 · 0.5625 = 2.8125.
    /// </summary>
    public CameraTests() => GameContext.Fresh();

    /// <summary>
    /// The size is half the visible height: 5 shows 10 world units from bottom to top. Cameras are
    /// tagged as main unless the caller passes another tag.
    /// </summary>
    static Camera MakeCamera(string name, Vector3 position, string tag = Camera.MainCameraTag, float size = 5)
    {
        var o = new SceneObject(name) { tag = tag };
        o.transform.position = position;
        var cam = o.AddComponent<Camera>();
        cam.orthographicSize = size;
        return cam;
    }

    [Theory]
    [InlineData(540, 960, 0.5625f)]
    [InlineData(1000, 500, 2f)]
    [InlineData(800, 800, 1f)]
    public void TheAspectComesFromTheScreenAndSetsTheVisibleWidth(int width, int height, float aspect)
    {
        Screen.width = width;
        Screen.height = height;
        // At y = 4 the view spans y from −1 to 9 whatever the aspect; only the width follows it.
        // For 1000 × 500 the right edge is 3 + 5 · 2 = 13. Depth 10 from z = 10 lands on z = 0.
        var cam = MakeCamera("cam", new Vector3(3, 4, 10));

        Assert.Equal(aspect, cam.aspect, 5);
        Approx.Equal(new Vector3(3 + 5 * aspect, 9, 0), cam.ScreenToWorldPoint(new Vector3(width, height, 10)));
        Approx.Equal(new Vector3(3 - 5 * aspect, -1, 0), cam.ScreenToWorldPoint(new Vector3(0, 0, 10)));
    }

    [Theory]
    [InlineData(270, 480, 3, 4)]
    [InlineData(0, 0, 0.1875, -1)]
    [InlineData(540, 960, 5.8125, 9)]
    [InlineData(0, 960, 0.1875, 9)]
    [InlineData(540, 0, 5.8125, -1)]
    [InlineData(135, 720, 1.59375, 6.5)]
    public void ScreenPointsMapOntoTheVisibleRectangle(float sx, float sy, float wx, float wy)
    {
        var cam = MakeCamera("cam", new Vector3(3, 4, 10));

        Approx.Equal(new Vector3(wx, wy, 0), cam.ScreenToWorldPoint(new Vector3(sx, sy, 10)));
        // Depth 0 stays on the camera's own plane.
        Approx.Equal(new Vector3(wx, wy, 10), cam.ScreenToWorldPoint(new Vector3(sx, sy, 0)));
        // The result is in pixels, 96 to a world unit, so rounding errors grow and the tolerance
        // is wider.
        Approx.Equal(new Vector3(sx, sy, 10), cam.WorldToScreenPoint(new Vector3(wx, wy, 0)), 1e-2f);
    }

    [Fact]
    public void ATurnedCameraMapsTheScreenAlongItsOwnAxes()
    {
        var cam = MakeCamera("cam", new Vector3(3, 4, 10));
        cam.transform.rotation = Approx.Turn(Vector3.UnitZ, 90);

        // Its right is world +y, its up world −x.
        Approx.Equal(new Vector3(3, 4 + 2.8125f, 0), cam.ScreenToWorldPoint(new Vector3(540, 480, 10)));
        // The top centre is 5 along the camera's up, which gives x = 3 − 5 = −2.
        Approx.Equal(new Vector3(-2, 4, 0), cam.ScreenToWorldPoint(new Vector3(270, 960, 10)));
        Approx.Equal(-Vector3.UnitZ, cam.ScreenPointToRay(new Vector3(540, 960, 0)).direction);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, -1)]
    [InlineData(0, 1, 0, 90, -1, 0, 0)]
    [InlineData(1, 0, 0, 90, 0, 1, 0)]
    [InlineData(0, 1, 0, 180, 0, 0, 1)]
    public void ARayRunsAlongTheCamerasMinusZ(float ax, float ay, float az, float angle, float dx, float dy, float dz)
    {
        var cam = MakeCamera("cam", new Vector3(1, 2, 3));
        // The first row has a zero axis, which defines no rotation, so that camera stays unturned.
        if (angle != 0) cam.transform.rotation = Approx.Turn(new Vector3(ax, ay, az), angle);
        cam.nearClipPlane = 0.5f;

        var ray = cam.ScreenPointToRay(new Vector3(270, 480, 0));

        Approx.Equal(new Vector3(dx, dy, dz), ray.direction);
        Approx.Equal(-cam.transform.forward, ray.direction);
        // Rays start on the near plane, not at the camera: unturned, the origin is (1, 2, 2.5).
        Approx.Equal(new Vector3(1, 2, 3) + 0.5f * ray.direction, ray.origin);
        // Every ray of an orthographic camera is parallel; off-centre ones start beside the centre one.
        var corner = cam.ScreenPointToRay(new Vector3(0, 0, 0));
        Approx.Equal(ray.direction, corner.direction);
        Approx.Equal(cam.ScreenToWorldPoint(new Vector3(0, 0, 0.5f)), corner.origin);
    }

    [Fact]
    public void AMirroredBackViewShowsWorldPlusXOnTheRightAgain()
    {
        var cam = MakeCamera("back", new Vector3(0, 0, -10));
        cam.transform.rotation = Approx.Turn(Vector3.UnitY, 180);
        var right = new Vector3(540, 480, 10);

        // Seen from behind, the screen's right is world −x.
        Approx.Equal(new Vector3(-2.8125f, 0, 0), cam.ScreenToWorldPoint(right));

        var m = cam.worldToCameraMatrix;
        // Negating this one term mirrors the view's x only because the camera sits at x = 0 and is
        // turned by exactly 180°. Elsewhere the other terms that feed the view's x, such as the
        // translation, would need the same change.
        m.M11 = -m.M11;
        // Matrix4x4 is a struct, so the edited copy has to be assigned back. It then replaces the
        // view taken from the transform until the reset below.
        cam.worldToCameraMatrix = m;

        Approx.Equal(new Vector3(2.8125f, 0, 0), cam.ScreenToWorldPoint(right));
        Approx.Equal(new Vector3(-2.8125f, 0, 0), cam.ScreenToWorldPoint(new Vector3(0, 480, 10)));
        Approx.Equal(new Vector3(0, 5, 0), cam.ScreenToWorldPoint(new Vector3(270, 960, 10)));
        Approx.Equal(Vector3.UnitZ, cam.ScreenPointToRay(right).direction);
        Approx.Equal(right, cam.WorldToScreenPoint(new Vector3(2.8125f, 0, 0)), 1e-2f);
        Assert.Equal(m, cam.worldToCameraMatrix);

        cam.ResetWorldToCameraMatrix();
        Approx.Equal(new Vector3(-2.8125f, 0, 0), cam.ScreenToWorldPoint(right));
    }

    [Fact]
    public void TheMainCameraIsTheFirstActiveOneTaggedMain()
    {
        var side = MakeCamera("side", Vector3.Zero, tag: "Untagged");
        var first = MakeCamera("first", Vector3.Zero);
        var holder = new SceneObject("holder");
        var second = new SceneObject("second", holder.transform) { tag = Camera.MainCameraTag }.AddComponent<Camera>();

        Assert.Same(first, Camera.main);

        first.gameObject.SetActive(false);
        Assert.Same(second, Camera.main);

        // Second stays active itself, but its parent does not. The untagged side camera is still
        // active and must not step in.
        holder.SetActive(false);
        Assert.Null(Camera.main);

        holder.SetActive(true);
        first.gameObject.SetActive(true);
        // A disabled component on an active object counts as little as an inactive object does.
        first.enabled = false;
        Assert.Same(second, Camera.main);

        first.enabled = true;
        Assert.Same(first, Camera.main);

        SceneObject.Destroy(first.gameObject);
        Assert.Same(second, Camera.main);
        Assert.NotSame(side, Camera.main);
    }

    [Fact]
    public void AllCamerasAreInDepthOrderAndCreationOrderWithinADepth()
    {
        var a = MakeCamera("a", Vector3.Zero);
        a.depth = 2;
        var b = MakeCamera("b", Vector3.Zero);
        var c = MakeCamera("c", Vector3.Zero);
        c.depth = 2;
        var d = MakeCamera("d", Vector3.Zero);
        var off = MakeCamera("off", Vector3.Zero);
        off.depth = -1;
        off.gameObject.SetActive(false);

        // The depths are 0 for b and d and 2 for a and c, with ties kept in creation order. The
        // inactive camera is left out although its depth is the lowest.
        Assert.Equal(new[] { b, d, a, c }, Camera.allCameras);
    }
}
