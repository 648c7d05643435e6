/*
 * Checks which widget the pointer hits and what the UI does about it: raycast order, clicks,
 * hover, button tints and the over-UI test. Tests build widgets under a UiWorld's root and run a
 * frame so that they are in place. They then either ask UISystem.Raycast directly or send input.
 * Input goes through the world's Click, Press, MoveTo and Release helpers, or straight to its
 * Pointer when several events must fall within one frame.
 */
using System.Numerics;

namespace Crease.Engine.Tests;

public class UIPointerTests
{
    readonly UiWorld m_world = new();

    Transform Root => m_world.Root;

    [Fact]
    public void The_front_most_widget_is_hit_later_siblings_children_and_higher_canvases_first()
    {
        // A position is a widget's centre: back covers x 100 to 300 and front x 150 to 350, both
        // over y 100 to 300. That leaves x 100 to 150 to the back one alone.
        var back = UiWorld.Box("back", Root, new Vector2(200, 200), new Vector2(200, 200));
        var front = UiWorld.Box("front", Root, new Vector2(250, 200), new Vector2(200, 200));
        var child = UiWorld.Box("child", back.transform, Vector2.Zero, new Vector2(40, 40));
        // Anchors the child to the middle of its parent, 80 to the left, so it is centred on (120,
        // 200) and stays clear of front.
        child.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-80, 0), new Vector2(40, 40));
        UiWorld.Frames();

        Assert.Same(front, UISystem.Raycast(new Vector2(200, 200)));       // overlap: the later sibling
        Assert.Same(back, UISystem.Raycast(new Vector2(130, 250)));        // only the back one there
        Assert.Same(child, UISystem.Raycast(new Vector2(120, 200)));       // a child over its parent
        Assert.Null(UISystem.Raycast(new Vector2(500, 900)));

        var overlay = UIFactory.CreateCanvas("overlay", sortingOrder: 5);
        var cover = UiWorld.Box("cover", overlay.transform, new Vector2(200, 200), new Vector2(20, 20));
        // A canvas made earlier but sorted higher is still in front.
        m_world.Canvas.sortingOrder = 10;
        UiWorld.Frames();
        Assert.Same(front, UISystem.Raycast(new Vector2(200, 200)));
        m_world.Canvas.sortingOrder = 0;
        // No frame runs after the order is lowered from 10 to 0, so the raycast must use the
        // sorting order as it is now, where the overlay's 5 wins.
        Assert.Same(cover, UISystem.Raycast(new Vector2(200, 200)));
    }

    [Fact]
    public void Inactive_disabled_non_target_and_faded_out_widgets_are_not_hit()
    {
        // Both boxes cover the same area, so whenever top stops being a target the answer must
        // change to under.
        var under = UiWorld.Box("under", Root, new Vector2(200, 200), new Vector2(100, 100));
        var top = UiWorld.Box("top", Root, new Vector2(200, 200), new Vector2(100, 100));
        UiWorld.Frames();
        var p = new Vector2(200, 200);
        Assert.Same(top, UISystem.Raycast(p));

        // Each switch is put back before the next is thrown, so every case is tested alone, and no
        // frame runs in between: the raycast must see each change at once.
        top.raycastTarget = false;
        Assert.Same(under, UISystem.Raycast(p));
        top.raycastTarget = true;
        top.enabled = false;
        Assert.Same(under, UISystem.Raycast(p));
        top.enabled = true;
        top.gameObject.SetActive(false);
        Assert.Same(under, UISystem.Raycast(p));
        top.gameObject.SetActive(true);
        top.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Assert.Same(under, UISystem.Raycast(p));
        // With the canvas off, under is gone as well, so nothing is left to hit.
        m_world.Canvas.gameObject.SetActive(false);
        Assert.Null(UISystem.Raycast(p));
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_on_the_same_widget()
    {
        var (a, clicksA) = UiWorld.CountingButton("a", Root, new Vector2(100, 100));
        var (_, clicksB) = UiWorld.CountingButton("b", Root, new Vector2(300, 100));
        UiWorld.Frames();

        m_world.Click(new Vector2(100, 100));
        Assert.Equal(new[] { "a" }, clicksA);

        // Down on one, up on the other: neither is clicked.
        m_world.Press(new Vector2(100, 100));
        m_world.MoveTo(new Vector2(300, 100));
        m_world.Release();
        // Still the single click from before, so the release over b added nothing to a.
        Assert.Single(clicksA);
        Assert.Empty(clicksB);

        // Down on empty space, up on a button: no click either.
        m_world.Press(new Vector2(300, 500));
        m_world.MoveTo(new Vector2(300, 100));
        m_world.Release();
        Assert.Empty(clicksB);

        // Leaving and coming back before the release still clicks, as on any desktop.
        m_world.Press(new Vector2(100, 100));
        m_world.MoveTo(new Vector2(100, 400));
        m_world.MoveTo(new Vector2(102, 98));
        m_world.Release();
        // One click from the start of the test and one from this return; the trip outside did not
        // cancel the press.
        Assert.Equal(2, clicksA.Count);

        // A tap shorter than a frame is a click too.
        m_world.Pointer.PointerMove(new Vector2(300, 100));
        m_world.Pointer.PointerDown(new Vector2(300, 100));
        // Down and up both arrive before a frame runs, so a UI that only looked at the button's
        // state once a frame would miss the tap.
        m_world.Pointer.PointerUp();
        UiWorld.Frames();
        Assert.Equal(new[] { "b" }, clicksB);
        Assert.False(a.isPressed);
    }

    [Fact]
    public void A_button_that_is_not_interactable_calls_no_listener_but_still_covers_what_is_beneath()
    {
        var (_, below) = UiWorld.CountingButton("below", Root, new Vector2(200, 200));
        var (top, clicks) = UiWorld.CountingButton("top", Root, new Vector2(200, 200));
        top.interactable = false;
        UiWorld.Frames();

        m_world.Click(new Vector2(200, 200));
        Assert.Empty(clicks);
        // The click is swallowed and not passed on: the button still takes the raycast although it
        // calls no listener.
        Assert.Empty(below);

        top.interactable = true;
        m_world.Click(new Vector2(200, 200));
        Assert.Single(clicks);

        // A group that turns its controls off does the same for everything in it.
        top.gameObject.AddComponent<CanvasGroup>().interactable = false;
        m_world.Click(new Vector2(200, 200));
        // The count stays at one although the button's own interactable is true, so the group's
        // setting alone is enough to block it.
        Assert.Single(clicks);
    }

    [Fact]
    public void The_pointer_is_over_the_UI_only_above_an_active_raycast_target()
    {
        var label = UIFactory.CreateText("label", Root, "a label");
        // Centres the label on (100, 100), so the point tested below lies on it and a false answer
        // is due to the label and not to a miss.
        label.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 40), new Vector2(0.5f, 0.5f));
        var image = UiWorld.Box("image", Root, new Vector2(400, 400), new Vector2(100, 100));
        UiWorld.Frames();

        // Moves the pointer first, because Input answers for where the pointer is and takes no
        // position itself.
        bool Over(Vector2 p)
        {
            m_world.MoveTo(p);
            return Input.IsPointerOverUI();
        }

        Assert.True(Over(new Vector2(400, 400)));
        Assert.False(Over(new Vector2(100, 100)));   // labels let the pointer through by default
        Assert.False(Over(new Vector2(10, 900)));
        image.gameObject.SetActive(false);
        Assert.False(Over(new Vector2(400, 400)));
    }

    /// <summary>
    /// Asks during Update, the moment when game code would ask, and keeps one answer for each frame
    /// it lives through.
    /// </summary>
    sealed class OverUiProbe : Behaviour
    {
        public readonly List<bool> seen = new();
        protected override void Update() => seen.Add(Input.IsPointerOverUI());
    }

    [Fact]
    public void The_over_UI_test_is_right_on_the_first_frame_of_a_newly_loaded_scene()
    {
        OverUiProbe? probe = null;
        SceneManager.Register("menu", () =>
        {
            var canvas = UIFactory.CreateCanvas("menu_canvas");
            UiWorld.Box("play", canvas.transform, new Vector2(400, 400), new Vector2(100, 100));
            probe = new SceneObject("probe").AddComponent<OverUiProbe>();
        });
        // The pointer is put in place before the scene exists and does not move afterwards, so the
        // answer cannot depend on a move event reaching the new widgets.
        m_world.Pointer.PointerMove(new Vector2(400, 400));
        SceneManager.LoadSceneNow("menu");
        UiWorld.Frames();
        // Exactly one entry, and it is true: the probe updated once, and the new widget could
        // already be hit by then.
        Assert.Equal(new[] { true }, probe!.seen);
    }

    [Fact]
    public void A_backdrop_takes_every_click_beneath_it_while_its_panel_works()
    {
        var (_, underneath) = UiWorld.CountingButton("underneath", Root, new Vector2(270, 100));
        var backdrop = UIFactory.CreateBackdrop(Root);
        var panel = UIFactory.CreateImage("panel", backdrop.transform, Color.white, new Vector2(400, 300), 24);
        var (_, ok) = UiWorld.CountingButton("ok", panel.transform, new Vector2(200, 60));
        UiWorld.Frames();

        // The panel is 300 high around y 480 and so covers 330 to 630. This point is outside it,
        // where only the backdrop can stop the click.
        m_world.Click(new Vector2(270, 100));
        Assert.Empty(underneath);
        Assert.True(Input.IsPointerOverUI());

        // The panel's corner is at (270 - 200, 480 - 150) = (70, 330). The button sits at (200,
        // 60) from there, which is (270, 390).
        m_world.Click(new Vector2(270, 480 - 150 + 60));
        Assert.Single(ok);

        backdrop.gameObject.SetActive(false);
        m_world.Click(new Vector2(270, 100));
        // One click in total, so the earlier one was dropped for good and not held back until the
        // backdrop went away.
        Assert.Single(underneath);
    }

    /// <summary>
    /// Keeps the object the pointer hit, which may be a child of the one this component sits on.
    /// That is how the test tells a click on the badge from one on the cell.
    /// </summary>
    sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        public readonly List<SceneObject?> clicks = new();
        public void OnPointerClick(PointerEventData eventData) => clicks.Add(eventData.pointerCurrentRaycast);
    }

    [Fact]
    public void Any_component_can_take_clicks_and_a_click_on_a_child_reaches_the_nearest_handler_above_it()
    {
        var cell = UiWorld.Box("cell", Root, new Vector2(200, 200), new Vector2(120, 120));
        var counter = cell.gameObject.AddComponent<ClickCounter>();
        var badge = UiWorld.Box("badge", cell.transform, Vector2.Zero, new Vector2(30, 30));
        // The badge covers 185 to 215 both ways and the cell 140 to 260, so (200, 200) hits the
        // badge and (150, 150) only the cell.
        badge.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30));
        UiWorld.Frames();

        m_world.Click(new Vector2(200, 200));   // on the badge
        m_world.Click(new Vector2(150, 150));   // on the cell itself
        Assert.Equal(2, counter.clicks.Count);
        Assert.Same(badge.gameObject, counter.clicks[0]);
        Assert.Same(cell.gameObject, counter.clicks[1]);

        // A disabled component takes no more clicks, even though the cell's image is still there
        // to be hit.
        counter.enabled = false;
        m_world.Click(new Vector2(150, 150));
        Assert.Equal(2, counter.clicks.Count);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_next_one_still_runs()
    {
        var (button, clicks) = UiWorld.CountingButton("b", Root, new Vector2(200, 200));
        // Takes out the counting listener, so that the list can only be filled by the second one
        // added here.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => throw new InvalidOperationException("broken"));
        button.onClick.AddListener(() => clicks.Add("second"));
        UiWorld.Frames();
        // Recording starts just before the click, so the error found below was logged from this
        // point on.
        using var log = new LogRecorder();

        m_world.Click(new Vector2(200, 200));

        Assert.Equal(new[] { "second" }, clicks);
        Assert.Contains(log.Errors, e => e.Contains("broken"));
    }

    [Fact]
    public void Buttons_tint_their_graphic_when_hovered_pressed_and_disabled()
    {
        var (button, _) = UiWorld.CountingButton("b", Root, new Vector2(200, 200));
        var image = button.GetComponent<Image>()!;
        // Several frames are run before each comparison, so that the tint has arrived at its new
        // colour when it is read.
        UiWorld.Frames(10);
        Assert.Equal(Color.white, image.tint);

        m_world.MoveTo(new Vector2(200, 200));
        UiWorld.Frames(10);
        Assert.Equal(button.highlightedColor.r, image.tint.r, 3);
        m_world.Press(new Vector2(200, 200));
        UiWorld.Frames(10);
        Assert.Equal(button.pressedColor.r, image.tint.r, 3);
        m_world.Release();
        // The pointer still rests on the button after the release, so the disabled tint must win
        // over the hover tint.
        button.interactable = false;
        UiWorld.Frames(10);
        Assert.Equal(button.disabledColor.a, image.tint.a, 3);
        Assert.Equal(UIFactory.ButtonColor, image.color); // the tint leaves the widget's own colour alone
    }

    [Fact]
    public void A_disabled_button_dims_its_own_label_and_leaves_a_nested_buttons_label_alone()
    {
        // A panel-like control that holds a second button: each labels only itself. The inner one is made
        // first, so that whichever order the controls update in, neither may decide the other's label.
        var (inner, _) = UiWorld.CountingButton("inner", Root, new Vector2(150, 100));
        var (outer, _) = UiWorld.CountingButton("outer", Root, new Vector2(300, 300), new Vector2(300, 200));
        // Makes the inner button a child of the outer one while keeping its local placement. Both
        // now have a child named "Text", which is what could mix the labels up.
        inner.transform.SetParent(outer.transform, worldPositionStays: false);
        var outerLabel = outer.transform.Find("Text")!.gameObject.GetComponent<Crease.Engine.Text>()!;
        var innerLabel = inner.transform.Find("Text")!.gameObject.GetComponent<Crease.Engine.Text>()!;
        UiWorld.Frames(2);
        // Dividing by the label's own alpha leaves only the share that the tint adds: 1 when
        // enabled, the alpha of disabledTextTint when not.
        Assert.Equal(1f, outerLabel.drawColor.a / outerLabel.color.a, 3);

        outer.interactable = false;
        UiWorld.Frames(2);
        Assert.Equal(outer.disabledTextTint.a, outerLabel.drawColor.a / outerLabel.color.a, 3);
        Assert.Equal(Color.white, innerLabel.tint);

        // The roles are swapped to test the other direction: a disabled inner button must not dim
        // the label of the outer one.
        inner.interactable = false;
        outer.interactable = true;
        UiWorld.Frames(2);
        Assert.Equal(Color.white, outerLabel.tint);
        Assert.Equal(inner.disabledTextTint, innerLabel.tint);

        // A group that turns its controls off dims them the same way.
        inner.interactable = true;
        // Unlike the outer button's own switch, a group on it reaches down to the inner button,
        // whose interactable is true again.
        outer.gameObject.AddComponent<CanvasGroup>().interactable = false;
        UiWorld.Frames(2);
        Assert.Equal(inner.disabledTextTint, innerLabel.tint);
    }

    [Fact]
    public void After_an_engine_reset_the_UI_hooks_in_again_with_only_the_new_scene()
    {
        var (_, clicks) = UiWorld.CountingButton("b", Root, new Vector2(200, 200));
        UiWorld.Frames();
        // The press is left without a release on purpose: if it outlived the new world, the
        // release sent below could end it as a click on the old button.
        m_world.Press(new Vector2(200, 200));

        var fresh = new UiWorld();
        var (_, again) = UiWorld.CountingButton("b", fresh.Root, new Vector2(200, 200));
        // The same place as the old button, so a leftover of the old scene would be hit here too
        // and show up in the old click list.
        fresh.Pointer.PointerMove(new Vector2(200, 200));
        UiWorld.Frames();
        Assert.True(Input.IsPointerOverUI());
        fresh.Pointer.PointerDown(new Vector2(200, 200));
        UiWorld.Frames();
        fresh.Pointer.PointerUp();
        UiWorld.Frames();
        Assert.Empty(clicks);
        Assert.Single(again);
        // One canvas means that the old world's canvas is no longer registered.
        Assert.Single(UISystem.canvases);
    }

    [Fact]
    public void A_click_within_one_frame_reaches_the_button_it_happened_on_though_the_pointer_moved_on()
    {
        var (_, clicks) = UiWorld.CountingButton("aim", Root, new Vector2(200, 300));
        var (_, beside) = UiWorld.CountingButton("beside", Root, new Vector2(400, 300));
        UiWorld.Frames();

        m_world.Pointer.PointerDown(new Vector2(200, 300));
        m_world.Pointer.PointerUp();
        // By the time the frame runs the pointer is already over the other button, so the click
        // can be right only if down and up keep the positions they happened at.
        m_world.Pointer.PointerMove(new Vector2(400, 300));
        UiWorld.Frames();
        Assert.Equal(new[] { "aim" }, clicks);
        Assert.Empty(beside);

        // Pressed on one button and let go on the other: no click on either.
        m_world.Pointer.PointerDown(new Vector2(200, 300));
        m_world.Pointer.PointerMove(new Vector2(400, 300));
        // The release carries no position of its own and counts where the last move left the
        // pointer, on the second button.
        m_world.Pointer.PointerUp();
        UiWorld.Frames();
        Assert.Single(clicks);
        Assert.Empty(beside);
    }
}
