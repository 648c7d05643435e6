using System.Numerics;
using Crease.Engine;

namespace Crease.Game.Tests.Fold;

/// <summary>The edge map lists the polygons in use; long drags neither slow it down nor fill memory, as the fold tree keeps none.</summary>
public class EdgeMapReleaseTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row also starts from a fresh
    /// map.
    /// </summary>
    public EdgeMapReleaseTests() => FoldScene.ResetAll();

    /// <summary>
    /// With no edges the polygon has no identifiers of its own, so a test decides alone under which
    /// number it is listed.
    /// </summary>
    static PolygonData Bare() => new() { m_points = new List<PolygonPoint>(), m_edges = new List<PolygonEdge>() };

    [Fact]
    public void Removing_keeps_the_order_of_the_others_and_forgets_an_emptied_identifier()
    {
        PolygonData a = Bare(), b = Bare(), c = Bare();
        PolygonEdgeMapping.AddEdgePolygon(4, a);
        PolygonEdgeMapping.AddEdgePolygon(4, b);
        PolygonEdgeMapping.AddEdgePolygon(4, c);
        // Asked for again after each change: a removal reaches the list when it is next read.
        Assert.True(PolygonEdgeMapping.RemoveEdgePolygon(4, b));
        Assert.Equal(new[] { a, c }, PolygonEdgeMapping.GetEdgePolygons(4));
        Assert.False(PolygonEdgeMapping.RemoveEdgePolygon(4, b));
        Assert.False(PolygonEdgeMapping.RemoveEdgePolygon(5, a));

        // Listed once however often it is added, also after a removal.
        PolygonEdgeMapping.AddEdgePolygon(4, b);
        PolygonEdgeMapping.AddEdgePolygon(4, b);
        PolygonEdgeMapping.AddEdgePolygon(4, a);
        // The removed b comes back at the end, while adding a again leaves it in its first place.
        Assert.Equal(new[] { a, c, b }, PolygonEdgeMapping.GetEdgePolygons(4));

        foreach (var p in new[] { a, b, c }) PolygonEdgeMapping.RemoveEdgePolygon(4, p);
        // Taking out the last polygon must drop the key too, or used-up identifiers would gather
        // in the dictionary.
        Assert.False(PolygonEdgeMapping.s_edge_mapping.ContainsKey(4));
        Assert.Empty(PolygonEdgeMapping.GetEdgePolygons(4));
    }

    [Fact]
    public void A_long_run_of_removals_and_returns_keeps_the_order_a_plain_list_would_have()
    {
        // Enough removals between reads that the list is compacted on the way as well as when read.
        var polygons = Enumerable.Range(0, 200).Select(_ => Bare()).ToArray();
        var expected = new List<PolygonData>();
        // The fixed seed makes each run repeat the same steps, so a failure can be reproduced.
        var random = new Random(5);
        for (var step = 0; step < 5000; step++)
        {
            var p = polygons[random.Next(polygons.Length)];
            if (random.Next(3) == 0)
            {
                // Both calls tell whether p was listed, so removals of absent polygons are
                // compared as well.
                Assert.Equal(expected.Remove(p), PolygonEdgeMapping.RemoveEdgePolygon(4, p));
            }
            else
            {
                PolygonEdgeMapping.AddEdgePolygon(4, p);
                if (!expected.Contains(p)) expected.Add(p);
            }
            if (step % 397 == 0) Assert.Equal(expected, PolygonEdgeMapping.GetEdgePolygons(4));
        }
        Assert.Equal(expected, PolygonEdgeMapping.s_edge_mapping[4]);
        // At most 200 polygons can be listed at once, so the bound is 2 * 200 + 64 = 464 slots,
        // however many of the 5000 steps added one.
        Assert.True(PolygonEdgeMapping.s_edge_mapping[4].Capacity <= 2 * polygons.Length + 64, "dead entries pile up");
    }

    [Fact]
    public void Unregistering_a_cut_half_takes_it_out_under_each_of_its_identifiers()
    {
        var sheet = JUtility.GetRectPolygon(2, 3);
        sheet.CutPolygon(1, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), out var left, out var right, out var id);

        PolygonEdgeMapping.Unregister(left);
        // Sheet and halves share identifier 0 through their outer edges; only the halves have the
        // cut's new identifier.
        Assert.Equal(new[] { sheet, right }, PolygonEdgeMapping.GetEdgePolygons(0));
        Assert.Equal(new[] { right }, PolygonEdgeMapping.GetEdgePolygons(id));
        PolygonEdgeMapping.Unregister(right);
        Assert.False(PolygonEdgeMapping.s_edge_mapping.ContainsKey(id));
        Assert.Equal(new[] { sheet }, PolygonEdgeMapping.GetEdgePolygons(0));
    }

    [Fact]
    public void The_fold_tree_stays_out_of_the_game_edge_map_and_its_creases_lead_to_their_cuts()
    {
        var outside = JUtility.GetRectPolygon(10, 10);
        outside.CutPolygon(new Vector2(0, -1), new Vector2(0, 1), out var outLeft, out var outRight, out var outId);
        var s = new FoldScene();
        s.Add(Line.Vertical(50, -1));
        s.Add(Line.Vertical(25, -1));
        s.Change(Line.Vertical(-50, -1)); // drops a child
        s.Change(Line.Horizontal(10, 1));
        s.Calc.RemoveLastRightNodes(); // hidden children stay in the tree
        s.Add(Line.Horizontal(-30, 1));

        // Only what was built outside the paper is listed; folding costs the map nothing.
        Assert.True(new[] { outside, outLeft, outRight }.ToHashSet().SetEquals(FoldScene.MapPolygons()));
        Assert.Equal(new[] { outLeft, outRight }.ToHashSet(), PolygonEdgeMapping.GetEdgePolygons(outId).ToHashSet());
        Assert.Equal(1, PolygonEdge.s_id_accumulator);

        // Every crease on a piece on the table is one of the model's own and leads to the cut that made it.
        var book = s.Calc.model.book;
        foreach (var node in FoldScene.VisibleNodes(s.Calc.model))
        {
            foreach (var edge in node.Data!.polygon!.m_edges!.Where(e => e.ID != 0))
            {
                Assert.InRange(edge.ID, 1, book.lastId);
                Assert.NotNull(s.Calc.FindNodeByEdgeId(edge.ID));
            }
        }

        // The level scene goes: the tree lets all its polygons go, the others stay.
        Crease.Engine.Engine.Reset();
        Assert.Equal(0, book.polygonsInUse);
        Assert.True(new[] { outside, outLeft, outRight }.ToHashSet().SetEquals(FoldScene.MapPolygons()));
    }

    [Fact]
    public void A_long_drag_lets_go_of_every_replaced_piece_and_leaves_the_game_edge_map_alone()
    {
        var s = new FoldScene();
        s.Add(Line.Vertical(0, -1));
        s.Add(Line.Horizontal(0, -1));
        s.Add(Line.Vertical(-50, 1));
        // Two lines cross every piece, the third lies beside the stack: children are dropped and made again.
        var lines = new[] { Line.Horizontal(-50, 1), Line.Horizontal(-48.5f, 1), Line.Vertical(10, -1) };
        s.Change(lines[0]);
        s.Change(lines[1]);
        s.Change(lines[2]);
        var keys = PolygonEdgeMapping.s_edge_mapping.Count;
        var entries = FoldScene.MapEntries();
        var book = s.Calc.model.book;
        var idsBefore = book.lastId;

        for (var frame = 0; frame < 3000; frame++) s.Change(lines[frame % 3]);

        Assert.Equal(keys, PolygonEdgeMapping.s_edge_mapping.Count);
        Assert.Equal(entries, FoldScene.MapEntries());
        Assert.Equal(0, PolygonEdge.s_id_accumulator);
        Assert.Equal(s.TreePolygons().Count, book.polygonsInUse);
        Assert.True(book.lastId >= idsBefore + 2000 * 4); // the drag did cut all along
        Assert.InRange(s.Pieces().Sum(p => FoldScene.Area(p.points)), 39990f, 40010f);
    }

    [Fact]
    public void Polygons_the_tree_never_held_stay_registered_through_drags()
    {
        var piece = JUtility.GetRectPolygon(5, 5);
        var s = new FoldScene();
        s.Add(Line.Vertical(0, -1));
        for (var i = 0; i < 50; i++) s.Change(Line.Vertical(i % 2 == 0 ? 3 : -3, -1));
        Assert.Contains(piece, PolygonEdgeMapping.GetEdgePolygons(0));
        Assert.Equal(0, CreaseBook.UseCount(piece));
    }

    [Theory]
    [InlineData(11, 40)] // reads often: most entries are already listed when let go
    [InlineData(12, 5000)] // reads rarely: registrations pile up in the log and are dropped there
    public void Registering_and_letting_go_in_any_order_reads_as_a_plain_map_would(int seed, int readEvery)
    {
        // Polygons with edges under a few shared identifiers, some of them twice.
        var random = new Random(seed);
        var polygons = Enumerable.Range(0, 60).Select(_ =>
        {
            // One to four edges draw from only five identifiers, so repeats within a polygon and
            // sharing between polygons are common.
            var edges = Enumerable.Range(0, random.Next(1, 5)).Select(_ => new PolygonEdge(random.Next(0, 5), 0, 0)).ToList();
            return new PolygonData { m_points = new List<PolygonPoint>(), m_edges = edges };
        }).ToArray();
        // The reference model: insertion order per identifier, each polygon once, and no key with
        // an empty list.
        var expected = new Dictionary<int, List<PolygonData>>();
        void Add(int id, PolygonData p)
        {
            if (!expected.TryGetValue(id, out var list)) expected[id] = list = new List<PolygonData>();
            if (!list.Contains(p)) list.Add(p);
        }
        bool Remove(int id, PolygonData p)
        {
            if (!expected.TryGetValue(id, out var list) || !list.Remove(p)) return false;
            if (list.Count == 0) expected.Remove(id);
            return true;
        }

        for (var step = 0; step < 20000; step++)
        {
            var p = polygons[random.Next(polygons.Length)];
            // Of ten draws, five register a whole polygon, three unregister one, one adds and one
            // removes a single listing.
            switch (random.Next(10))
            {
                case < 5:
                    p.InitEdgeParent();
                    foreach (var e in p.m_edges!) Add(e.ID, p);
                    break;
                case < 8:
                    PolygonEdgeMapping.Unregister(p);
                    // For an identifier the polygon has twice, the second Remove finds nothing and
                    // returns false, which is ignored here.
                    foreach (var e in p.m_edges!) Remove(e.ID, p);
                    break;
                case 8:
                    // Identifiers 5 and 6 are on no edge, so listings made there must survive
                    // Unregister and go only by RemoveEdgePolygon.
                    var id = random.Next(0, 7);
                    PolygonEdgeMapping.AddEdgePolygon(id, p);
                    Add(id, p);
                    break;
                default:
                    var other = random.Next(0, 7);
                    Assert.Equal(Remove(other, p), PolygonEdgeMapping.RemoveEdgePolygon(other, p));
                    break;
            }
            // Reading the map may itself tidy it, so it is left alone between checks; with
            // readEvery 5000 only steps 0, 5000, 10000 and 15000 look.
            if (step % readEvery != 0) continue;
            var map = PolygonEdgeMapping.s_edge_mapping;
            // Key order is free and therefore sorted away, but the order within each list must
            // match.
            Assert.Equal(expected.Keys.Order(), map.Keys.Order());
            foreach (var (key, list) in expected) Assert.Equal(list, map[key]);
        }
    }
}
