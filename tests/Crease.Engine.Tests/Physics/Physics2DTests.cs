/*
 * Checks that 2D ray and point queries report the right collider, hit point and distance for
 * boxes, polygons and edge chains. A test places colliders through one helper, casts with
 * Physics2D.Raycast and reads the hit. A zero direction turns the cast into a point query, which
 * is also compared with OverlapPoint. Queries search engine state shared between tests, so the
 * constructor must renew that state first.
 */
using System.Numerics;

namespace Crease.Engine.Tests;

public class Physics2DTests
{
    /// <summary>
    /// xUnit builds a new instance for every data row too, so colliders of an earlier case cannot
    /// answer a later query.
    /// </summary>
    public Physics2DTests() => GameContext.Fresh();

    /// <summary>
    /// Position and turn are local, so a parent's transform is applied on top of them. The caller
    /// sets the shape after the collider was added, so queries must use its present size or points.
    /// </summary>
    static T Collider<T>(string name, Vector3 position, float turnDegrees = 0, string tag = "Untagged", Transform? parent = null)
        where T : Collider2D, new()
    {
        var o = new SceneObject(name, parent) { tag = tag };
        o.transform.localPosition = position;
        o.transform.localRotation = Approx.Turn(Vector3.UnitZ, turnDegrees);
        return o.AddComponent<T>();
    }

