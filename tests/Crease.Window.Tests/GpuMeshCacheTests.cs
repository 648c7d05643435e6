/*
 * Checks GpuMeshCache and the vertex packing of GlMeshUploader without a GPU. FakeGpu stands in
 * for the uploader: it records each call and tracks the live handles, so the tests can see what
 * was uploaded, updated or freed. A frame for the cache is BeginFrame, then Get for each mesh
 * drawn, then FreeUnused where old copies should go. One test feeds the cache from the real
 * sandbox scene, and the last one calls Pack directly.
 */
using System.Numerics;
using Crease.Engine;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>
/// Classes of one xUnit collection don't run in parallel, which matters because the reload test
/// uses the engine's static state.
/// </summary>
[Collection(InProcessEngineCollection.Name)]
public sealed class GpuMeshCacheTests
{
    /// <summary>Hands out numbered handles and records what the cache asked of the GPU.</summary>
    sealed class FakeGpu : IGpuMeshUploader<int>
    {
        int m_next;
        public readonly HashSet<int> live = new();
        public readonly List<string> calls = new();

        /// <summary>
        /// Handles count up from 1 and are not reused, so a stale handle can't pass for a newer
        /// one.
        /// </summary>
        public int Upload(Mesh mesh)
        {
            calls.Add("upload " + mesh.name);
            live.Add(++m_next);
            return m_next;
        }

        public int Update(int handle, Mesh mesh)
        {
            calls.Add("update " + mesh.name);
            return handle;
        }

        public void Free(int handle)
        {
            // Removing the handle doubles as the check: a second Free, or one for an unknown
            // handle, finds nothing to remove and fails the test.
            Assert.True(live.Remove(handle), $"handle {handle} freed twice or never made");
            calls.Add("free " + handle);
        }
    }

