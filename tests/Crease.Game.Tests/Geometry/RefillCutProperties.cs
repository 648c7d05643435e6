using System.Numerics;
using Crease.Engine;
using FsCheck.Xunit;
using static Crease.Game.Tests.Geometry.GeometryTestKit;

namespace Crease.Game.Tests.Geometry;

/// <summary>
/// The refilling cut against the allocating one: two games run the same cuts side by side, one making new
/// halves and letting the replaced ones go, the other refilling the same two pairs of polygons, and after
/// every cut the halves, the identifiers and the edge map must be the same to the bit.
/// </summary>
public class RefillCutProperties
{
    /// <summary>One game: two pairs of half slots, and a name for every polygon it knows.</summary>
    sealed class World
    {
        public readonly GameContext context = new();
        public readonly PolygonData[,] slots = new PolygonData[2, 2];
        public readonly Dictionary<PolygonData, string> names = new(ReferenceEqualityComparer.Instance);
        public PolygonData current = null!;

        public World(CutScenario s)
        {
            using var _ = GameContext.Enter(context);
            current = Build(s.Polygon.Points, s.EdgeIds);
            current.SetOriginalBounds(new Vector4(-7, 7, 9, -9));
            names[current] = "start";
            // The slots first hold other polygons: a registered copy, a bare polygon, a sheet, a triangle.
            Put(0, 0, Build(s.Polygon.Points.Reverse().ToArray()));
            Put(0, 1, new PolygonData());
            Put(1, 0, JUtility.GetRectPolygon(3, 4));
            Put(1, 1, Build(new[] { new Vector2(0, 0), new Vector2(5, 0), new Vector2(0, 5) }, new[] { 0, 1_000_001, 0 }));
        }

        public void Put(int pair, int side, PolygonData p)
        {
            slots[pair, side] = p;
            names[p] = $"slot {pair}{(side == 0 ? "L" : "R")}";
        }

        /// <summary>The edge map with every polygon by name, in list order; polygons let go show as "stale".</summary>
        public Dictionary<int, string[]> Map()
        {
            using var _ = GameContext.Enter(context);
            return PolygonEdgeMapping.s_edge_mapping.ToDictionary(kv => kv.Key,
                kv => kv.Value.Select(p => names.GetValueOrDefault(p, "stale")).ToArray());
        }
    }

    [Property(Arbitrary = new[] { typeof(GeometryArbitraries) }, MaxTest = 300)]
    public void Refilling_gives_what_the_allocating_cut_gives(CutScenario scenario)
    {
        var fresh = new World(scenario);
        var refill = new World(scenario);
        int currentPair = 1; // the start polygon is in neither pair
        for (int k = 0; k < scenario.Lines.Length; k++)
        {
            int pair = 1 - currentPair; // never the pair the piece being cut is in
            // A drag cuts the same piece into the same pair frame after frame: one line moved a little, then the real one.
            var dragged = scenario.Lines[k] with { OffsetFrac = scenario.Lines[k].OffsetFrac * 0.9f, AngleDeg = scenario.Lines[k].AngleDeg + 7 };
            bool lastOk = false;
            foreach (var line in new[] { dragged, scenario.Lines[k] })
            {
                var (center, radius) = Extent(fresh.current);
                var (head, toe, dir) = line.Resolve(center, radius);
                int depth = line.Depth;

                bool okA;
                int idA;
                using (GameContext.Enter(fresh.context))
                {
                    okA = fresh.current.CutPolygon(depth, head, toe, dir, out var left, out var right, out idA);
                    if (okA)
                    {
                        PolygonEdgeMapping.Unregister(fresh.slots[pair, 0]);
                        PolygonEdgeMapping.Unregister(fresh.slots[pair, 1]);
                        fresh.names.Remove(fresh.slots[pair, 0]);
                        fresh.names.Remove(fresh.slots[pair, 1]);
                        fresh.Put(pair, 0, left);
                        fresh.Put(pair, 1, right);
                    }
                }

                bool okB;
                int idB;
                var before = (Snapshot(refill.slots[pair, 0]), Snapshot(refill.slots[pair, 1]));
                using (GameContext.Enter(refill.context))
                {
                    okB = refill.current.CutPolygonInto(depth, head, toe, dir, refill.slots[pair, 0], refill.slots[pair, 1], out idB);
                }

                Assert.Equal(okA, okB);
                lastOk = okB;
                Assert.Equal(idA, idB);
                if (!okB)
                {
                    Assert.Equal(before, (Snapshot(refill.slots[pair, 0]), Snapshot(refill.slots[pair, 1])));
                }
                // Both pairs: a refill must not move a vertex that the other pair still holds.
                AssertSameHalves(fresh, refill, 0);
                AssertSameHalves(fresh, refill, 1);
                Assert.Equal(fresh.Map(), refill.Map());
                Assert.DoesNotContain(refill.Map().Values, names => names.Contains("stale"));
            }
            // Go on with one half of this pair, unless the cut failed and the pair still holds something else.
            if (lastOk)
            {
                int side = scenario.KeepLeft[k] ? 0 : 1;
                fresh.current = fresh.slots[pair, side];
                refill.current = refill.slots[pair, side];
                currentPair = pair;
            }
        }
    }

