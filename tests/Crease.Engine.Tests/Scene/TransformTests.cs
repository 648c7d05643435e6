/*
 * Checks the position, rotation and scale arithmetic of the transform tree: conversion between
 * local and world space, turning about a pivot, changing parents and finding children. Many tests
 * build on ScaledTurnedParent, whose uneven scale and quarter turn make a wrong order of scale,
 * turn and shift visible in the numbers. The final test makes random changes to a small tree and
 * compares the engine's poses with a plain recursion from Recomputed and RecomputedRotation.
 */
using System.Numerics;

namespace Crease.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// A fresh game for each test, so that Engine.Roots and searches by name do not meet objects of
    /// another test.
    /// </summary>
    public TransformTests() => GameContext.Fresh();

    /// <summary>Parent at (5,0,0), turned 90° about z, scaled (2,3,1): local (x,y) lands at (5 − 3y, 2x).</summary>
    static Transform ScaledTurnedParent()
    {
        var parent = new SceneObject("parent").transform;
        parent.localPosition = new Vector3(5, 0, 0);
        parent.localRotation = Approx.Turn(Vector3.UnitZ, 90);
        parent.localScale = new Vector3(2, 3, 1);
        return parent;
    }

    [Fact]
    public void ChildWorldPoseFollowsParentAndCanBeSetInWorld()
    {
        var parent = ScaledTurnedParent();
        var child = new SceneObject("child", parent).transform;
        child.localPosition = new Vector3(1, 1, 0);
        child.localRotation = Approx.Turn(Vector3.UnitX, 90);

        Approx.Equal(new Vector3(2, 2, 0), child.position);
        // Child turn first, then the parent's: local y → z (about x) → z stays under the z turn.
        Approx.Equal(new Vector3(0, 0, 1), child.up);
        Approx.Equal(new Vector3(0, 1, 0), child.right);

        child.position = new Vector3(-1, 4, 7);
        Approx.Equal(new Vector3(-1, 4, 7), child.position);
        // Solves the parent's mapping backwards: 5 − 3y = -1 gives y = 2, 2x = 4 gives x = 2, and
        // z has scale 1.
        Approx.Equal(new Vector3(2, 2, 7), child.localPosition);

        var wanted = Approx.Turn(new Vector3(1, 2, 3), 40);
        child.rotation = wanted;
        Approx.Equal(wanted, child.rotation);
        // The parent's turn is taken off on the left, because a product of quaternions applies its
        // right factor first.
        Approx.Equal(Quaternion.Inverse(parent.rotation) * wanted, child.localRotation);
        Approx.Equal(new Vector3(-1, 4, 7), child.position);
    }

    /// <summary>
    /// The parent's uneven scale on top of the child's 30° turn shears the child's axes: its x and
    /// z axes are no longer at right angles in world space. Undoing a point therefore needs the
    /// inverse of the whole matrix, not a separate turn and scale. The zero row maps to the child's
    /// position as a point and stays zero as a direction or vector.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(-2.5, 4, 3)]
    [InlineData(10, -7, -1)]
    public void PointsUseTheFullInverseAndDirectionsOnlyTheRotation(float x, float y, float z)
    {
        var parent = ScaledTurnedParent();
        var child = new SceneObject("child", parent).transform;
        child.localPosition = new Vector3(0, 2, 1);
        child.localRotation = Approx.Turn(Vector3.UnitY, 30);
        var local = new Vector3(x, y, z);

        var world = child.TransformPoint(local);
        Approx.Equal(parent.TransformPoint(child.localPosition + Vector3.Transform(local, child.localRotation)), world);
        Approx.Equal(local, child.InverseTransformPoint(world));

        var dir = child.TransformDirection(local);
        Approx.Equal(Vector3.Transform(local, child.rotation), dir);
        // Directions ignore scale, so the length is kept, compared here to three decimals.
        Assert.Equal(local.Length(), dir.Length(), 3);
        Approx.Equal(local, child.InverseTransformDirection(dir));

        // An offset between two points scales: it is the difference of the two transformed points.
        var vec = child.TransformVector(local);
        Approx.Equal(child.TransformPoint(local) - child.TransformPoint(Vector3.Zero), vec);
        Approx.Equal(local, child.InverseTransformVector(vec));
    }

    /// <summary>
    /// The same input (1,1,0) goes three ways. As a point it is scaled to (2,3,0), turned to
    /// (-3,2,0) and shifted to (2,2,0). As a vector it stops before the shift, and as a direction
    /// it is turned without scaling, giving (-1,1,0).
    /// </summary>
    [Fact]
    public void ConversionsOfAKnownPoint()
    {
        var parent = ScaledTurnedParent();
        Approx.Equal(new Vector3(2, 2, 0), parent.TransformPoint(new Vector3(1, 1, 0)));
        Approx.Equal(new Vector3(1, 1, 0), parent.InverseTransformPoint(new Vector3(2, 2, 0)));
        Approx.Equal(new Vector3(-1, 1, 0), parent.TransformDirection(new Vector3(1, 1, 0)));
        Approx.Equal(new Vector3(-3, 2, 0), parent.TransformVector(new Vector3(1, 1, 0)));
    }

    [Fact]
    public void HalfTurnAboutAVerticalAxisThroughAPoint()
    {
        var t = new SceneObject("piece").transform;
        t.position = new Vector3(100, 0, 0);

        t.RotateAround(new Vector3(50, 0, 0), Vector3.UnitY, 180);

        // The piece lies 50 to the right of the axis, so a half turn puts it 50 to the left, at
        // the origin. Its own axes turn along with it, y excepted.
        Approx.Equal(Vector3.Zero, t.position);
        Approx.Equal(-Vector3.UnitX, t.right);
        Approx.Equal(Vector3.UnitY, t.up);
        Approx.Equal(-Vector3.UnitZ, t.forward);
    }

    [Fact]
    public void RotateAroundUsesAWorldAxisAlsoForATurnedChild()
    {
        // The parent lies on its side, so a local y axis would be world z.
        var parent = new SceneObject("parent").transform;
        parent.localRotation = Approx.Turn(Vector3.UnitX, 90);
        var t = new SceneObject("piece", parent).transform;
        // The parent's tilt about x leaves the x axis where it is, so the world position is
        // (100,0,0) too.
        t.localPosition = new Vector3(100, 0, 0);

        t.RotateAround(new Vector3(50, 0, 0), Vector3.UnitY, 180);

        Approx.Equal(Vector3.Zero, t.position);
        Approx.Equal(-Vector3.UnitX, t.right);
        Assert.Same(parent, t.parent);
    }

    /// <summary>
    /// The pivot is (1,1,0). In the first row the offset (1,0,0) turns to (0,1,0), giving (1,2,0).
    /// A full turn changes nothing. The last row has an axis of length 5, which must act like a
    /// unit axis: the offset (2,0,4) becomes (-2,0,4), giving (-1,1,4).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 90, 2, 1, 0, 1, 2, 0)]
    [InlineData(0, 0, 1, -90, 2, 1, 0, 1, 0, 0)]
    [InlineData(1, 0, 0, 90, 1, 2, 0, 1, 1, 1)]
    [InlineData(0, 1, 0, 360, 2, 1, 0, 2, 1, 0)]
    [InlineData(0, 0, 5, 180, 3, 1, 4, -1, 1, 4)]
    public void RotateAroundMovesThePointAboutThePivot(float ax, float ay, float az, float angle,
        float px, float py, float pz, float ex, float ey, float ez)
    {
        var t = new SceneObject("piece").transform;
        t.position = new Vector3(px, py, pz);

        t.RotateAround(new Vector3(1, 1, 0), new Vector3(ax, ay, az), angle);

        Approx.Equal(new Vector3(ex, ey, ez), t.position);
        // The piece starts unturned, so its rotation afterwards equals the turn itself.
        Approx.Equal(Approx.Turn(new Vector3(ax, ay, az), angle), t.rotation);
    }

    /// <summary>
    /// A zero axis has no direction, and normalizing it would give NaN, which would then spread to
    /// the position and to all children.
    /// </summary>
    [Fact]
    public void RotateAroundAZeroAxisLeavesThePoseAlone()
    {
        var t = new SceneObject("piece").transform;
        t.position = new Vector3(3, 4, 0);

        t.RotateAround(Vector3.Zero, Vector3.Zero, 90);

        Approx.Equal(new Vector3(3, 4, 0), t.position);
        Approx.Equal(Quaternion.Identity, t.rotation);
    }

    [Fact]
    public void AGrandchildFollowsEveryTurnOfItsAncestors()
    {
        var grand = new SceneObject("grand").transform;
        grand.position = new Vector3(10, 0, 0);
        var parent = new SceneObject("parent", grand).transform;
        parent.localPosition = new Vector3(0, 5, 0);
        parent.localRotation = Approx.Turn(Vector3.UnitZ, 30);
        var child = new SceneObject("child", parent).transform;
        child.localPosition = new Vector3(2, 0, 1);

        var mark = new Vector3(1, 1, 0);
        // Taken before the turns, since the expected values are worked out from the old world
        // pose.
        var before = child.TransformPoint(mark);
        var beforeRight = child.right;

        var pivot1 = new Vector3(0, 3, 0);
        var q1 = Approx.Turn(Vector3.UnitY, 180);
        var pivot2 = new Vector3(-4, 0, 2);
        var q2 = Approx.Turn(new Vector3(1, 1, 0), 60);
        grand.RotateAround(pivot1, Vector3.UnitY, 180);
        parent.RotateAround(pivot2, new Vector3(1, 1, 0), 60);

        // Each turn maps a point p to pivot + turned (p − pivot). The grandparent's turn comes
        // first and its result goes into the parent's. The axes and pivots are in world space, so
        // the second turn needs no correction for the first.
        var expected = pivot2 + Vector3.Transform(pivot1 + Vector3.Transform(before - pivot1, q1) - pivot2, q2);
        Approx.Equal(expected, child.TransformPoint(mark));
        // A direction has no place, so the pivots drop out and the two turns remain.
        Approx.Equal(Vector3.Transform(Vector3.Transform(beforeRight, q1), q2), child.right);
        Approx.Equal(mark, child.InverseTransformPoint(expected));
    }

    [Fact]
    public void SetParentKeepsTheWorldPoseByDefault()
    {
        var parent = ScaledTurnedParent();
        var t = new SceneObject("piece").transform;
        t.position = new Vector3(7, -3, 2);
        var turn = Approx.Turn(new Vector3(0, 1, 1), 70);
        t.rotation = turn;

        t.SetParent(parent);

        Assert.Same(parent, t.parent);
        Assert.Contains(t, parent.children);
        // Engine.Roots holds parentless objects, so an object must leave the list when it gets a
        // parent and come back when it loses it.
        Assert.DoesNotContain(t.gameObject, Engine.Roots);
        Approx.Equal(new Vector3(7, -3, 2), t.position);
        Approx.Equal(turn, t.rotation);

        t.SetParent(null);

        Assert.Null(t.parent);
        Assert.Empty(parent.children);
        Assert.Contains(t.gameObject, Engine.Roots);
        // The pose is kept on detaching as well, without the parent's scale and turn leaving a
        // trace.
        Approx.Equal(new Vector3(7, -3, 2), t.position);
        Approx.Equal(turn, t.rotation);
    }

    [Fact]
    public void SetParentCanKeepTheLocalPoseInstead()
    {
        var parent = ScaledTurnedParent();
        var t = new SceneObject("piece").transform;
        t.localPosition = new Vector3(1, 1, 0);

        t.SetParent(parent, worldPositionStays: false);

        Approx.Equal(new Vector3(1, 1, 0), t.localPosition);
        // With the local pose kept, the piece moves in the world from (1,1,0) to where the parent
        // puts that local point.
        Approx.Equal(new Vector3(2, 2, 0), t.position);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnAncestor()
    {
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b", a).transform;
        var c = new SceneObject("c", b).transform;

        // This would close a ring a, b, c, and a walk up through the parents, as in Recomputed,
        // would never end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // The refusal leaves the tree as it was.
        Assert.Null(a.parent);
    }

    [Fact]
    public void ChildrenAreFoundByNameIndexAndPath()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.transform);
        var b = new SceneObject("b", root.transform);
        var deep = new SceneObject("deep", b.transform);

        // Counts direct children, so deep is not included.
        Assert.Equal(2, root.transform.childCount);
        Assert.Same(a.transform, root.transform.GetChild(0));
        Assert.Same(b.transform, root.transform.Find("b"));
        Assert.Same(deep.transform, root.transform.Find("b/deep"));
        Assert.Null(root.transform.Find("a/deep"));
        Assert.Same(deep, SceneObject.Find("deep"));

        b.SetActive(false);
        // Switching b off hides deep from the search by name although deep itself was not switched
        // off. Finding by path from the root ignores the active state.
        Assert.Null(SceneObject.Find("deep"));
        Assert.Same(deep.transform, root.transform.Find("b/deep"));
    }

    /// <summary>The world pose by the plain recursion, with nothing kept.</summary>
    static Matrix4x4 Recomputed(Transform t) => t.parent is null ? t.localMatrix : t.localMatrix * Recomputed(t.parent);

    /// <summary>
    /// The parent stands on the left here but on the right in the matrix product, because
    /// System.Numerics matrices apply the left factor first. Normalizing at every level matters:
    /// the results are compared exactly, so other rounding steps would fail the test.
    /// </summary>
    static Quaternion RecomputedRotation(Transform t) =>
        t.parent is null ? t.localRotation : Quaternion.Normalize(RecomputedRotation(t.parent) * t.localRotation);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Kept_world_poses_follow_every_move_of_an_object_or_its_ancestors_to_the_last_bit(int seed)
    {
        // The fixed seed makes a failing sequence repeat.
        var r = new Random(seed);
        var all = new List<Transform> { new SceneObject("root").transform };
        // The parent is drawn from the objects already made, so the result is always one tree
        // under root.
        for (var i = 0; i < 12; i++) all.Add(new SceneObject("o" + i, all[r.Next(all.Count)]).transform);
        float F() => (float)(r.NextDouble() * 20 - 10);

        for (var step = 0; step < 400; step++)
        {
            var t = all[r.Next(all.Count)];
            switch (r.Next(7))
            {
                case 0: t.localPosition = new Vector3(F(), F(), F()); break;
                case 1: t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(F(), F(), F() + 0.1f)), F()); break;
                // Factors are 1, 2 or 3 and never zero, so the matrices stay invertible.
                case 2: t.localScale = new Vector3(1 + r.Next(3), 1, 1 + r.Next(2)); break;
                case 3: t.RotateAround(new Vector3(F(), F(), 0), new Vector3(F(), F(), 0), 180); break;
                case 4: t.position = new Vector3(F(), F(), F()); break;
                case 5:
                    var p = all[r.Next(all.Count)];
                    var ancestor = false;
                    // Walks up from the new parent. Meeting t means p is t or lies below it, and
                    // SetParent would throw, so the step is left out.
                    for (var a = p; a != null; a = a.parent) ancestor |= a == t;
                    if (!ancestor) t.SetParent(p, r.Next(2) == 0);
                    break;
                default: t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, F()); break;
            }
            // Read some poses so that they are kept, then check all of them against the recursion.
            foreach (var o in all)
            {
                // Skips about half of the objects at random, so later moves meet a mix of poses
                // that were read and poses that were not.
                if (r.Next(2) == 0) continue;
                Assert.Equal(Recomputed(o), o.localToWorldMatrix);
                Matrix4x4.Invert(Recomputed(o), out var inv);
                Assert.Equal(inv, o.worldToLocalMatrix);
                Assert.Equal(RecomputedRotation(o), o.rotation);
            }
        }
        // A last look at every object, including those skipped in the final step.
        foreach (var o in all) Assert.Equal(Recomputed(o), o.localToWorldMatrix);
    }
}
