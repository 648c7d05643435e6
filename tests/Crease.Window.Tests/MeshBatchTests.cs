using System.Numerics;
using Crease.Engine;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>The bookkeeping between the engine's meshes and their GPU copies, without a GPU.</summary>
[Collection(InProcessEngineCollection.Name)]
public sealed class MeshBatchTests
{
    /// <summary>Records what a batch sends; buffers are made anew only when asked for more room.</summary>
    sealed class Recorder : IMeshBatchSink
    {
        int m_vertexRoom = -1;
        public readonly List<(int first, int count)> uploads = new();

        public bool Reserve(int vertices, int items)
        {
            if (vertices <= m_vertexRoom) return false;
            m_vertexRoom = Math.Max(vertices * 2, 64);
            return true;
        }

        public void UploadVertices(float[] data, int firstVertex, int vertexCount) => uploads.Add((firstVertex, vertexCount));
    }

    /// <summary>A fan of <paramref name="triangles"/> triangles (three vertices each when packed).</summary>
    static Mesh Fan(int triangles, float x = 0)
    {
        var v = new Vector3[triangles + 2];
        for (var i = 0; i < v.Length; i++) v[i] = new Vector3(x + MathF.Cos(i), MathF.Sin(i), 0);
        var t = new int[3 * triangles];
        for (var i = 0; i < triangles; i++) (t[3 * i], t[3 * i + 1], t[3 * i + 2]) = (0, i + 1, i + 2);
        return new Mesh { vertices = v, triangles = t };
    }

    static List<MeshItem> Items(params Mesh[] meshes) => meshes.Select(m => new MeshItem(m, Matrix4x4.Identity, 0)).ToList();

    /// <summary>What a batch that starts from nothing packs for these items: the batch must always equal it.</summary>
    static float[] Fresh(List<MeshItem> items)
    {
        var b = new MeshBatch();
        b.Sync(items, 0, new Recorder());
        return b.Vertices.ToArray();
    }

    [Fact]
    public void A_batch_sends_only_what_changed_and_always_holds_what_a_fresh_one_would()
    {
        var a = Fan(2);
        var b = Fan(3, 5);
        var c = Fan(1, 9);
        var batch = new MeshBatch();
        var gpu = new Recorder();
        var items = Items(a, b, c);

        (int first, int count)[] Step(Action change)
        {
            change();
            gpu.uploads.Clear();
            batch.Sync(items, 0, gpu);
            Assert.Equal(Fresh(items), batch.Vertices.ToArray());
            return gpu.uploads.ToArray();
        }

        // First sync: everything, once.
        Assert.Equal(new[] { (0, 18) }, Step(() => { }));
        // Nothing changed: nothing sent.
        Assert.Empty(Step(() => { }));
        // b changed but kept its size: its own range only.
        Assert.Equal(new[] { (6, 9) }, Step(() => b.vertices = b.vertices.Select(p => p + Vector3.UnitY).ToArray()));
        // a grew a triangle: everything from a on moves.
        Assert.Equal(new[] { (0, 21) }, Step(() => a.triangles = new[] { 0, 1, 2, 0, 2, 3, 0, 3, 1 }));
        // A new piece in the middle: from there to the end, with the later slots renumbered.
        var d = Fan(2, -4);
        Assert.Equal(new[] { (9, 18) }, Step(() => items.Insert(1, new MeshItem(d, Matrix4x4.Identity, 0))));
        // The last piece went away: nothing to send, the batch is shorter.
        Assert.Empty(Step(() => items.RemoveAt(3)));
        Assert.Equal(24, batch.VertexCount);
    }

