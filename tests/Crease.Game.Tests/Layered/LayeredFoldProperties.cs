using FsCheck.Xunit;

namespace Crease.Game.Tests.Layered;

/// <summary>Whatever the drags, a fold moves polygons whole: their shape, area and vertices never change, only their pose.</summary>
public class LayeredFoldProperties
{
    /// <summary>Presses in the middle of the pieces of the set-ups, so that many drags cross a seam.</summary>
    static readonly Vector2[] Presses =
    {
        new(-75, 0), new(-25, 0), new(25, 0), new(75, 0), new(-50, -50), new(50, -50), new(-50, 50), new(50, 50),
    };

    static readonly Vector2[] Directions = { new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.6f, 0.8f) };

    [Property(MaxTest = 60)]
    public void A_fold_changes_only_where_a_polygon_lies(byte layoutPick, byte[] drags)
    {
        var layout = LayeredLayouts.Names[layoutPick % LayeredLayouts.Names.Count];
        var world = new LayeredWorld(layout);
        var polygons = world.Layers.SelectMany(l => l.m_polygons).ToList();
        var shapes = polygons.ToDictionary(p => p, p => p.m_points!.Select(v => (v, v.position)).ToArray(), ReferenceEqualityComparer.Instance);

        foreach (var d in drags.Take(6))
        {
            var from = Presses[d % Presses.Length];
            var to = from + Directions[d / Presses.Length % Directions.Length] * 50;
            world.Drag(from.X, from.Y, to.X, to.Y);
        }

        // Every polygon is held by exactly one layer, the one it names.
        var held = world.Layers.SelectMany(l => l.m_polygons.Select(p => (layer: l, p))).ToList();
        Assert.Equal(polygons.Count, held.Count);
        Assert.Equal(polygons.ToHashSet(ReferenceEqualityComparer.Instance), held.Select(h => (object)h.p).ToHashSet(ReferenceEqualityComparer.Instance));
        foreach (var (layer, p) in held)
        {
            Assert.Same(layer, p.m_parentLayer);
            // The very vertex objects at the very positions.
            var before = shapes[p];
            Assert.Equal(before.Length, p.m_points!.Count);
            for (var i = 0; i < before.Length; i++)
            {
                Assert.Same(before[i].v, p.m_points[i]);
                Assert.Equal(before[i].position, p.m_points[i].position);
            }
            // On the paper plane the polygon is the same shape: its sides and its area.
            var local = p.m_points.Select(v => v.position).ToArray();
            var placed = local.Select(layer.ToWorldPoint).ToArray();
            for (var i = 0; i < local.Length; i++)
            {
                var j = (i + 1) % local.Length;
                Assert.Equal(Vector2.Distance(local[i], local[j]), Vector2.Distance(placed[i], placed[j]), 2);
            }
            Assert.Equal(LayeredWorld.Area(local), LayeredWorld.Area(placed), 1);
        }
    }
}