    static Mesh Triangle(string name) => new()
    {
        name = name,
        vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY },
        triangles = new[] { 0, 1, 2 },
    };

    [Fact]
    public void A_mesh_goes_to_the_gpu_once_and_again_only_after_it_changed()
    {
        var gpu = new FakeGpu();
        var cache = new GpuMeshCache<int>(gpu);
        var mesh = Triangle("a");

        for (var frame = 0; frame < 5; frame++)
        {
            cache.BeginFrame();
            cache.Get(mesh);
        }
        // Assigning uv is what marks the mesh as changed. The next Get must update the existing
        // copy under its old handle, and the Get in the frame after must send nothing.
        mesh.uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY };
        cache.BeginFrame();
        var handle = cache.Get(mesh);
        cache.BeginFrame();
        Assert.Equal(handle, cache.Get(mesh));

        Assert.Equal(new[] { "upload a", "update a" }, gpu.calls);
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void A_copy_not_drawn_for_its_keep_time_is_freed_and_comes_back_when_drawn_again()
    {
        var gpu = new FakeGpu();
        var cache = new GpuMeshCache<int>(gpu, keepFrames: 3);
        var kept = Triangle("kept");
        var hidden = Triangle("hidden");

        cache.BeginFrame();
        cache.Get(kept);
        cache.Get(hidden);
        var freedPerFrame = new List<int>();
        // Pass 0 is the cache's frame 2. The hidden mesh was last drawn in frame 1, so in pass 3,
        // frame 5, its age is 5 - 1 = 4, which exceeds keepFrames, and it is freed once.
        for (var frame = 0; frame < 5; frame++)
        {
            cache.BeginFrame();
            cache.Get(kept);
            freedPerFrame.Add(cache.FreeUnused());
        }

        // Last drawn in frame 1: kept while at most three frames have passed, gone in frame 5.
        Assert.Equal(new[] { 0, 0, 0, 1, 0 }, freedPerFrame);
        Assert.Single(gpu.live);
        // The old copy is gone, so the cache has to upload the mesh anew instead of updating it.
        // Both meshes are then live, and Dispose must free the two.
        cache.BeginFrame();
        cache.Get(hidden);
        Assert.Equal("upload hidden", gpu.calls[^1]);
        Assert.Equal(2, cache.Count);

        cache.Dispose();
        Assert.Empty(gpu.live);
    }

    [Fact]
    public void Reloading_the_scene_gives_the_old_scenes_gpu_meshes_back()
    {
        Engine.Engine.Reset();
        GameBootstrap.RegisterScenes();
        var gpu = new FakeGpu();
        var cache = new GpuMeshCache<int>(gpu, keepFrames: 10);
        var snapshot = new SceneSnapshot();

        // Takes a snapshot of each engine frame and asks the cache for every mesh in it.
        // FreeUnused comes after the Gets, so that meshes drawn in this frame already count as
        // used.
        void Draw(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                Engine.Engine.Frame(1f / 60);
                var hash = new FrameHash();
                snapshot.Take(ref hash);
                cache.BeginFrame();
                foreach (var item in snapshot.items) cache.Get(item.mesh);
                cache.FreeUnused();
            }
        }

        SceneManager.LoadSceneNow(SandboxScene.Name);
        Draw(2);
        OrigamiOperationHandler.instance!.FoldByPoint(new Vector2(99, 0), new Vector2(-50, 0));
        OrigamiOperationHandler.instance!.FoldByPoint(new Vector2(-20, 99), new Vector2(-20, -50));
        Draw(2);
        // The count for a settled, twice-folded scene, against which each reload is compared. Two
        // folds leave at least three pieces, each with two meshes, hence at least 6.
        var perScene = snapshot.items.Count;
        Assert.True(perScene >= 6, $"a sheet folded twice draws a face and a band per piece, saw {perScene} meshes");

        for (var reload = 0; reload < 5; reload++)
        {
            SceneManager.LoadSceneNow(SandboxScene.Name);
            Draw(1);
            OrigamiOperationHandler.instance!.FoldByPoint(new Vector2(99, 0), new Vector2(-50, 0));
            OrigamiOperationHandler.instance!.FoldByPoint(new Vector2(-20, 99), new Vector2(-20, -50));
            // Twelve frames exceed the keep time of 10, so copies from the previous scene and from
            // the unfolded sheet have expired before the next reload.
            Draw(12);
            Assert.Equal(perScene, snapshot.items.Count);
        }

        // Only the current scene's meshes may remain, and the cache's count must agree with the
        // handles FakeGpu still holds live. Each of the five reloads must have freed at least one
        // full scene.
        Assert.Equal(snapshot.items.Count, cache.Count);
        Assert.Equal(cache.Count, gpu.live.Count);
        Assert.True(cache.Frees >= 5 * perScene, $"only {cache.Frees} copies were freed over five reloads");
        Engine.Engine.Reset();
    }

    [Fact]
    public void Packing_gives_three_vertices_per_triangle_flips_v_and_skips_triangles_that_point_past_the_vertices()
    {
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 3, 0), new Vector3(2, 3, 0) },
            triangles = new[] { 0, 1, 2, 2, 1, 3 },
            uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0.25f) },
            uv2 = new[] { Vector2.One, Vector2.One, Vector2.Zero, Vector2.One },
        };
        // Too small on purpose: Pack has to replace it through the ref parameter with one that
        // holds 6 vertices of Stride floats.
        var buffer = new float[2];

        var count = GlMeshUploader.Pack(mesh, ref buffer);

        Assert.Equal(6, count);
        float[] Vertex(int i) => buffer.AsSpan(i * GlMeshUploader.Stride, GlMeshUploader.Stride).ToArray();
        // Seven floats per vertex: position, first texture coordinate, second texture coordinate.
        // Output vertex 2 comes from index 2, whose v of 0.25 is flipped to 1 - 0.25 = 0.75.
        Assert.Equal(new[] { 0f, 3f, 0f, 0f, 0.75f, 0f, 0f }, Vertex(2));
        // The fourth vertex has no first texture coordinate: zero, flipped to v = 1.
        Assert.Equal(new[] { 2f, 3f, 0f, 0f, 1f, 1f, 1f }, Vertex(5));

        // Fewer vertices under the old triangles: the second triangle now points past them.
        mesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 3, 0) };
        // The triangle 2, 1, 3 is dropped whole because index 3 no longer exists, which leaves the
        // three vertices of the first.
        Assert.Equal(3, GlMeshUploader.Pack(mesh, ref buffer));
    }
}
