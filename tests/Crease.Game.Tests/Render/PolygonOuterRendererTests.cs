/*
 * Checks the outline band drawn around a polygon: a quad outside each edge and a fan of triangles
 * filling each corner. Some tests call the edge and corner steps directly on a bare renderer and
 * compare points, indices and texture coordinates. Others go through a whole view's SetPolygon and
 * read the resulting mesh. The edge and corner steps, once checked alone, also serve as the
 * reference that whole or rebuilt bands must equal exactly. The remaining tests cover bad angle
 * steps, a missing template and reuse of the outline child.
 */
using System.Numerics;
using Crease.Engine;
using static Crease.Game.Tests.Render.RenderFixtures;

namespace Crease.Game.Tests.Render;

using Engine = Crease.Engine.Engine;

public class PolygonOuterRendererTests
{
    const float Eps = 1e-5f;
    /// <summary>
    /// Counter-clockwise from the bottom right corner, with sides of 2 and four right angles. With
    /// this order the outside lies to the right of each edge.
    /// </summary>
    static readonly (float, float)[] Square = { (1, -1), (1, 1), (-1, 1), (-1, -1) };

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case, theory rows included, starts
    /// from a fresh game context.
    /// </summary>
    public PolygonOuterRendererTests() => GameContext.Fresh();

    static void Near(Vector2 expected, Vector2 actual, float eps = Eps) =>
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    [Fact]
    public void First_edge_of_the_square_is_a_band_of_two_triangles_outside_it()
    {
        var outer = Outliner(0.1f, 0.2f);
        // The edge runs straight up, so its outward normal is +x and the rim lies at x = 1 + 0.1.
        // The order is inner start, outer start, outer end, inner end.
        outer.CalculateMeshEdge(new Vector2(1, -1), new Vector2(1, 1));

        var expected = new[] { new Vector2(1, -1), new Vector2(1.1f, -1), new Vector2(1.1f, 1), new Vector2(1, 1) };
        Assert.Equal(4, outer.m_points.Count);
        for (var i = 0; i < 4; i++)
        {
            Near(expected[i], XY(outer.m_points[i]));
            Assert.Equal(0f, outer.m_points[i].Z);
        }
        Assert.Equal(new[] { 0, 1, 3, 1, 2, 3 }, outer.m_triangles);
        // The first texture coordinate is 1 on the polygon's boundary and 0 on the rim, which
        // later tests use to tell the two kinds of vertex apart.
        Assert.Equal(new[] { new Vector2(1, 0), Vector2.Zero, Vector2.Zero, new Vector2(1, 0) }, outer.m_uvs);
    }

