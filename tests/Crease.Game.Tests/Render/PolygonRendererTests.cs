/*
 * Checks the filled face of a paper piece: a triangle fan around the average of its vertices, with
 * texture coordinates taken from each point's place on the original sheet. Most tests pass a
 * polygon to a view's SetPolygon, which updates the face and its outline band, and then read the
 * meshes. The later ones follow a piece through many polygons and check that its meshes are kept
 * or refilled in place, with contents equal to those of a newly made piece. Polygons without
 * vertices and sheet bounds without height must log errors and leave usable data.
 */
using System.Numerics;
using Crease.Engine;
using static Crease.Game.Tests.Render.RenderFixtures;

namespace Crease.Game.Tests.Render;

using Engine = Crease.Engine.Engine;

public class PolygonRendererTests
{
    const float Eps = 1e-5f;

    /// <summary>
    /// Runs before every test case, since xUnit creates the class anew for each one.
    /// </summary>
    public PolygonRendererTests() => GameContext.Fresh();

    static void Near(Vector2 expected, Vector2 actual, float eps = Eps) =>
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    static void AllNear(Vector2[] expected, Vector2[] actual)
    {
        // The lengths are compared first, so extra entries in the actual array cannot go unnoticed
        // by the loop.
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++) Near(expected[i], actual[i]);
    }

    [Fact]
    public void Sheet_gives_a_fan_of_four_triangles_textured_over_the_whole_sheet()
    {
        var view = NewView();
        // The arguments are half sizes: the sheet runs from -100 to 100 on both axes.
        view.SetPolygon(JUtility.GetRectPolygon(100, 100));

        var mesh = view.GetComponent<MeshFilter>()!.mesh!;
        Assert.Same(view.m_polygonRenderer!.m_mesh, mesh);
        Assert.Equal(
            new[] { new Vector3(100, -100, 0), new Vector3(100, 100, 0), new Vector3(-100, 100, 0), new Vector3(-100, -100, 0), Vector3.Zero },
            mesh.vertices);
        // Corner i, the next corner and the centre, which is always the last vertex. The fourth
        // triangle wraps from corner 3 back to corner 0.
        Assert.Equal(new[] { 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4 }, mesh.triangles);
        AllNear(new[] { new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(0.5f, 0.5f) }, mesh.uv);
        // The second set of coordinates is 1 on the polygon's corners and 0 at the centre.
        Assert.Equal(new[] { new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), Vector2.Zero }, mesh.uv2);
        // Counter-clockwise triangles face the front camera on +z.
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitZ, n));
    }

    /// <summary>
    /// In the first row the x values 0, 10, 10, 1 and 0 add up to 21, and 21 / 5 = 4.2; the y
    /// values add up to 29, giving 5.8.
    /// </summary>
    public static TheoryData<(float, float)[], Vector2> Centres => new()
    {
        // The vertex average, not the area centroid (which would be about (5.1, 5.0)).
        { new (float, float)[] { (0, 0), (10, 0), (10, 10), (1, 10), (0, 9) }, new Vector2(4.2f, 5.8f) },
        { new (float, float)[] { (0, 0), (30, 0), (0, 30) }, new Vector2(10, 10) },
        { new (float, float)[] { (-20, -10), (40, -10), (40, 50), (-20, 50) }, new Vector2(10, 20) },
    };

    [Theory]
    [MemberData(nameof(Centres))]
    public void Fan_centre_is_the_vertex_average((float, float)[] points, Vector2 centre)
    {
        var view = NewView();
        var polygon = Poly(points);
        view.SetPolygon(polygon);

        var face = view.m_polygonRenderer!;
        Near(centre, face.center_position, 1e-4f);
        var mesh = face.m_mesh!;
        Assert.Equal(points.Length + 1, mesh.vertexCount);
        Near(centre, XY(mesh.vertices[^1]), 1e-4f);
        // The sheet spans -100 to 100, so a position maps to (position + 100) / 200. The first
        // row's centre lands at (0.521, 0.529).
        Near((centre + new Vector2(100, 100)) / 200f, mesh.uv[^1], 1e-6f);
    }

    [Fact]
    public void Half_of_a_cut_sheet_keeps_its_part_of_the_texture_also_when_turned_over()
    {
        var sheet = JUtility.GetRectPolygon(100, 100);
        Assert.True(sheet.CutPolygon(0, Vector2.Zero, new Vector2(0, 1), new Vector2(1, 0), out _, out var half, out _));
        // Makes sure the half taken from the cut is the left one, on which the texture range below
        // depends.
        Assert.All(half.m_points!, p => Assert.True(p.position.X <= 0));

        var view = NewView();
        view.SetPolygon(half);
        // A copy, because the mesh may refill its own arrays when the polygon is set again and the
        // comparison would then be of an array with itself.
        var before = view.m_polygonRenderer!.m_mesh!.uv.ToArray();
        var vertices = view.m_polygonRenderer.m_mesh.vertices;
        for (var k = 0; k < vertices.Length; k++)
        {
            // The half covers x from -100 to 0, which is 0 to 0.5 across the texture.
            Assert.InRange(before[k].X, 0f, 0.5f);
            Near(new Vector2((vertices[k].X + 100) / 200, (vertices[k].Y + 100) / 200), before[k]);
        }

        // Fold it over the crease x = 0, as the fold tree turns the moved half, and show it again.
        view.transform.RotateAround(Vector3.Zero, Vector3.UnitY, 180);
        view.SetPolygon(half);
        var mesh = view.m_polygonRenderer.m_mesh!;
        Assert.Equal(before, mesh.uv);
        // Texture x = 0 marks the sheet's left edge, at local x = -100. After the half turn about
        // the y axis that vertex must appear at world x = 100, while its texture coordinate stays
        // the same.
        var leftEdge = Array.FindIndex(mesh.uv, uv => uv.X < Eps);
        Assert.True(view.transform.TransformPoint(mesh.vertices[leftEdge]).X > 99.99f);
    }

    [Fact]
    public void New_polygon_rebuilds_the_same_mesh_in_place()
    {
        var view = NewView();
        view.SetPolygon(JUtility.GetRectPolygon(100, 100));
        var mesh = view.m_polygonRenderer!.m_mesh;

        var triangle = Poly((0, 0), (30, 0), (0, 30));
        view.SetPolygon(triangle);

        // The mesh object must stay the same, because the mesh filter holds a reference to it.
        Assert.Same(mesh, view.m_polygonRenderer.m_mesh);
        Assert.Same(mesh, view.GetComponent<MeshFilter>()!.mesh);
        Assert.Same(triangle, view.GetPolygonDate());
        Assert.Same(triangle, view.m_polygonRenderer.m_polygon);
        Assert.Equal(4, mesh!.vertexCount);
        Assert.Equal(new[] { 0, 1, 3, 1, 2, 3, 2, 0, 3 }, mesh.triangles);
        Assert.Empty(view.m_polygonRenderer.m_meshData.m_normals);
    }

    /// <summary>
    /// No polygon at all, a polygon as first constructed, and one built from an empty list of
    /// points.
    /// </summary>
    public static TheoryData<PolygonData?> Unshowable => new() { null, new PolygonData(), Poly() };

    [Theory]
    [MemberData(nameof(Unshowable))]
    public void Polygon_without_vertices_is_refused_and_the_piece_keeps_its_meshes(PolygonData? bad)
    {
        var view = NewView();
        var sheet = JUtility.GetRectPolygon(100, 100);
        view.SetPolygon(sheet);
        var face = view.m_polygonRenderer!.m_mesh!.vertices;
        var band = view.m_polygonOuterRenderer!.m_mesh!.vertices;

        using var log = new RenderLogCapture();
        // The view and both renderers are each called directly, since each must refuse by itself.
        // Exactly three errors also means that the view stops at its own check and does not pass
        // the polygon on.
        view.SetPolygon(bad);
        view.m_polygonRenderer.SetPolygon(bad);
        view.m_polygonOuterRenderer.SetPolygon(bad);

        Assert.Equal(3, log.Errors.Count());
        Assert.Same(sheet, view.GetPolygonDate());
        // Compares array references, so even a rebuild with equal values would fail.
        Assert.Same(face, view.m_polygonRenderer.m_mesh.vertices);
        Assert.Same(band, view.m_polygonOuterRenderer.m_mesh.vertices);
    }

    [Fact]
    public void Flat_sheet_bounds_give_finite_texture_coordinates_and_an_error_line()
    {
        var view = NewView();
        var polygon = Poly((0, 0), (10, 0), (0, 10));
        // The bounds run between the corners (-100, -100) and (100, -100), so the height is 0 and
        // scaling by it would divide by zero.
        polygon.SetOriginalBounds(new Vector4(-100, -100, 100, -100));

        using var log = new RenderLogCapture();
        view.SetPolygon(polygon);

        // One line in all, although the call updates both the face and the band.
        Assert.Single(log.Errors);
        var uv = view.m_polygonRenderer!.m_mesh!.uv;
        Assert.Equal(4, uv.Length);
        Assert.All(uv, t => Assert.True(float.IsFinite(t.X) && float.IsFinite(t.Y)));
    }

    [Fact]
    public void A_piece_shown_the_same_polygon_again_keeps_both_meshes_and_a_new_one_rebuilds_them()
    {
        var view = NewView();
        var sheet = JUtility.GetRectPolygon(100, 100);
        view.SetPolygon(sheet);
        var face = view.m_polygonRenderer!.m_mesh!;
        var band = view.m_polygonOuterRenderer!.m_mesh!;
        // A rebuild from the same polygon would leave equal contents, so the version numbers are
        // what reveals whether the meshes were touched.
        var (faceVersion, bandVersion) = (face.version, band.version);

        // The staying half of a fold that misses a piece is the piece's own polygon, every frame.
        view.SetPolygon(sheet);
        // A different object with the same corners: it counts as the same polygon too, so the
        // check goes by content and not by reference.
        view.SetPolygon(JUtility.GetRectPolygon(100, 100));
        Assert.Equal(faceVersion, face.version);
        Assert.Equal(bandVersion, band.version);

        var triangle = Poly((0, 0), (30, 0), (0, 30));
        view.SetPolygon(triangle);
        Assert.True(face.version > faceVersion && band.version > bandVersion);
        Assert.Equal(4, face.vertexCount);
        Assert.All(face.normals, n => Assert.Equal(Vector3.UnitZ, n));

        // The comparison is with the polygon shown last, so going back to an earlier one must
        // rebuild the mesh again.
        view.SetPolygon(sheet);
        Assert.Equal(5, face.vertexCount);
        Assert.Equal(new[] { 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4 }, face.triangles);
        Assert.Same(face, view.GetComponent<MeshFilter>()!.mesh);
    }
    [Fact]
    public void A_drag_rebuilds_a_piece_in_its_own_arrays_into_the_mesh_a_new_piece_would_get()
    {
        var view = NewView();
        view.SetPolygon(Poly((-50, -50), (50, -50), (50, 50), (-50, 50)));
        var face = view.m_polygonRenderer!.m_mesh!;
        var band = view.m_polygonOuterRenderer!.m_mesh!;
        // Keeps the array references themselves, for the identity check after the last frame.
        var arrays = new object[] { face.vertices, face.triangles, face.uv, face.uv2, face.normals };

        // Other corners, the same count; then fewer; then the first count again.
        var frames = new[]
        {
            Poly((-40, -50), (50, -45), (55, 50), (-50, 40)),
            Poly((-40, -50), (50, -45), (55, 50)),
            Poly((-30, -50), (50, -35), (45, 50), (-50, 45)),
        };
        foreach (var polygon in frames)
        {
            var (faceVersion, bandVersion) = (face.version, band.version);
            view.SetPolygon(polygon);
            Assert.True(face.version > faceVersion && band.version > bandVersion, "the window must see the change");

            // A new view carries nothing over from earlier frames, so any difference is something
            // left behind by the drag.
            var fresh = NewView();
            fresh.SetPolygon(polygon);
            var f = fresh.m_polygonRenderer!.m_mesh!;
            var b = fresh.m_polygonOuterRenderer!.m_mesh!;
            Assert.Equal(f.vertices, face.vertices);
            Assert.Equal(f.triangles, face.triangles);
            Assert.Equal(f.uv, face.uv);
            Assert.Equal(f.uv2, face.uv2);
            Assert.Equal(f.normals, face.normals);
            Assert.Equal(b.vertices, band.vertices);
            Assert.Equal(b.triangles, band.triangles);
            Assert.Equal(b.uv, band.uv);
            // The renderer's own lists must follow the mesh as well, or code that reads them would
            // see an earlier frame.
            Assert.Equal(face.vertices, view.m_polygonRenderer.m_meshData.m_vertices);
            Assert.Equal(face.uv, view.m_polygonRenderer.m_meshData.m_uvs);
        }
        // Back at the first size the face is in its first arrays again: nothing new was made for it.
        var now = new object[] { face.vertices, face.triangles, face.uv, face.uv2, face.normals };
        // The middle frame needed arrays for 4 vertices instead of 5, so the larger ones must have
        // been kept aside and picked up again.
        for (var i = 0; i < now.Length; i++) Assert.Same(arrays[i], now[i]);
    }

    [Fact]
    public void Face_rebuilt_in_its_mesh_over_a_drag_is_the_face_built_afresh()
    {
        var view = NewView();
        // The counts go 4, 4, 3, 4, 6, 6, so the face is rebuilt both at an unchanged size and
        // across a change of size.
        var frames = new[]
        {
            Poly((0, 0), (40, 0), (40, 40), (0, 40)), Poly((1, 0), (41, 2), (40, 40), (0, 39)),
            Poly((0, 0), (30, 0), (0, 30)), Poly((0, 0), (40, 0), (40, 40), (0, 40)), Hexagon(20), Hexagon(21),
        };
        for (var f = 0; f < frames.Length; f++)
        {
            var face = view.m_polygonRenderer!;
            // The second hexagon has as many corners as the first, so its indices would be the
            // same. Clearing them shows that the renderer restores them instead of trusting what
            // the mesh holds.
            if (f == 5) face.m_mesh!.SetTriangles(new int[face.m_mesh.triangles.Length]);
            view.SetPolygon(frames[f]);

            var mesh = view.GetComponent<MeshFilter>()!.mesh!;
            var fresh = NewView().m_polygonRenderer!;
            // Only the face renderer is called, as the band plays no part in this comparison.
            fresh.SetPolygon(frames[f]);
            var expected = fresh.m_mesh!;
            Assert.Same(face.m_mesh, mesh);
            Assert.Equal(expected.vertices, mesh.vertices);
            Assert.Equal(expected.uv, mesh.uv);
            Assert.Equal(expected.uv2, mesh.uv2);
            Assert.Equal(expected.triangles, mesh.triangles);
            Assert.Equal(expected.normals, mesh.normals);
            // The fan's last vertex and the centre the renderer reports must agree, so the centre
            // has to be updated on every rebuild.
            Assert.Equal(expected.vertices[^1], new Vector3(face.center_position, 0f));
        }
    }
}
