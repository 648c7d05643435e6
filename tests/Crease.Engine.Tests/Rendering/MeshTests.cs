/*
 * Checks the mesh's data rules: how normals are computed, which triangle lists are refused, when
 * the version moves and which arrays are copied or reused. Data gets in by two routes. Property
 * setters and Set calls copy the caller's array and check triangles at once, while Write calls
 * hand out the mesh's own array to fill, and a Mark call afterwards checks and publishes it.
 * Vertices go in before triangles, because indices are checked against the vertex count.
 */
using System.Numerics;

namespace Crease.Engine.Tests;

public class MeshTests
{
    /// <summary>
    /// Counter-clockwise seen from +z, so the triangle 0, 1, 2 faces +z. The tests share this array
    /// and must not write to it.
    /// </summary>
    static readonly Vector3[] s_square = { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0) };

    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 1f)]
    [InlineData(new[] { 0, 2, 1 }, -1f)]
    [InlineData(new[] { 0, 1, 2, 0, 2, 3 }, 1f)]
    [InlineData(new[] { 3, 2, 0, 2, 1, 0 }, -1f)]
    public void NormalsOfAFlatSheetFaceTheWayItsTrianglesWind(int[] triangles, float z)
    {
        var mesh = new Mesh { vertices = s_square, triangles = triangles };

        mesh.RecalculateNormals();

        Assert.Equal(4, mesh.normals.Length);
        // The single-triangle rows leave vertex 3 unused: it still gets an entry in normals, but
        // no direction to test.
        foreach (var i in triangles.Distinct())
            Approx.Equal(new Vector3(0, 0, z), mesh.normals[i], 1e-5f);
    }

    [Fact]
    public void ASharedEdgeOfAFoldGetsTheAverageOfBothFaces()
    {
        // Two unit triangles meeting at the x axis: one in the x-y plane, one in the x-z plane.
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1) },
            triangles = new[] { 0, 1, 2, 1, 0, 3 },
        };

        // The second triangle runs the shared edge backwards, 1 then 0, and so faces +y. Both
        // areas are equal, so weighting by area would give the same average, (0, 0.707, 0.707).
        mesh.RecalculateNormals();

        Approx.Equal(Vector3.UnitZ, mesh.normals[2], 1e-5f);
        Approx.Equal(Vector3.UnitY, mesh.normals[3], 1e-5f);
        Approx.Equal(Vector3.Normalize(new Vector3(0, 1, 1)), mesh.normals[0], 1e-5f);
        Approx.Equal(Vector3.Normalize(new Vector3(0, 1, 1)), mesh.normals[1], 1e-5f);
    }

    /// <summary>
    /// Valid indices are 0 to 3, so the rows try the first one too high, a negative one, and a bad
    /// one behind a good triangle, where a half-done write would show.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 4 })]
    [InlineData(new[] { 0, 1, -1 })]
    [InlineData(new[] { 0, 1, 2, 0, 2, 99 })]
    public void TrianglesWithAnIndexOutsideTheVerticesAreRefused(int[] bad)
    {
        var mesh = new Mesh { vertices = s_square, triangles = new[] { 0, 1, 2 } };
        var version = mesh.version;

        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.triangles = bad);

        // A refused list leaves no trace: the old triangles and the version both stay, so whoever
        // watches the version sees no change.
        Assert.Equal(new[] { 0, 1, 2 }, mesh.triangles);
        Assert.Equal(version, mesh.version);
    }

    [Fact]
    public void AnIndexListThatIsNotWholeTrianglesIsRefused()
    {
        var mesh = new Mesh { vertices = s_square };

        // All four indices are valid, so only the length is wrong. Assert.Throws wants the exact
        // type, so the derived ArgumentOutOfRangeException would not pass.
        Assert.Throws<ArgumentException>(() => mesh.triangles = new[] { 0, 1, 2, 3 });
        Assert.Empty(mesh.triangles);
    }

    [Fact]
    public void EveryChangeMovesTheVersionAndSettersKeepTheirOwnCopy()
    {
        var buffer = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) };
        var mesh = new Mesh();
        var versions = new List<int> { mesh.version };

        mesh.vertices = buffer;
        versions.Add(mesh.version);
        mesh.triangles = new[] { 0, 1, 2 };
        versions.Add(mesh.version);
        mesh.uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY };
        versions.Add(mesh.version);
        mesh.uv2 = new[] { Vector2.One, Vector2.One, Vector2.One };
        versions.Add(mesh.version);
        mesh.RecalculateNormals();
        versions.Add(mesh.version);

        // No duplicates plus sorted order together mean that the version rose strictly at each
        // step.
        Assert.Equal(versions.Distinct().Count(), versions.Count);
        Assert.Equal(versions.OrderBy(v => v), versions);

        // A scratch buffer refilled for the next mesh must not reach into this one.
        buffer[2] = new Vector3(9, 9, 9);
        Assert.Equal(new Vector3(0, 1, 0), mesh.vertices[2]);

        mesh.Clear();
        Assert.Equal(0, mesh.vertexCount);
        Assert.Empty(mesh.triangles);
        Assert.Empty(mesh.uv);
        Assert.Empty(mesh.uv2);
        Assert.Empty(mesh.normals);
        Assert.True(mesh.version > versions[^1]);
    }

    /// <summary>
    /// Compares the shortcut for meshes in the plane z = 0 with the general calculation, bit for
    /// bit and without tolerance. The seeds are fixed, so a failure can be repeated.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Flat_normals_are_the_normals_of_a_mesh_in_the_plane(int seed)
    {
        var r = new Random(seed);
        var vertices = new Vector3[40];
        for (var i = 0; i < vertices.Length; i++)
            vertices[i] = new Vector3(r.Next(-5, 6) * 0.37f, r.Next(-5, 6) * 0.61f, 0);
        var triangles = new int[3 * 30];
        // Indices are drawn freely, so a triangle may name a vertex twice and have no area, and
        // some vertices may belong to no triangle.
        for (var i = 0; i < triangles.Length; i++) triangles[i] = r.Next(vertices.Length);

        var plain = new Mesh { vertices = vertices, triangles = triangles };
        plain.RecalculateNormals();
        var flat = new Mesh();
        flat.SetVertices(vertices);
        flat.SetTriangles(triangles);
        flat.RecalculateFlatNormals();
        var kept = flat.normals;
        flat.RecalculateFlatNormals();

        Assert.Equal(plain.normals, flat.normals);
        // The second calculation must refill the same array instead of allocating a new one.
        Assert.Same(kept, flat.normals);
        // A vertex without a triangle, or whose triangles cancel out, has a zero normal. This
        // makes sure that the data holds such a case, so that the comparison covers it.
        Assert.Contains(flat.normals, n => n == Vector3.Zero);
    }

    [Fact]
    public void Set_calls_copy_into_the_kept_arrays_and_still_check_the_triangles()
    {
        var mesh = new Mesh();
        var buffer = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        mesh.SetVertices(buffer);
        // The getter returns the mesh's own array, not a copy, so a later SetVertices of the same
        // length changes what is seen through this reference.
        var kept = mesh.vertices;
        buffer[0] = Vector3.One;
        mesh.SetVertices(new[] { Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY });
        Assert.Same(kept, mesh.vertices);
        Assert.Equal(Vector3.UnitZ, mesh.vertices[0]);

        var version = mesh.version;
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles(new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1 }));
        Assert.Equal(version, mesh.version);
        mesh.SetTriangles(new[] { 0, 1, 2 });
        Assert.True(mesh.version > version);
    }
    [Fact]
    public void Writing_in_place_keeps_the_arrays_of_the_last_sizes_and_flat_normals_follow_the_size()
    {
        var mesh = new Mesh();
        // Builds n triangles around a hub: vertices 0 to n − 1 form the rim and vertex n is the
        // hub. The modulo closes the ring, so for n = 4 the last triangle is 3, 0, 4. The normals
        // come last because their number follows the vertex count.
        void Fan(int n)
        {
            var v = mesh.WriteVertices(n + 1);
            for (var k = 0; k <= n; k++) v[k] = new Vector3(k, k * k, 0);
            var t = mesh.WriteTriangles(3 * n);
            for (var k = 0; k < n; k++) (t[3 * k], t[3 * k + 1], t[3 * k + 2]) = (k, (k + 1) % n, n);
            mesh.MarkChanged();
            mesh.SetFlatNormals(Vector3.UnitZ);
        }

        Fan(4);
        var (vertices, triangles, normals) = (mesh.vertices, mesh.triangles, mesh.normals);
        Fan(3);
        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal(4, mesh.normals.Length);
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitZ, n));
        // A drag goes through a few sizes before it comes back; each keeps its arrays.
        Fan(5);
        Fan(6);
        var six = mesh.vertices;
        Fan(7);
        Fan(6);
        Assert.Same(six, mesh.vertices);
        var version = mesh.version;
        // Four other sizes were used since the first Fan(4), yet its arrays must come back,
        // refilled with the right contents.
        Fan(4);
        Assert.True(mesh.version > version);
        Assert.Same(vertices, mesh.vertices);
        Assert.Same(triangles, mesh.triangles);
        Assert.Same(normals, mesh.normals);
        Assert.Equal(new Vector3(4, 16, 0), mesh.vertices[4]);
        Assert.Equal(new[] { 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4 }, mesh.triangles);

        // Other normals than the flat ones are rewritten, not taken for flat.
        mesh.RecalculateNormals();
        mesh.SetFlatNormals(-Vector3.UnitZ);
        Assert.All(mesh.normals, n => Assert.Equal(-Vector3.UnitZ, n));

        // The mesh has 5 vertices, so 9 is out of range. A write into the array cannot be checked
        // as it happens, so the error waits for MarkChanged; a length that is not a multiple of 3
        // is refused at once.
        mesh.WriteTriangles(3)[2] = 9;
        Assert.Throws<InvalidOperationException>(() => mesh.MarkChanged());
        Assert.Throws<ArgumentException>(() => mesh.WriteTriangles(4));
    }

    [Fact]
    public void Marking_only_the_vertices_changed_still_checks_triangles_that_changed_or_lost_their_vertices()
    {
        var mesh = new Mesh();
        mesh.WriteVertices(3);
        var t = mesh.WriteTriangles(3);
        (t[0], t[1], t[2]) = (0, 1, 2);
        mesh.MarkChanged();

        var version = mesh.version;
        mesh.WriteVertices(3)[2] = Vector3.One;
        mesh.MarkVerticesChanged();
        Assert.True(mesh.version > version);

        // Fewer vertices than the triangles were checked against.
        mesh.WriteVertices(2);
        Assert.Throws<InvalidOperationException>(() => mesh.MarkVerticesChanged());
        mesh.WriteVertices(3);
        mesh.MarkVerticesChanged();

        // Triangles written since the last check, in place or copied in.
        mesh.WriteTriangles(3)[2] = 3;
        Assert.Throws<InvalidOperationException>(() => mesh.MarkVerticesChanged());
        mesh.WriteTriangles(3)[2] = 2;
        mesh.MarkVerticesChanged();
        // Valid when set, against three vertices, but the smaller vertex count that follows makes
        // index 2 invalid, so the earlier check must not be relied on.
        mesh.SetTriangles(new[] { 2, 1, 0 });
        mesh.WriteVertices(2);
        Assert.Throws<InvalidOperationException>(() => mesh.MarkVerticesChanged());
    }
}
