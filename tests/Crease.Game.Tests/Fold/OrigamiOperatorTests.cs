/*
 * Checks the fold operator on its own: its default line, how a touch direction is resolved against
 * the line, the forced variants, and conversion into and out of a moved frame. An operator is a
 * line from head_pos to toe_pos plus the side given by touch_dir, so tests that set a direction
 * set the two ends first. The constructor resets shared state before each case, as xUnit builds a
 * new instance for every one.
 */
using System.Numerics;
using Crease.Engine;

namespace Crease.Game.Tests.Fold;

public class OrigamiOperatorTests
{
    public OrigamiOperatorTests() => FoldScene.ResetAll();

    [Fact]
    public void A_new_operator_is_a_real_fold_along_a_far_vertical_line()
    {
        // The defaults agree with each other: the line is x = −9999 and (1, 0) is its normal
        // towards the origin, so a sheet near the origin lies on the touch side.
        var op = new OrigamiOperator();
        Assert.Equal(new Vector2(-9999, 1), op.head_pos);
        Assert.Equal(new Vector2(-9999, -1), op.toe_pos);
        Assert.Equal(new Vector2(1, 0), op.touch_dir);
        Assert.True(op.is_forward);
        Assert.Equal(0, op.force_side);
        Assert.False(op.has_force_side());
        Assert.Equal(180, op.rotate_ang);
    }

    [Theory]
    [InlineData(0, 5, 0, 1)]
    [InlineData(0, -5, 0, -1)]
    [InlineData(3, 0.001f, 0, 1)] // only the side of the value counts, not its direction
    [InlineData(0, 0, 0, 1)] // on the line: the normal as it comes
    public void Touch_direction_is_the_unit_normal_on_the_side_of_the_value(float vx, float vy, float ex, float ey)
    {
        var op = new OrigamiOperator { head_pos = new Vector2(0, 0), toe_pos = new Vector2(1, 0) };
        // The line runs along +x, so its unit normals are (0, 1) and (0, −1); the sign of the
        // value's y picks between them.
        op.touch_dir = new Vector2(vx, vy);
        Assert.Equal(ex, op.touch_dir.X, 5);
        Assert.Equal(ey, op.touch_dir.Y, 5);
    }

    [Fact]
    public void A_line_without_length_has_no_touch_direction()
    {
        var op = new OrigamiOperator { head_pos = new Vector2(3, 3), toe_pos = new Vector2(3, 3) };
        op.touch_dir = new Vector2(1, 0);
        Assert.Equal(Vector2.Zero, op.touch_dir);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(-1, true)]
    public void Forced_operators_do_not_turn(int side, bool forward)
    {
        var op = OrigamiOperator.getForceOp(side, forward);
        Assert.Equal(side, op.force_side);
        Assert.Equal(forward, op.is_forward);
        Assert.True(op.has_force_side());
        Assert.Equal(0, op.rotate_ang);

        Assert.Equal(1, OrigamiOperator.forceLeftForward.force_side);
        Assert.True(OrigamiOperator.forceLeftForward.is_forward);
        Assert.Equal(0, OrigamiOperator.forceLeftForward.rotate_ang);
    }

    [Fact]
    public void The_local_copy_of_a_forced_operator_is_a_real_fold()
    {
        var t = new SceneObject("moved along z").transform;
        t.position = new Vector3(0, 0, 4.5f);
        // Moving along z leaves x and y alone, so the line is unchanged; the copy keeps the
        // forward flag but drops the forced side and regains the 180 degree turn.
        var local = OrigamiOperator.getForceOp(1, false).TransformToLocal(t);
        Assert.Equal(0, local.force_side);
        Assert.Equal(180, local.rotate_ang);
        Assert.False(local.is_forward);
        Assert.Equal(new Vector2(-9999, 1), local.head_pos);
        Assert.Equal(new Vector2(-9999, -1), local.toe_pos);
        Assert.Equal(new Vector2(1, 0), local.touch_dir);
    }

    [Fact]
    public void Converting_into_a_turned_frame_mirrors_the_line_and_its_side()
    {
        // Turned over the line x = 10, as a fold turns a piece.
        var t = new SceneObject("turned").transform;
        // The half turn sends x to 20 − x: the line at 30 lands at −10 and the direction (1, 0)
        // becomes (−1, 0). The same sum takes −10 back to 30.
        t.RotateAround(new Vector3(10, 0, 0), Vector3.UnitY, 180);
        var op = new OrigamiOperator { head_pos = new Vector2(30, 0), toe_pos = new Vector2(30, 5) };
        op.touch_dir = new Vector2(1, 0);

        var local = op.TransformToLocal(t);
        Assert.Equal(-10, local.head_pos.X, 3);
        Assert.Equal(0, local.head_pos.Y, 3);
        Assert.Equal(-10, local.toe_pos.X, 3);
        Assert.Equal(5, local.toe_pos.Y, 3);
        Assert.Equal(-1, local.touch_dir.X, 4);

        var back = local.TransformToWorld(t);
        Assert.Equal(30, back.head_pos.X, 3);
        Assert.Equal(5, back.toe_pos.Y, 3);
        Assert.Equal(1, back.touch_dir.X, 4);
    }
}
