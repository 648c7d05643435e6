using System.Numerics;

namespace Crease.Engine.Tests;

public class UIScrollGridTests
{
    // A 400 × 500 viewport centred on the screen holding 30 cells of 80 × 80, 4 to a row, 20 apart:
    // 8 rows make 16 + 8·80 + 7·20 + 16 = 812 of content, so it scrolls 312 pixels.
    const float MaxScroll = 312;
    readonly UiWorld m_world = new();
    ScrollGrid m_grid;
    readonly List<int> m_clicks = new();

    public UIScrollGridTests()
    {
        m_grid = UIFactory.CreateScrollGrid("grid", m_world.Root, new Vector2(80, 80), new Vector2(20, 20), 4, new Vector2(400, 500));
        for (var i = 0; i < 30; i++)
        {
            var index = i;
            var cell = UIFactory.CreateButton($"cell{i}", m_grid.content.transform, (i + 1).ToString());
            cell.onClick.AddListener(() => m_clicks.Add(index));
        }
        UiWorld.Frames();
    }

    // The viewport spans x 70 … 470 and y 230 … 730.
    static readonly Vector2 Middle = new(270, 480);

    Vector2 CellCentre(int i) => m_grid.content.transform.GetChild(i).gameObject.GetComponent<RectTransform>()!.screenRect.center;

    [Fact]
    public void Cells_are_placed_row_by_row_centred_across_the_viewport()
    {
        Assert.Equal(MaxScroll, m_grid.maxScrollOffset, 3);
        // Four columns of 80 with gaps of 20 are 380 wide: 10 pixels either side.
        Approx.Equal(new Vector2(70 + 10 + 40, 730 - 16 - 40), CellCentre(0));
        Approx.Equal(new Vector2(70 + 10 + 3 * 100 + 40, 730 - 16 - 40), CellCentre(3));
        Approx.Equal(new Vector2(70 + 10 + 40, 730 - 16 - 100 - 40), CellCentre(4));

        // Hidden cells leave no hole.
        m_grid.content.transform.GetChild(1).gameObject.SetActive(false);
        UiWorld.Frames();
        Approx.Equal(new Vector2(70 + 10 + 100 + 40, 730 - 16 - 40), CellCentre(2));
        Assert.Equal(29, m_grid.cellCount);
    }