    [Fact]
    public void A_hidden_item_is_not_packed_its_range_holds_zeros_until_it_shows_again()
    {
        var a = Fan(2);
        var b = Fan(3, 5);
        var c = Fan(1, 9);
        var batch = new MeshBatch();
        var gpu = new Recorder();
        var items = Items(a, b, c);
        var hidden = new HashSet<Mesh>();

        (int first, int count)[] Step(Action change)
        {
            change();
            gpu.uploads.Clear();
            batch.Sync(items, 0, gpu, i => hidden.Contains(items[i].mesh));
            // Every range sits where a fresh batch has it; a shown item holds its mesh, a hidden one what it
            // held when it was last shown, or zeros once it changed behind the others.
            var fresh = new MeshBatch();
            fresh.Sync(items, 0, new Recorder());
            for (var k = 0; k < items.Count; k++)
            {
                var (first, count) = fresh.ItemRange(k);
                Assert.Equal((first, count), batch.ItemRange(k));
                var mine = batch.Vertices.Slice(first * MeshBatch.Stride, count * MeshBatch.Stride).ToArray();
                var theirs = fresh.Vertices.Slice(first * MeshBatch.Stride, count * MeshBatch.Stride).ToArray();
                if (!hidden.Contains(items[k].mesh)) Assert.Equal(theirs, mine);
                else if (!mine.SequenceEqual(theirs)) Assert.All(mine, f => Assert.Equal(0f, f));
            }
            return gpu.uploads.ToArray();
        }

        void Move(Mesh m) => m.vertices = m.vertices.Select(p => p + Vector3.UnitY).ToArray();
        float[] Range(int k) => batch.Vertices.Slice(batch.ItemRange(k).first * MeshBatch.Stride, batch.ItemRange(k).count * MeshBatch.Stride).ToArray();

        // Hidden from the start: zeros in its place, and the others packed around it.
        hidden.Add(b);
        Step(() => { });
        Assert.All(Range(1), f => Assert.Equal(0f, f));
        // It changes behind the others: nothing to write or send.
        Assert.Empty(Step(() => Move(b)));
        // It shows: its own range is packed and sent.
        Assert.Equal(new[] { (6, 9) }, Step(() => hidden.Clear()));
        // Hidden again but unchanged: what it holds is still its mesh, nothing sent.
        Assert.Empty(Step(() => hidden.Add(b)));
        Assert.Contains(Range(1), f => f != 0);
        // It changes while hidden: its stale picture is cleared, so drawing over the gap shows nothing.
        Assert.Equal(new[] { (6, 9) }, Step(() => Move(b)));
        Assert.All(Range(1), f => Assert.Equal(0f, f));
        // It grows while hidden: from it on everything moves, it still as zeros, the next one packed.
        Assert.Equal(new[] { (6, 15) }, Step(() => b.triangles = new[] { 0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1 }));
        Assert.All(Range(1), f => Assert.Equal(0f, f));
        // Shown once more: it holds what a fresh batch holds.
        Step(() => hidden.Clear());
        Assert.Equal(Fresh(items), batch.Vertices.ToArray());
    }

