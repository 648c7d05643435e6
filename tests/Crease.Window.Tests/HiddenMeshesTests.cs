using System.Numerics;
using Crease.Engine;

namespace Crease.Window.Tests;

/// <summary>Which pieces the renderer leaves out as hidden, and the draw calls that skip them, without a GPU.</summary>
[Collection(InProcessEngineCollection.Name)]
public sealed class HiddenMeshesTests
{
    // One world unit is one pixel; a larger world z is nearer the viewer.
    static readonly Matrix4x4 s_viewProj = Matrix4x4.CreateScale(1 / 200f, 1 / 200f, -1 / 100f);

    /// <summary>A square of half size <paramref name="h"/> at (x, y) as a fan round its centre, as the paper is.</summary>
    static Mesh Paper(float x, float y, float h)
    {
        var v = new[] { new Vector3(x - h, y - h, 0), new Vector3(x + h, y - h, 0), new Vector3(x + h, y + h, 0), new Vector3(x - h, y + h, 0), new Vector3(x, y, 0) };
        return new Mesh { vertices = v, triangles = new[] { 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4 } };
    }

    /// <summary>A band of width <paramref name="w"/> outside that square: a ring of four quads with square corners.</summary>
    static Mesh Band(float x, float y, float h, float w)
    {
        var o = h + w;
        var v = new[]
        {
            new Vector3(x - h, y - h, 0), new Vector3(x + h, y - h, 0), new Vector3(x + h, y + h, 0), new Vector3(x - h, y + h, 0),
            new Vector3(x - o, y - o, 0), new Vector3(x + o, y - o, 0), new Vector3(x + o, y + o, 0), new Vector3(x - o, y + o, 0),
        };
        var t = new List<int>();
        for (var k = 0; k < 4; k++)
        {
            int i0 = k, i1 = (k + 1) % 4;
            t.AddRange(new[] { i0, i1, 4 + i1, i0, 4 + i1, 4 + i0 });
        }
        return new Mesh { vertices = v, triangles = t.ToArray() };
    }

    static readonly Material s_paper = PaperMaterial(1);

    static Material PaperMaterial(float alpha)
    {
        var m = new Material("paper");
        m.SetColor("_Color", new Crease.Engine.Color(1, 0.9f, 0.8f, alpha));
        m.SetColor("_Color2", new Crease.Engine.Color(0.8f, 0.9f, 1, alpha));
        return m;
    }

    static readonly Material s_band = new("unlit") { color = new Crease.Engine.Color(0.5f, 0.3f, 0.3f, 1) };

    /// <summary>A piece: its paper and its band as the paper's child, at depth z.</summary>
    static void AddPiece(List<MeshItem> items, float x, float y, float h, float z, int paperMaterial = 0, bool paper = true)
    {
        var world = Matrix4x4.CreateTranslation(0, 0, z);
        var group = items.Count;
        if (paper) items.Add(new MeshItem(Paper(x, y, h), world, paperMaterial, group));
        items.Add(new MeshItem(Band(x, y, h, 3), world, 1, group));
    }