    /// <summary>Boxes and a polygon placed so that each case below only fits the one it names.</summary>
    static void BuildPointFixture()
    {
        Collider<BoxCollider2D>("box", Vector3.Zero).size = new Vector2(4, 2);
        // A wide box stood upright: x ∈ [19, 21], y ∈ [−2, 2].
        Collider<BoxCollider2D>("upright", new Vector3(20, 0, 0), 90).size = new Vector2(4, 2);
        // The long side is x + y = 4 in local terms: (41, 1) gives 2 and is inside, while (43, 3)
        // gives 6 and is outside, though within the bounding square.
        Collider<PolygonCollider2D>("triangle", new Vector3(40, 0, 0)).points =
            new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(0, 4) };
        // Moved once its collider exists: a query that kept the first position would still find it
        // at (100, 100).
        var moved = Collider<BoxCollider2D>("moved", new Vector3(100, 100, 0));
        moved.size = new Vector2(2, 2);
        moved.transform.position = new Vector3(60, 0, 0);
        // A child of a turned, scaled parent: the parent's local +y is world −x, doubled.
        var pivot = new SceneObject("pivot");
        pivot.transform.position = new Vector3(80, 0, 0);
        pivot.transform.rotation = Approx.Turn(Vector3.UnitZ, 90);
        pivot.transform.localScale = new Vector3(2, 2, 1);
        // Local (0, 5) doubles to (0, 10) and turns to (−10, 0), so the centre is (70, 0). The
        // size doubles too, giving x ∈ [69, 71]. (80, 10) is where it would be without the turn.
        Collider<BoxCollider2D>("nested", new Vector3(0, 5, 0), parent: pivot.transform).size = new Vector2(1, 1);
        // Flipped over like a folded flap: the same footprint must still be found.
        Collider<PolygonCollider2D>("flap", new Vector3(120, 0, 5)).points =
            new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 3), new Vector2(0, 3) };
        // The half turn about x = 120 mirrors the square from x ∈ [120, 123] to [117, 120]. Its
        // depth goes from 5 to −5, which must not matter here.
        SceneObject.Find("flap")!.transform.RotateAround(new Vector3(120, 0, 0), Vector3.UnitY, 180);
    }

    [Theory]
    [InlineData(1.9f, 0.9f, "box")]
    [InlineData(-1.9f, -0.9f, "box")]
    [InlineData(2.1f, 0, null)]
    [InlineData(0, 1.1f, null)]
    [InlineData(20.9f, 1.9f, "upright")]
    [InlineData(21.5f, 0, null)]
    [InlineData(41, 1, "triangle")]
    [InlineData(43, 3, null)]
    [InlineData(39.5f, 1, null)]
    [InlineData(60.9f, -0.9f, "moved")]
    [InlineData(100, 100, null)]
    [InlineData(70, 0, "nested")]
    [InlineData(71.1f, 0, null)]
    [InlineData(80, 10, null)]
    [InlineData(118, 2, "flap")]
    [InlineData(122, 2, null)]
    public void AZeroDirectionAsksWhichColliderHoldsThePoint(float x, float y, string? expected)
    {
        BuildPointFixture();
        var p = new Vector2(x, y);

        var hit = Physics2D.Raycast(p, Vector2.Zero);

        // On a miss the collider is null, so ?. yields the expected null and the hit itself must
        // convert to false.
        Assert.Equal(expected, hit.collider?.name);
        Assert.Equal(expected != null, (bool)hit);
        Assert.Equal(expected, Physics2D.OverlapPoint(p)?.name);
        if (expected != null)
        {
            Assert.Equal(p, hit.point);
            Assert.Equal(0f, hit.distance);
            Assert.Same(hit.collider!.transform, hit.transform);
        }
    }

    /// <summary>
    /// Directions need not have length 1, yet distances are in world units: (0, 7) gives 5, not
    /// 5/7, and (1, −1) from (0, 18) reaches (10, 8) after √200 ≈ 14.142, not 10.
    /// </summary>
    [Theory]
    [InlineData(5, -5, 0, 1, "floor", 5, 0, 5)]
    [InlineData(20, 5, -1, 0, "wall", 10, 5, 10)]
    [InlineData(5, -5, 0, 7, "floor", 5, 0, 5)]
    [InlineData(5, 5, 1, 0, "wall", 10, 5, 5)]
    [InlineData(0, 18, 1, -1, "wall", 10, 8, 14.142136f)]
    public void ARayStopsAtTheFirstEdgeOfAChain(float ox, float oy, float dx, float dy, string name, float px, float py, float distance)
    {
        var chain = Collider<EdgeCollider2D>("floor", new Vector3(0, 0, 0));
        chain.points = new[] { new Vector2(0, 0), new Vector2(10, 0) };
        // The wall is a chain of its own, offset by its object: x = 10, y ∈ [0, 10].
        var wall = Collider<EdgeCollider2D>("wall", new Vector3(10, 0, 0));
        // The middle point makes two segments, so the rows arriving at (10, 5) hit the joint
        // between them.
        wall.points = new[] { new Vector2(0, 0), new Vector2(0, 5), new Vector2(0, 10) };
        // Farther along every ray above, so it must never win.
        Collider<EdgeCollider2D>("far", new Vector3(0, 0, 0)).points = new[] { new Vector2(-100, -100), new Vector2(100, -100), new Vector2(100, 100) };

        var hit = Physics2D.Raycast(new Vector2(ox, oy), new Vector2(dx, dy));

        Assert.True(hit);
        Assert.Equal(name, hit.collider!.name);
        Approx.Equal(new Vector2(px, py), hit.point);
        Assert.Equal(distance, hit.distance, 3);
    }

    [Fact]
    public void ARayMissesWhatIsBehindItBeyondItsReachOrBesideIt()
    {
        Collider<EdgeCollider2D>("chain", Vector3.Zero).points = new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 10) };

        Assert.False(Physics2D.Raycast(new Vector2(5, 5), new Vector2(0, 1)));
        // The upright part of the chain is 5 away: a reach of 4.9 falls short, 5.1 gets there.
        Assert.False(Physics2D.Raycast(new Vector2(5, 5), new Vector2(1, 0), 4.9f));
        Assert.True(Physics2D.Raycast(new Vector2(5, 5), new Vector2(1, 0), 5.1f));
        Assert.False(Physics2D.Raycast(new Vector2(5, 5), new Vector2(-1, 0)));
        // A chain holds no area: a point on it is not inside it.
        Assert.False(Physics2D.Raycast(new Vector2(5, 0), Vector2.Zero));
    }

    [Fact]
    public void ARayEntersTheNearestFaceOfABoxAndStartsInsideOneAtZero()
    {
        Collider<BoxCollider2D>("near", new Vector3(10, 0, 0)).size = new Vector2(2, 2);
        Collider<BoxCollider2D>("far", new Vector3(20, 0, 0), 45).size = new Vector2(2, 2);

        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX);
        Assert.Equal("near", hit.collider!.name);
        Approx.Equal(new Vector2(9, 0), hit.point);
        Assert.Equal(9f, hit.distance, 4);

        // The box covers x ∈ [9, 11], so the ray starts inside and must report 0, not the 0.5 to
        // the face it leaves by.
        var inside = Physics2D.Raycast(new Vector2(10.5f, 0), Vector2.UnitX);
        Assert.Equal("near", inside.collider!.name);
        Assert.Equal(0f, inside.distance);

        // A box turned into a diamond: its left corner is at x = 20 − √2, and its edge rises at 45° from there.
        var diamond = Physics2D.Raycast(new Vector2(15, 0.1f), Vector2.UnitX);
        // At height 0.1 the edge lies 0.1 to the right of the corner, so the distance is about
        // 3.686.
        Assert.Equal("far", diamond.collider!.name);
        Assert.Equal(5 - MathF.Sqrt(2) + 0.1f, diamond.distance, 3);
    }

    [Fact]
    public void InactiveOrDisabledCollidersAreIgnored()
    {
        var parent = new SceneObject("parent");
        var inner = Collider<BoxCollider2D>("inner", new Vector3(10, 0, 0), parent: parent.transform);
        inner.size = new Vector2(2, 2);
        var outer = Collider<BoxCollider2D>("outer", new Vector3(20, 0, 0));
        outer.size = new Vector2(2, 2);

        // Both boxes lie on this ray, so once inner is ignored it must go through to outer. The
        // point (10, 0) lies in inner alone and must then find nothing.
        string? RayName() => Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).collider?.name;
        string? PointName() => Physics2D.Raycast(new Vector2(10, 0), Vector2.Zero).collider?.name;

        Assert.Equal(("inner", "inner"), (RayName(), PointName()));

        inner.gameObject.SetActive(false);
        Assert.Equal(("outer", (string?)null), (RayName(), PointName()));

        // The previous cause is undone before the next one is tried, so a miss has a single
        // explanation.
        inner.gameObject.SetActive(true);
        parent.SetActive(false);
        Assert.Equal(("outer", (string?)null), (RayName(), PointName()));

        parent.SetActive(true);
        inner.enabled = false;
        Assert.Equal(("outer", (string?)null), (RayName(), PointName()));

        inner.enabled = true;
        SceneObject.Destroy(parent);
        Assert.Equal(("outer", (string?)null), (RayName(), PointName()));
    }

    [Fact]
    public void TheHitTellsTheTagOfWhatWasHit()
    {
        Collider<BoxCollider2D>("sheet", Vector3.Zero, tag: "Paper").size = new Vector2(4, 4);
        Collider<EdgeCollider2D>("rim", new Vector3(0, 10, 0), tag: "Edge").points = new[] { new Vector2(-5, 0), new Vector2(5, 0) };

        var onSheet = Physics2D.Raycast(new Vector2(1, 1), Vector2.Zero);
        // Starts above the sheet, whose top is y = 2, so only the rim lies ahead.
        var onRim = Physics2D.Raycast(new Vector2(0, 5), Vector2.UnitY);

        Assert.Equal("Paper", onSheet.collider!.gameObject.tag);
        Assert.True(onSheet.collider.gameObject.CompareTag("Paper"));
        Assert.Equal("Edge", onRim.collider!.gameObject.tag);
        Assert.Equal("Edge", onRim.transform!.gameObject.tag);
    }
}