    [Fact]
    public void Items_of_other_materials_are_not_in_the_batch()
    {
        var items = new List<MeshItem>
        {
            new(Fan(2), Matrix4x4.Identity, 0),
            new(Fan(5), Matrix4x4.Identity, 1),
            new(Fan(1), Matrix4x4.Identity, 0),
        };
        var batch = new MeshBatch();

        batch.Sync(items, 0, new Recorder());

        Assert.Equal(2, batch.ItemCount);
        Assert.Equal(9, batch.VertexCount);
        // The slot of the second item of this material is 1, whatever lies between.
        Assert.Equal(1f, batch.Vertices[8 * MeshBatch.Stride + 7]);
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
        var buffer = new float[2];

        var count = MeshBatch.Pack(mesh, 7, ref buffer, 1);

        Assert.Equal(6, count);
        float[] Vertex(int i) => buffer.AsSpan((1 + i) * MeshBatch.Stride, MeshBatch.Stride).ToArray();
        Assert.Equal(new[] { 0f, 3f, 0f, 0f, 0.75f, 0f, 0f, 7f }, Vertex(2));
        // The fourth vertex has no first texture coordinate: zero, flipped to v = 1.
        Assert.Equal(new[] { 2f, 3f, 0f, 0f, 1f, 1f, 1f, 7f }, Vertex(5));

        // Fewer vertices under the old triangles: the second triangle now points past them.
        mesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 3, 0) };
        Assert.Equal(3, MeshBatch.Pack(mesh, 0, ref buffer, 0));
    }

    [Fact]
    public void Meshes_are_drawn_nearest_first_for_the_camera_and_meshes_at_one_depth_keep_their_order()
    {
        Engine.Engine.Reset();
        Screen.width = 540;
        Screen.height = 960;
        var front = new SceneObject("front") { transform = { position = new Vector3(0, 0, 100) } }.AddComponent<Camera>();
        var back = new SceneObject("back") { transform = { position = new Vector3(0, 0, -100), rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) } }
            .AddComponent<Camera>();
        var meshes = Enumerable.Range(0, 5).Select(i => Fan(1, i)).ToArray();
        float[] depths = { 0.2f, 0.6f, 0.4f, 0.6f, 0f };
        var snapshot = new SceneSnapshot();

        string Order(Camera cam)
        {
            snapshot.items.Clear();
            for (var i = 0; i < meshes.Length; i++) snapshot.items.Add(new MeshItem(meshes[i], Matrix4x4.CreateTranslation(0, 0, depths[i]), 0));
            snapshot.SortFrontToBack(cam.worldToCameraMatrix * cam.projectionMatrix);
            return string.Concat(snapshot.items.Select(it => Array.IndexOf(meshes, it.mesh)));
        }

        Assert.Equal("13204", Order(front));
        Assert.Equal("40213", Order(back));
        Engine.Engine.Reset();
    }

    sealed class FakeGpuObject : IDisposable
    {
        public bool disposed;

        public void Dispose()
        {
            Assert.False(disposed, "a GPU object was freed twice");
            disposed = true;
        }
    }

    [Fact]
    public void A_gpu_object_not_drawn_for_its_keep_time_is_freed_and_made_anew_when_drawn_again()
    {
        var made = new List<FakeGpuObject>();
        var gpu = new GpuResources<string, FakeGpuObject>(() => { var o = new FakeGpuObject(); made.Add(o); return o; }, keepFrames: 3);

        gpu.BeginFrame();
        gpu.Get("kept");
        var hidden = gpu.Get("hidden");
        var freedPerFrame = new List<int>();
        for (var frame = 0; frame < 5; frame++)
        {
            gpu.BeginFrame();
            Assert.Same(made[0], gpu.Get("kept"));
            freedPerFrame.Add(gpu.FreeUnused());
        }

        // Last drawn in frame 1: kept while at most three frames have passed, gone in frame 5.
        Assert.Equal(new[] { 0, 0, 0, 1, 0 }, freedPerFrame);
        Assert.True(hidden.disposed);
        gpu.BeginFrame();
        Assert.NotSame(hidden, gpu.Get("hidden"));
        Assert.Equal(3, gpu.Created);

        gpu.Dispose();
        Assert.All(made, o => Assert.True(o.disposed));
    }

    [Fact]
    public void Reloading_the_scene_gives_the_old_scenes_gpu_batches_back()
    {
        Engine.Engine.Reset();
        GameBootstrap.RegisterScenes();
        var batches = new GpuResources<Material, FakeGpuObject>(() => new FakeGpuObject(), keepFrames: 10);
        var snapshot = new SceneSnapshot();
        var live = new List<FakeGpuObject>();

        void Draw(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                Engine.Engine.Frame(1f / 60);
                var hash = new FrameHash();
                snapshot.Take(ref hash);
                batches.BeginFrame();
                live.Clear();
                foreach (var mat in snapshot.materials) live.Add(batches.Get(mat));
                batches.FreeUnused();
            }
        }

        for (var load = 0; load < 6; load++)
        {
            SceneManager.LoadSceneNow(SandboxScene.Name);
            Draw(1);
            OrigamiOperationHandler.instance!.FoldByPoint(new Vector2(99, 0), new Vector2(-50, 0));
            OrigamiOperationHandler.instance!.FoldByPoint(new Vector2(-20, 99), new Vector2(-20, -50));
            Draw(12);
            Assert.True(snapshot.items.Count >= 8, $"a sheet folded twice draws a face and a band per piece, saw {snapshot.items.Count} meshes");
        }

        // Paper and band: two materials, two batches, whatever came before.
        Assert.Equal(2, batches.Count);
        Assert.All(live, o => Assert.False(o.disposed));
        Assert.Equal(5 * 2, batches.Freed);
        Engine.Engine.Reset();
    }
}
