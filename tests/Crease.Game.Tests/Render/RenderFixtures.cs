/*
 * Builds the polygons, views and bare outliners that render tests start from, plus small
 * plane-geometry helpers. Views come out of PaperViewTemplate with their parts already wired,
 * while Outliner skips the template and sets only the two band fields.
 */
using System.Numerics;
using Crease.Engine;

namespace Crease.Game.Tests.Render;

/// <summary>Small polygons and view objects for the render tests.</summary>
internal static class RenderFixtures
{
    public static readonly Vector4 SheetBounds = new(-100, 100, 100, -100);

    /// <summary>A polygon with the given counter-clockwise vertices on the 200 × 200 sheet.</summary>
    public static PolygonData Poly(params (float x, float y)[] points)
    {
        var p = new PolygonData { m_points = points.Select(q => new PolygonPoint(q.x, q.y)).ToList() };
        p.SetOriginalBounds(SheetBounds);
        return p;
    }

    /// <summary>
    /// Corners lie 60 degrees apart, counter-clockwise as Poly expects, starting on the positive x
    /// axis: radius 10 gives (10, 0), then about (5, 8.66).
    /// </summary>
    public static PolygonData Hexagon(float radius)
    {
        var pts = new (float, float)[6];
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3f;
            pts[i] = (radius * MathF.Cos(a), radius * MathF.Sin(a));
        }
        return Poly(pts);
    }

    public static Template ViewTemplate(float edgeWidth = 0.1f, float angStep = 0.2f) =>
        PaperViewTemplate.Create(PaperMaterials.CreatePaper(), PaperMaterials.CreateBand(), edgeWidth, angStep);

    public static Polygon NewView(float edgeWidth = 0.1f, float angStep = 0.2f, Transform? parent = null) =>
        ViewTemplate(edgeWidth, angStep).Instantiate(parent).GetComponent<Polygon>()!;

    /// <summary>A bare outliner for calling the band steps one by one.</summary>
    public static PolygonOuterRenderer Outliner(float edgeWidth, float angStep)
    {
        var o = new SceneObject("view").AddComponent<PolygonOuterRenderer>();
        o.m_edgeWidth = edgeWidth;
        o.m_angStep = angStep;
        return o;
    }

    /// <summary>Degrees in [0, 360) from direction a to direction b, counter-clockwise.</summary>
    public static float AngleFrom(Vector2 a, Vector2 b)
    {
        // Atan2 of cross and dot product gives -180 to 180, and negative angles gain 360: from (1,
        // 0) to (0, -1) is -90, so 270. Values down to -0.001 are left alone, so rounding between
        // equal directions gives about 0 and not about 360.
        var deg = MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b)) * 180f / MathF.PI;
        return deg < -1e-3f ? deg + 360f : deg;
    }

    public static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Positive when a, b, c run counter-clockwise in the xy plane; z is ignored.
    /// </summary>
    public static float SignedArea(Vector3 a, Vector3 b, Vector3 c) =>
        0.5f * ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
}
