using Crease.Engine;
using Crease.Game;
using System.Numerics;
using Raylib_cs;

namespace Crease.Window.Tests;

/// <summary>Where the window's notice goes among the buttons shown: never over one, without a GPU.</summary>
[Collection(InProcessEngineCollection.Name)]
public sealed class NoticePlacementTests
{
    const int W = 540, H = 960;
    // The notice's box at the window tests' size (its text size follows the view's height).
    const float NoticeW = 360, NoticeH = 50;
    static float NoticeX => (W - NoticeW) / 2;

    static bool Overlaps(float top, Rectangle b) =>
        NoticeX < b.X + b.Width && b.X < NoticeX + NoticeW && top < b.Y + b.Height && b.Y < top + NoticeH;

    [Fact]
    public void In_the_esc_menu_the_notice_covers_no_button_not_even_quit()
    {
        using var _ = GameContext.Enter();
        Screen.width = W;
        Screen.height = H;
        // A level's button row near the bottom, under the menu's backdrop.
        var level = UIFactory.CreateCanvas("level_canvas", sortingOrder: 0);
        var hint = UIFactory.CreateButton("hint_button", level.transform, "Hint", new Vector2(W, 80), UIFactory.ButtonColor, 26);
        hint.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(W, 80), new Vector2(0.5f, 0));
        var menu = PauseMenuUi.Build();
        menu.Open();
        Canvas.ForceUpdateCanvases();

        var buttons = NoticeOverlay.ButtonRects(0, 0, H);
        var top = NoticeOverlay.Place(0, H, NoticeX, NoticeW, NoticeH, buttons);

        var quitRect = WindowRect(menu.quitButton!);
        Assert.Contains(quitRect, buttons);
        // The level's button cannot be clicked through the backdrop, so it is no button to keep clear.
        Assert.DoesNotContain(WindowRect(hint), buttons);
        // Its usual place, four fifths down, is over Quit: the case that hid it.
        Assert.True(Overlaps(H * 0.8f - NoticeH / 2, quitRect));
        Assert.DoesNotContain(buttons, b => Overlaps(top, b));
        // Nearest its usual place: just below Quit, not up over the menu's title.
        Assert.InRange(top, quitRect.Y + quitRect.Height, H - NoticeH);
    }

    static Rectangle WindowRect(Button b)
    {
        var r = b.GetComponent<RectTransform>()!.screenRect;
        return new Rectangle(r.xMin, H - r.yMax, r.width, r.height);
    }

    [Fact]
    public void With_nothing_under_it_the_notice_keeps_its_usual_place()
    {
        Assert.Equal(H * 0.8f - NoticeH / 2, NoticeOverlay.Place(0, H, NoticeX, NoticeW, NoticeH, []));
        // A button beside the notice's column does not move it.
        Assert.Equal(H * 0.8f - NoticeH / 2, NoticeOverlay.Place(0, H, NoticeX, NoticeW, NoticeH, [new Rectangle(0, H * 0.8f - 30, 60, 60)]));
    }

    [Fact]
    public void With_buttons_everywhere_the_notice_covers_the_least_it_can()
    {
        // Rows of buttons down the whole view with one narrow gap, too narrow for the notice.
        var rows = Enumerable.Range(0, 12).Select(i => new Rectangle(0, i * 80f, W, i == 3 ? 40 : 80)).ToList();
        var top = NoticeOverlay.Place(0, H, NoticeX, NoticeW, NoticeH, rows);
        Assert.InRange(top, 0, H - NoticeH);
        var covered = rows.Sum(b => Math.Max(0, Math.Min(top + NoticeH, b.Y + b.Height) - Math.Max(top, b.Y)));
        Assert.True(covered <= NoticeH - 30 + 1, $"at {top} the notice covers {covered} px of rows");
    }
}