    /// <summary>A piece at the centre, then a second one; which of the two are left out.</summary>
    public static TheoryData<string, float, float, float, float, bool, bool> Cases => new()
    {
        // what, the second piece's centre, half size and depth, and whether each is left out
        { "the same piece one layer down", 0, 0, 20, -0.2f, false, true },
        { "the same piece one layer down, off by rounding", 1e-4f, -1e-4f, 20, -0.2f, false, true },
        { "a smaller piece far down", 5, 5, 10, -50, false, true },
        { "a piece down that sticks out half a pixel", 0.5f, 0, 20, -0.2f, false, false },
        { "a piece down that sticks out of a corner", 3, 3, 18, -0.2f, false, false },
        { "the same piece one layer up", 0, 0, 20, 0.2f, true, false },
        { "the same piece at the same depth", 0, 0, 20, 0, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_piece_is_left_out_only_when_a_nearer_opaque_piece_covers_all_of_it(string what, float x, float y, float h, float z, bool firstHidden, bool secondHidden)
    {
        var items = new List<MeshItem>();
        AddPiece(items, 0, 0, 20, 0);
        AddPiece(items, x, y, h, z);
        var found = new HiddenMeshes();
        found.Find(items, new[] { s_paper, s_band }, s_viewProj, 200, 200);

        // A piece goes as a whole: its paper and its band.
        Assert.True(found.IsHidden(0) == firstHidden && found.IsHidden(1) == firstHidden, $"{what}: the first piece hidden {found.IsHidden(0)}, {found.IsHidden(1)}; expected {firstHidden}");
        Assert.True(found.IsHidden(2) == secondHidden && found.IsHidden(3) == secondHidden, $"{what}: the second piece hidden {found.IsHidden(2)}, {found.IsHidden(3)}; expected {secondHidden}");
        Assert.Equal((firstHidden ? 2 : 0) + (secondHidden ? 2 : 0), found.HiddenCount);
    }

    [Fact]
    public void A_see_through_piece_or_a_band_without_its_paper_hides_nothing()
    {
        var translucent = PaperMaterial(0.5f);
        var materials = new[] { s_paper, s_band, translucent };
        var found = new HiddenMeshes();

        var items = new List<MeshItem>();
        AddPiece(items, 0, 0, 20, 0, paperMaterial: 2);
        AddPiece(items, 0, 0, 20, -0.2f);
        found.Find(items, materials, s_viewProj, 200, 200);
        Assert.Equal(0, found.HiddenCount);

        // A band alone is a ring: what lies inside it shows through, though its outline covers it.
        items.Clear();
        AddPiece(items, 0, 0, 20, 0, paper: false);
        AddPiece(items, 0, 0, 10, -0.2f);
        found.Find(items, materials, s_viewProj, 200, 200);
        Assert.Equal(0, found.HiddenCount);
    }

    [Fact]
    public void A_deep_stack_keeps_only_its_top_layer_and_the_draw_calls_skip_the_rest()
    {
        var items = new List<MeshItem>();
        for (var layer = 0; layer < 256; layer++) AddPiece(items, 0, 0, 20, -0.2f * layer);
        // A flap turned over half of it, nearer than the whole stack.
        AddPiece(items, -10, 0, 10, 1);
        var found = new HiddenMeshes();
        found.Find(items, new[] { s_paper, s_band }, s_viewProj, 200, 200);
        Assert.Equal(2 * 255, found.HiddenCount);
        Assert.False(found.IsHidden(0) || found.IsHidden(1) || found.IsHidden(512) || found.IsHidden(513));

        var batch = new MeshBatch();
        batch.Sync(items, 1, new NullSink());
        var runs = new List<(int first, int count)>();
        batch.VisibleRuns(items, 1, found.IsHidden, runs);
        // The top band and the flap's band: the first and the last item of the material.
        Assert.Equal(new[] { batch.ItemRange(0), batch.ItemRange(256) }, runs);
    }

    sealed class NullSink : IMeshBatchSink
    {
        public bool Reserve(int vertices, int items) => false;

        public void UploadVertices(float[] data, int firstVertex, int vertexCount)
        {
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(80)]
    public void Many_gaps_are_drawn_over_to_keep_the_calls_few_and_no_shown_item_is_ever_left_out(int pieces)
    {
        var items = new List<MeshItem>();
        for (var i = 0; i < pieces; i++) AddPiece(items, i * 100, 0, 20, 0);
        var batch = new MeshBatch();
        batch.Sync(items, 0, new NullSink());
        // Every third paper hidden, and the gaps after them of different lengths.
        bool Hidden(int i) => i % 6 == 0 || (i % 10 == 4);
        var runs = new List<(int first, int count)>();
        batch.VisibleRuns(items, 0, Hidden, runs);

        Assert.InRange(runs.Count, 1, MeshBatch.MaxRuns);
        for (var r = 1; r < runs.Count; r++) Assert.True(runs[r].first > runs[r - 1].first + runs[r - 1].count, "runs that touch or overlap");
        var k = 0;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].material != 0) continue;
            var (first, count) = batch.ItemRange(k++);
            if (Hidden(i)) continue;
            Assert.Contains(runs, r => r.first <= first && first + count <= r.first + r.count);
        }
        var drawn = runs.Sum(r => r.count);
        Assert.True(drawn <= batch.VertexCount, $"{drawn} vertices drawn of {batch.VertexCount}");
        if (pieces == 10) Assert.True(drawn < batch.VertexCount, "with few gaps the hidden papers are skipped");
    }
}