    [Fact]
    public void The_wheel_scrolls_and_stops_at_both_ends()
    {
        m_world.MoveTo(Middle);
        m_world.Pointer.Scroll(-1);
        UiWorld.Frames(30);
        Assert.Equal(m_grid.wheelStep, m_grid.scrollOffset, 3);
        var before = CellCentre(0);

        m_world.Pointer.Scroll(-20);
        UiWorld.Frames(60);
        Assert.Equal(MaxScroll, m_grid.scrollOffset);
        Assert.Equal(before.Y + MaxScroll - m_grid.wheelStep, CellCentre(0).Y, 3);

        m_world.Pointer.Scroll(50);
        UiWorld.Frames(60);
        Assert.Equal(0, m_grid.scrollOffset);

        // Not over the grid: the wheel is someone else's.
        m_world.MoveTo(new Vector2(270, 900));
        m_world.Pointer.Scroll(-3);
        UiWorld.Frames(30);
        Assert.Equal(0, m_grid.scrollOffset);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_never_past_the_ends()
    {
        m_world.Press(Middle);
        for (var y = 1; y <= 10; y++) m_world.MoveTo(Middle + new Vector2(0, y * 10));
        Assert.Equal(100, m_grid.scrollOffset, 2);
        m_world.Release();
        Assert.Empty(m_clicks); // a drag that began on a cell does not click it

        m_world.Press(Middle);
        for (var y = 1; y <= 10; y++) m_world.MoveTo(Middle - new Vector2(0, y * 40));
        Assert.Equal(0, m_grid.scrollOffset);
        m_world.Release();

        // A fast flick upwards coasts on after the release, and still stops at the end.
        m_world.Press(new Vector2(270, 250));
        for (var y = 1; y <= 3; y++) m_world.MoveTo(new Vector2(270, 250 + y * 40));
        var atRelease = m_grid.scrollOffset;
        Assert.Equal(120, atRelease, 2);
        m_world.Release();
        UiWorld.Frames(120);
        Assert.True(m_grid.scrollOffset > atRelease);
        Assert.Equal(MaxScroll, m_grid.scrollOffset);
    }

    [Fact]
    public void Cells_scrolled_out_of_the_viewport_are_not_hit_and_the_visible_ones_click()
    {
        m_grid.scrollOffset = MaxScroll;
        UiWorld.Frames();
        // Cell 0 now lies above the viewport's top edge, where other UI may be.
        Assert.True(CellCentre(0).Y > 730);
        Assert.Null(UISystem.Raycast(CellCentre(0)));

        m_world.Click(CellCentre(28));
        Assert.Equal(new[] { 28 }, m_clicks);
    }

    [Fact]
    public void Scrolling_to_a_cell_centres_its_row_within_the_limits()
    {
        m_grid.ScrollToCell(13);
        UiWorld.Frames();
        Assert.Equal(480, CellCentre(13).Y, 2);
        m_grid.ScrollToCell(29);
        Assert.Equal(MaxScroll, m_grid.scrollOffset);
        m_grid.normalizedPosition = 0.5f;
        Assert.Equal(MaxScroll / 2, m_grid.scrollOffset, 3);
    }

    [Fact]
    public void A_heading_takes_a_row_of_its_own_across_the_grid_and_the_cells_after_it_start_a_new_row()
    {
        // The same grid made again: a heading first, six cells, a heading, the other 24 cells.
        var grid = UIFactory.CreateScrollGrid("headed", m_world.Root, new Vector2(80, 80), new Vector2(20, 20), 4, new Vector2(400, 500));
        m_grid.gameObject.SetActive(false);
        m_grid = grid;
        void Heading(float height)
        {
            var h = new SceneObject("heading", grid.content.transform);
            h.AddComponent<RectTransform>();
            h.AddComponent<ScrollGridHeading>().height = height;
        }
        Heading(50);
        for (var i = 0; i < 30; i++)
        {
            if (i == 6) Heading(30);
            UIFactory.CreateButton($"cell{i}", grid.content.transform, (i + 1).ToString());
        }
        UiWorld.Frames();

        Rect At(int child) => m_grid.content.transform.GetChild(child).gameObject.GetComponent<RectTransform>()!.screenRect;
        // The first heading spans the four columns (380) at the top; cell 0 follows it.
        Approx.Equal(new Vector2(270, 730 - 16 - 25), At(0).center);
        Assert.Equal(380, At(0).width, 3);
        Approx.Equal(new Vector2(70 + 10 + 40, 730 - 16 - 50 - 20 - 40), At(1).center);
        // Cells 4 and 5 in the second row, then the heading, then cell 6 at the left of a new row.
        var secondRow = 730 - 16 - 50 - 20 - 100 - 40;
        Approx.Equal(new Vector2(70 + 10 + 100 + 40, secondRow), At(6).center);
        Assert.Equal("heading", m_grid.content.transform.GetChild(7).gameObject.name);
        Approx.Equal(new Vector2(270, secondRow - 40 - 20 - 15), At(7).center);
        Approx.Equal(new Vector2(70 + 10 + 40, secondRow - 40 - 20 - 30 - 20 - 40), At(8).center);
        // 30 cells take 8 rows (2 + 6), with two headings: the content grows to match.
        Assert.Equal(16 + 50 + 20 + 8 * 80 + 7 * 20 + 20 + 30 + 16, m_grid.contentHeight, 3);
        Approx.Equal(new Vector2(m_grid.CellCenter(7).X, m_grid.CellCenter(7).Y), new Vector2(10 + 190, -(16 + 50 + 20 + 100 + 80 + 20 + 15)));
    }
}
