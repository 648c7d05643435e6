/*
 * Checks how reference pixels become screen pixels through canvas scaling, anchors, pivots and
 * insets. The tests build a UiWorld, which resets the engine and sets the screen size, then place
 * widgets and run a frame so that layout has happened before rectangles are read. A resize is just
 * a write to Screen.width and Screen.height followed by another frame. The expected numbers rest
 * on a default screen of 540 × 960, where the scale is 1.
 */
using System.Numerics;

namespace Crease.Engine.Tests;

public class UILayoutTests
{
    /// <summary>
    /// Offsets and sizes are doubled before the pivot is applied. In the second row, pivot (1, 1)
    /// pulls the centre inwards by half of the 200 × 100 box: 1080 − 40 − 100 = 940 and 1920 − 60 −
    /// 50 = 1810.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float> AnchorCases => new()
    {
        // anchor x, y, pivot x, y, offset x, y, expected centre on a 1080 × 1920 screen (x, y)
        { 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 540, 960 },
        { 1, 1, 1, 1, -20, -30, 1080 - 40 - 100, 1920 - 60 - 50 },   // top right corner, 100 × 50 box at scale 2
        { 0, 0, 0, 0, 10, 10, 20 + 100, 20 + 50 },                    // bottom left
        { 0.5f, 1, 0.5f, 1, 0, -100, 540, 1920 - 200 - 50 },          // top centre strip
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchored_boxes_follow_the_screen_when_it_is_resized(float ax, float ay, float px, float py, float ox, float oy, float cx, float cy)
    {
        var world = new UiWorld();
        var box = UIFactory.CreateImage("box", world.Root, Color.white);
        box.rectTransform.Place(new Vector2(ax, ay), new Vector2(ox, oy), new Vector2(100, 50), new Vector2(px, py));
        // Laying out once at the default size makes the later checks prove a resize, not just a
        // first layout.
        UiWorld.Frames();

        Screen.width = 1080;
        Screen.height = 1920;
        UiWorld.Frames();

        Assert.Equal(2f, world.Canvas.scaleFactor, 4);
        var r = box.rectTransform.screenRect;
        Approx.Equal(new Vector2(cx, cy), r.center, 0.01f);
        Approx.Equal(new Vector2(200, 100), r.size, 0.01f);
    }

    [Fact]
    public void Stretched_rectangles_keep_their_insets_in_reference_pixels()
    {
        var world = new UiWorld();
        var panel = UIFactory.CreateImage("panel", world.Root, Color.white);
        panel.rectTransform.Stretch(20);
        var bar = UIFactory.CreateImage("bar", panel.transform, Color.white);
        // The anchors span the panel's top edge, and the last two vectors are insets from its two
        // ends: 10 from each side, with the bar running from 60 to 10 below the top. That is 50
        // high, or 25 at half scale.
        bar.rectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(10, -60), new Vector2(-10, -10));

        Screen.width = 270;
        Screen.height = 480;
        UiWorld.Frames();

        Approx.Equal(new Vector2(500, 920), panel.rectTransform.size);
        var r = bar.rectTransform.screenRect;
        // Half scale: the panel starts at 10 px, the bar 5 px further in and 5 px down from its top.
        Assert.Equal(15, r.xMin, 3);
        Assert.Equal(270 - 15, r.xMax, 3);
        Assert.Equal(480 - 10 - 5, r.yMax, 3);
        Assert.Equal(25, r.height, 3);
    }

    [Fact]
    public void The_match_rule_blends_width_and_height_for_other_aspects()
    {
        // Width is twice the reference and height equals it, so the two ratios are 2 and 1. An
        // even blend gives their geometric mean, √(2 · 1) ≈ 1.414, not the average 1.5.
        var world = new UiWorld(1080, 960);
        world.Canvas.matchWidthOrHeight = 1;
        Assert.Equal(1f, world.Canvas.scaleFactor, 4);
        world.Canvas.matchWidthOrHeight = 0;
        Assert.Equal(2f, world.Canvas.scaleFactor, 4);
        world.Canvas.matchWidthOrHeight = 0.5f;
        Assert.Equal(MathF.Sqrt(2), world.Canvas.scaleFactor, 4);
        Approx.Equal(new Vector2(1080, 960) / MathF.Sqrt(2), world.Canvas.size, 0.01f);
    }

    [Fact]
    public void Moving_a_widget_through_its_transform_becomes_its_anchored_position()
    {
        var world = new UiWorld();
        var target = UiWorld.Box("target", world.Root, new Vector2(400, 800), new Vector2(50, 50));
        var icon = UiWorld.Box("icon", world.Root, new Vector2(100, 100), new Vector2(50, 50));
        UiWorld.Frames();

        // Without adoption, the next layout would put the icon back at its anchored (100, 100).
        icon.transform.position = target.transform.position;
        UiWorld.Frames();
        Approx.Equal(new Vector2(400, 800), icon.rectTransform.anchoredPosition);
        Approx.Equal(new Vector2(400, 800), icon.rectTransform.screenRect.center);

        // The adopted place is now anchored like any other and follows a resize.
        Screen.width = 1080;
        Screen.height = 1920;
        UiWorld.Frames();
        Approx.Equal(new Vector2(800, 1600), icon.rectTransform.screenRect.center, 0.01f);
    }

    [Fact]
    public void A_plain_object_in_the_tree_passes_its_parents_rectangle_through()
    {
        var world = new UiWorld();
        var group = new SceneObject("group", world.Root);
        var corner = UIFactory.CreateImage("corner", group.transform, Color.white);
        // No pivot is given, and the result (540 − 5, 960 − 5) shows that it follows the anchor,
        // keeping the box inside the corner.
        corner.rectTransform.Place(new Vector2(1, 1), Vector2.Zero, new Vector2(10, 10));
        UiWorld.Frames();
        Approx.Equal(new Vector2(535, 955), corner.rectTransform.screenRect.center);
    }
}
