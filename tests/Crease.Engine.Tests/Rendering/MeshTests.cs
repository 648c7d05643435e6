using System.Numerics;

namespace Crease.Engine.Tests;

public class MeshTests
{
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

        mesh.RecalculateNormals();

        Approx.Equal(Vector3.UnitZ, mesh.normals[2], 1e-5f);
        Approx.Equal(Vector3.UnitY, mesh.normals[3], 1e-5f);
        Approx.Equal(Vector3.Normalize(new Vector3(0, 1, 1)), mesh.normals[0], 1e-5f);
        Approx.Equal(Vector3.Normalize(new Vector3(0, 1, 1)), mesh.normals[1], 1e-5f);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 4 })]
    [InlineData(new[] { 0, 1, -1 })]
    [InlineData(new[] { 0, 1, 2, 0, 2, 99 })]
    public void TrianglesWithAnIndexOutsideTheVerticesAreRefused(int[] bad)
    {
        var mesh = new Mesh { vertices = s_square, triangles = new[] { 0, 1, 2 } };
        var version = mesh.version;

        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.triangles = bad);

        Assert.Equal(new[] { 0, 1, 2 }, mesh.triangles);
        Assert.Equal(version, mesh.version);
    }

    [Fact]
    public void AnIndexListThatIsNotWholeTrianglesIsRefused()
    {
        var mesh = new Mesh { vertices = s_square };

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
}
