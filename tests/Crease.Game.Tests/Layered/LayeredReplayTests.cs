/*
 * Replays one scripted drag and compares the resulting JSON as exact text, so layer order and
 * corner order count too.
 */
namespace Crease.Game.Tests.Layered;

/// <summary>The headless replay of the layered scene prints what the scene shows.</summary>
public class LayeredReplayTests
{
    [Fact]
    public void A_replayed_drag_prints_every_layer_with_its_depth_and_its_polygons_in_world_coordinates()
    {
        CleanState.Reset();
        var options = new ReplayOptions { Scene = LayeredScene.Name, Layout = LayeredLayouts.Pair };
        options.Steps.Add(new ReplayStep(new Vector2(-50, 0), new Vector2(50, 0)));
        var json = new LayeredReplayRunner(options).Run().ToJsonString();
        // The drag's midpoint lies on the shared edge x = 0; both layers cover x -100 to 0, their
        // corners running in opposite directions.
        Assert.Equal(
            """{"layers":[{"depth":0,"polygons":[[[-100,100],[-100,-100],[0,-100],[0,100]]]},{"depth":1,"polygons":[[[0,100],[0,-100],[-100,-100],[-100,100]]]}]}""",
            json);
    }
}