    [Fact]
    public void A_pair_refilled_again_takes_back_its_fold_vertices_unless_a_cut_handed_them_on()
    {
        ResetStatics();
        var sheet = JUtility.GetRectPolygon(100, 100);
        PolygonData left = new(), right = new();
        PolygonPoint[] FoldEnds()
        {
            var e = left.m_edges![^1];
            return new[] { left.m_points![e.idx_head], left.m_points[e.idx_toe] };
        }

        Assert.True(sheet.CutPolygonInto(1, new Vector2(10, 0), new Vector2(10, 1), new Vector2(1, 0), left, right, out _));
        var first = FoldEnds();
        Assert.True(sheet.CutPolygonInto(1, new Vector2(20, 0), new Vector2(20, 1), new Vector2(1, 0), left, right, out _));
        var second = FoldEnds();
        Assert.Equal(first.ToHashSet(ReferenceEqualityComparer.Instance), second.ToHashSet(ReferenceEqualityComparer.Instance));
        Assert.All(second, p => Assert.Equal(20f, p.position.X));

        // Once the left half is cut, its pieces hold those vertices: they must stay where they are.
        Assert.True(left.CutPolygon(2, new Vector2(0, 50), new Vector2(1, 50), new Vector2(0, 1), out var top, out var bottom, out _));
        var held = top.m_points!.Concat(bottom.m_points!).Select(p => p.position).ToArray();
        Assert.True(sheet.CutPolygonInto(1, new Vector2(30, 0), new Vector2(30, 1), new Vector2(1, 0), left, right, out _));
        Assert.DoesNotContain(FoldEnds(), p => second.Contains(p));
        Assert.Equal(held, top.m_points!.Concat(bottom.m_points!).Select(p => p.position).ToArray());
    }

    [Fact]
    public void The_halves_must_be_two_other_polygons()
    {
        ResetStatics();
        var sheet = JUtility.GetRectPolygon(100, 100);
        var other = new PolygonData();
        Vector2 h = new(0, 0), t = new(0, 1), d = new(1, 0);
        Assert.Throws<ArgumentException>(() => sheet.CutPolygonInto(1, h, t, d, other, other, out _));
        Assert.Throws<ArgumentException>(() => sheet.CutPolygonInto(1, h, t, d, sheet, other, out _));
        Assert.Throws<ArgumentException>(() => sheet.CutPolygonInto(1, h, t, d, other, sheet, out _));
        Assert.Equal(0, PolygonEdge.s_id_accumulator);
    }

    static void AssertSameHalves(World fresh, World refill, int pair)
    {
        var a = (L: fresh.slots[pair, 0], R: fresh.slots[pair, 1]);
        var b = (L: refill.slots[pair, 0], R: refill.slots[pair, 1]);
        AssertSame(a.L, a.R, fresh.current, b.L, b.R, refill.current);
        AssertSame(a.R, a.L, fresh.current, b.R, b.L, refill.current);
    }

    /// <summary>Field by field, positions and lengths by their bits, vertex objects by where they come from.</summary>
    static void AssertSame(PolygonData a, PolygonData aOther, PolygonData aParent, PolygonData b, PolygonData bOther, PolygonData bParent)
    {
        Assert.Equal(a.m_points?.Count, b.m_points?.Count);
        Assert.Equal(a.m_edges?.Count, b.m_edges?.Count);
        for (int i = 0; i < (a.m_points?.Count ?? 0); i++)
        {
            var pa = a.m_points![i];
            var pb = b.m_points![i];
            Assert.Equal(Bits(pa.position), Bits(pb.position));
            Assert.Equal(Origin(pa, aOther, aParent), Origin(pb, bOther, bParent));
        }
        for (int i = 0; i < (a.m_edges?.Count ?? 0); i++)
        {
            var ea = a.m_edges![i];
            var eb = b.m_edges![i];
            Assert.Equal((ea.ID, ea.idx_head, ea.idx_toe, ea.depth, BitConverter.SingleToInt32Bits(ea.distance)),
                (eb.ID, eb.idx_head, eb.idx_toe, eb.depth, BitConverter.SingleToInt32Bits(eb.distance)));
        }
        Assert.Equal(Bits(a.m_originBounds), Bits(b.m_originBounds));
        Assert.Equal(a.center_position, b.center_position);
        Assert.Null(b.m_parentLayer);
        // No edge object is shared with the other half.
        Assert.DoesNotContain(b.m_edges ?? new(), e => bOther.m_edges?.Any(o => ReferenceEquals(o, e)) == true);
    }

    /// <summary>A parent's vertex by its index there; otherwise a vertex both halves hold, by its place in the other.</summary>
    static string Origin(PolygonPoint p, PolygonData other, PolygonData parent)
    {
        int inParent = parent.m_points?.FindIndex(q => ReferenceEquals(q, p)) ?? -1;
        if (inParent >= 0) return $"parent {inParent}";
        int inOther = other.m_points?.FindIndex(q => ReferenceEquals(q, p)) ?? -1;
        return $"shared {inOther}";
    }

    static string Snapshot(PolygonData p) =>
        $"{string.Join(" ", p.m_points?.Select(v => Bits(v.position)) ?? new[] { (0, 0) })} | " +
        string.Join(" ", p.m_edges?.Select(e => (e.ID, e.idx_head, e.idx_toe)) ?? Array.Empty<(int, int, int)>());

    static (int, int) Bits(Vector2 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y));

    static (int, int, int, int) Bits(Vector4 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y),
        BitConverter.SingleToInt32Bits(v.Z), BitConverter.SingleToInt32Bits(v.W));

    static (Vector2 center, float radius) Extent(PolygonData p)
    {
        var pts = p.m_points!.Select(v => v.position).ToList();
        var center = pts.Aggregate(Vector2.Zero, (s, v) => s + v) / pts.Count;
        return (center, pts.Max(v => Vector2.Distance(v, center)));
    }
}