    public static TheoryData<(float, float)[], float, float> Bands => new()
    {
        { Square, 0.1f, 0.2f },
        { Square, 1.4f, 10f },
        // Unequal corners, one nearly straight; a vertex in the middle of a side; a step that divides no corner.
        { new[] { (0f, 0f), (50f, 0.001f), (100f, 0f), (80f, 60f), (-10f, 70f) }, 1.4f, 10f },
        { new[] { (0f, 0f), (10f, 0f), (20f, 0f), (0f, 20f) }, 0.5f, 7.3f },
        { new[] { (-33.3f, -12.9f), (41.7f, -50.2f), (60.1f, 33.3f), (-5.5f, 45.4f) }, 0.1f, 0.01f },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void The_whole_band_is_its_edges_and_corners_built_one_by_one_to_the_bit((float, float)[] corners, float width, float step)
    {
        var polygon = Poly(corners);
        var whole = Outliner(width, step);
        whole.m_polygon = polygon;
        whole.CalculateMesh();
        whole.CalculateMesh(); // again into the kept lists

        // The reference appends edge i and then corner i for each vertex. The comparison covers
        // list order as well as values, so CalculateMesh must keep that interleaving.
        var reference = Outliner(width, step);
        var p = polygon.m_points!.Select(v => v.position).ToArray();
        for (var i = 0; i < p.Length; i++)
        {
            reference.CalculateMeshEdge(p[i], p[(i + 1) % p.Length]);
            // The arguments are the corner, the next vertex and the previous one. Adding the
            // length keeps the previous index in range at the start: with four points, i = 0 gives
            // (0 - 1 + 4) % 4 = 3.
            reference.CalculateMeshCorner(p[i], p[(i + 1) % p.Length], p[(i - 1 + p.Length) % p.Length]);
        }

        Assert.Equal(reference.m_points, whole.m_points);
        Assert.Equal(reference.m_uvs, whole.m_uvs);
        Assert.Equal(reference.m_triangles, whole.m_triangles);
    }

    [Fact]
    public void Band_rebuilt_in_its_mesh_over_a_drag_is_the_corner_by_corner_band_to_the_bit()
    {
        var view = NewView(1.4f, 10f);
        var outer = view.m_polygonOuterRenderer!;
        // Interior angles of 80° and 100° turn the band by 100° and 80°: 9 and 7 fan steps, as many in all
        // as the square's 4 × 8, so the arrays keep their size while the triangles must change.
        var (c80, s80) = (50f * MathF.Cos(80f * MathF.PI / 180f), 50f * MathF.Sin(80f * MathF.PI / 180f));
        // One view takes these in turn, so each frame is built over what the frame before left in
        // the mesh. The order matters: neighbours share their counts, or differ in few corners, or
        // change size.
        var frames = new[]
        {
            Poly(Square), Poly((1.01f, -1), (1, 1.02f), (-1, 1), (-1, -0.99f)),
            Poly((0, 0), (50, 0), (50 + c80, s80), (c80, s80)),
            Poly(Square), Poly((0, 0), (30, 0), (0, 30)), Poly(Square), Hexagon(20), Hexagon(20.5f),
            // Moved, and then one corner dragged: every fan, or all but two, turn as they did the frame before.
            Poly((6, 2), (8, 2), (8, 4), (6, 4)), Poly((7, 3), (9, 3), (9, 5), (7, 5)), Poly((7, 3), (9, 3), (9, 5), (6.5f, 5.3f)),
            // Then the first corner alone, and a middle one of five, each with still corners on both sides.
            Poly((7.01f, 3), (9, 3), (9, 5), (6.5f, 5.3f)),
            Poly((0, 0), (10, 0), (14, 8), (5, 14), (-4, 8)), Poly((0, 0), (10, 0), (14.02f, 8.01f), (5, 14), (-4, 8)),
            Poly((0, 0), (10, 0), (14.02f, 8.01f), (5, 14), (-4.01f, 8)),
        };
        for (var f = 0; f < frames.Length; f++)
        {
            // Wipes the indices left by the square just before the first hexagon. The check below
            // then passes only if the whole index list is written again, not just a part of it.
            if (f == 6) outer.m_mesh!.SetTriangles(new int[outer.m_mesh.triangles.Length]);
            view.SetPolygon(frames[f]);

            // A new renderer has no earlier frame to reuse, so its band depends on this polygon
            // alone.
            var reference = Outliner(1.4f, 10f);
            var p = frames[f].m_points!.Select(v => v.position).ToArray();
            for (var i = 0; i < p.Length; i++)
            {
                reference.CalculateMeshEdge(p[i], p[(i + 1) % p.Length]);
                reference.CalculateMeshCorner(p[i], p[(i + 1) % p.Length], p[(i - 1 + p.Length) % p.Length]);
            }
            var mesh = outer.m_mesh!;
            Assert.Equal(reference.m_points, mesh.vertices);
            Assert.Equal(reference.m_uvs, mesh.uv);
            Assert.Equal(reference.m_triangles, mesh.triangles);
            Assert.Empty(mesh.uv2);
            Assert.Equal(mesh.vertexCount, mesh.normals.Length);
            Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitZ, n));
        }
    }

    /// <summary>
    /// Each pair of angles is one triangle. A step of 40 gives two full steps and a closing one
    /// from 80 to 90. A step of 30 divides the corner evenly, yet 60 to 90 is still the closing
    /// triangle and no empty one follows it. Steps of 90 and 100 leave the closing triangle alone.
    /// </summary>
    public static TheoryData<float, float[]> CornerSteps => new()
    {
        // Rim directions of each fan triangle, in degrees from the incoming edge's normal.
        { 40f, new[] { 0f, 40f, 40f, 80f, 80f, 90f } },
        { 100f, new[] { 0f, 90f } },
        { 30f, new[] { 0f, 30f, 30f, 60f, 60f, 90f } },
        { 90f, new[] { 0f, 90f } },
    };

    [Theory]
    [MemberData(nameof(CornerSteps))]
    public void Right_angled_corner_is_a_fan_closing_exactly_on_the_outgoing_normal(float step, float[] rimAngles)
    {
        var outer = Outliner(0.1f, step);
        var cur = new Vector2(1, -1);
        // The path comes in along +x and leaves along +y, so the normal turns from (0, -1) to (1,
        // 0), a quarter turn.
        outer.CalculateMeshCorner(cur, new Vector2(1, 1), new Vector2(-1, -1));

        var triangles = rimAngles.Length / 2;
        // One shared centre plus two rim points per triangle: neighbours repeat their common rim
        // point instead of sharing it. Three triangles make 7 points and 9 indices.
        Assert.Equal(1 + 2 * triangles, outer.m_points.Count);
        Assert.Equal(3 * triangles, outer.m_triangles.Count);
        Near(cur, XY(outer.m_points[0]));
        Assert.Equal(new Vector2(1, 0), outer.m_uvs[0]);

        var incoming = new Vector2(0, -0.1f);
        Near(cur + incoming, XY(outer.m_points[1]));
        // The last rim point must lie on the outgoing edge's normal whatever the step, or a gap
        // would show between the fan and the next edge's quad.
        Near(cur + new Vector2(0.1f, 0), XY(outer.m_points[^1]));
        for (var t = 0; t < triangles; t++)
        {
            Assert.Equal(new[] { 0, 1 + 2 * t, 2 + 2 * t }, outer.m_triangles.Skip(3 * t).Take(3));
            for (var j = 0; j < 2; j++)
            {
                var rim = XY(outer.m_points[1 + 2 * t + j]) - cur;
                Assert.Equal(0.1f, rim.Length(), 5);
                Assert.Equal(rimAngles[2 * t + j], AngleFrom(incoming, rim), 3);
                Assert.Equal(Vector2.Zero, outer.m_uvs[1 + 2 * t + j]);
            }
        }
    }

    [Fact]
    public void Scene_step_keeps_a_right_angled_corner_at_nine_triangles()
    {
        var outer = Outliner(PaperViewTemplate.SceneEdgeWidth, PaperViewTemplate.SceneAngStep);
        outer.CalculateMeshCorner(new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, -1));
        // Three indices per triangle, so 27 means nine. A change to the scene's angle step that
        // alters the count fails here.
        Assert.Equal(27, outer.m_triangles.Count);
    }

    public static TheoryData<(float, float)[]> StraightSides => new()
    {
        // (0, −1) lies exactly on the bottom side.
        new (float, float)[] { (1, -1), (1, 1), (-1, 1), (-1, -1), (0, -1) },
        // A crease point that float rounding put a hair inside the side: still a flat corner.
        new (float, float)[] { (1, -1), (1, 1), (-1, 1), (-1, -1), (0.3f, -0.999999f) },
    };

    [Theory]
    [MemberData(nameof(StraightSides))]
    public void Vertex_on_a_straight_side_gets_one_flat_triangle((float, float)[] points)
    {
        var outer = Outliner(0.1f, 0.2f);
        var p = points.Select(q => new Vector2(q.Item1, q.Item2)).ToArray();
        // The vertex under test is the last point, so the next one wraps round to the first.
        outer.CalculateMeshCorner(p[4], p[0], p[3]);

        // A centre and two rim points: the closing triangle is there even without a turn, but no
        // full step is. The second row turns very slightly the other way and must not grow a fan.
        Assert.Equal(3, outer.m_points.Count);
        Assert.Equal(new[] { 0, 1, 2 }, outer.m_triangles);
        Assert.Equal(0f, SignedArea(outer.m_points[0], outer.m_points[1], outer.m_points[2]), 4);
    }

    [Fact]
    public void Band_of_a_polygon_winds_counter_clockwise_and_lies_between_the_boundary_and_the_rim()
    {
        const float width = 1.4f;
        var view = NewView(width, 10f);
        var hexagon = Hexagon(50);
        view.SetPolygon(hexagon);
        var outer = view.m_polygonOuterRenderer!;
        var mesh = outer.m_mesh!;

        // 6 edges of 2 triangles, 6 corners of 60° in steps of 10°.
        Assert.Equal(6 * 2 + 6 * 6, mesh.triangles.Length / 3);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
        Assert.Empty(mesh.uv2);

        var v = mesh.vertices;
        // A positive signed area means counter-clockwise. The test is strict, so a triangle with
        // no area would fail too.
        for (var t = 0; t < mesh.triangles.Length; t += 3)
            Assert.True(SignedArea(v[mesh.triangles[t]], v[mesh.triangles[t + 1]], v[mesh.triangles[t + 2]]) > 0, $"triangle {t / 3}");

        var corners = hexagon.m_points!.Select(p => p.position).ToArray();
        for (var i = 0; i < v.Length; i++)
        {
            // Boundary vertices must be at distance 0 and rim vertices at the full width. This
            // holds on the corner fans as well, because their rim points lie on an arc around the
            // corner.
            var d = DistanceOutside(corners, XY(v[i]));
            if (mesh.uv[i] == new Vector2(1, 0)) Assert.Equal(0f, d, 3);
            else
            {
                Assert.Equal(Vector2.Zero, mesh.uv[i]);
                Assert.Equal(width, d, 3);
            }
        }
    }

    [Fact]
    public void Setting_a_second_polygon_leaves_one_outline_child_with_the_new_band()
    {
        var view = NewView(0.1f, 100f);
        // Moves and turns the piece first, so an outline child placed in world space instead of
        // under its parent would show a local offset or rotation below.
        view.transform.position = new Vector3(5, -3, 0);
        view.transform.RotateAround(Vector3.Zero, Vector3.UnitY, 180);
        view.SetPolygon(Poly(Square));
        var outer = view.m_polygonOuterRenderer!;
        var child = outer.m_outerMesh;
        var mesh = outer.m_mesh;

        var triangle = Poly((0, 0), (30, 0), (0, 30));
        view.SetPolygon(triangle);

        Assert.Equal(1, view.transform.childCount);
        var only = view.transform.GetChild(0).gameObject;
        Assert.Equal("outer", only.name);
        Assert.Same(child, only);
        Assert.Same(triangle, outer.m_polygon);
        Assert.Same(mesh, outer.m_mesh);
        Assert.Same(mesh, only.GetComponent<MeshFilter>()!.mesh);
        // 3 edges of 4 vertices; the 90° corner is the closing triangle alone, the two 135° corners add one step.
        Assert.Equal(3 * 4 + (1 + 2) + (1 + 4) + (1 + 4), mesh!.vertexCount);
        // The outer end of the bottom edge: (30, 0) pushed down by the width of 0.1. It belongs to
        // the triangle and not to the square shown before.
        Assert.Contains(mesh.vertices, p => Vector2.Distance(XY(p), new Vector2(30, -0.1f)) < Eps);

        // The band sits exactly on the piece: no offset or turn of its own.
        Assert.Equal(Vector3.Zero, only.transform.localPosition);
        Assert.True(Quaternion.Dot(Quaternion.Identity, only.transform.localRotation) > 1 - Eps);
    }

    [Fact]
    public void Too_small_a_step_is_replaced_so_the_band_still_finishes()
    {
        // Zero and a negative step would never reach the end of the corner, 1e-7 would take
        // hundreds of millions of steps, and NaN fails every ordered comparison.
        foreach (var step in new[] { 0f, -5f, 1e-7f, float.NaN })
        {
            var outer = Outliner(0.1f, step);
            // Without a template SetPolygon logs an error of its own, and the single error
            // expected below could not be pinned on the step.
            outer.m_sample = new Template("outer", p => new SceneObject("o", p));
            using var log = new RenderLogCapture();
            outer.SetPolygon(Poly(Square));

            Assert.Single(log.Errors);
            // 90° in steps of the smallest allowed angle, plus the closing triangle.
            var perCorner = (outer.m_mesh!.triangles.Length / 3 - 8) / 4;
            Assert.InRange(perCorner, 90f / PolygonOuterRenderer.MinAngStep - 5, 90f / PolygonOuterRenderer.MinAngStep + 5);
        }
    }

    [Fact]
    public void Missing_outline_template_is_logged_and_the_band_is_not_shown()
    {
        var outer = Outliner(0.1f, 10f);
        using var log = new RenderLogCapture();
        // No template was set on this renderer. The mesh is still calculated, as the last check
        // shows; only the child that would display it is missing.
        outer.SetPolygon(Poly(Square));

        Assert.Single(log.Errors);
        Assert.Null(outer.m_outerMesh);
        Assert.Equal(0, outer.transform.childCount);
        Assert.NotEmpty(outer.m_mesh!.vertices);
    }

    /// <summary>
    /// Shortest distance from the point to any side of the closed polygon. It carries no sign, so a
    /// point inside also gets a positive value. Sides must have some length, since the projection
    /// divides by its square.
    /// </summary>
    static float DistanceOutside(Vector2[] polygon, Vector2 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            // The clamp keeps the nearest point on the side itself; past an end, the distance is
            // measured to the corner.
            var t = Math.Clamp(Vector2.Dot(p - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
            best = Math.Min(best, Vector2.Distance(p, a + t * (b - a)));
        }
        return best;
    }
}
