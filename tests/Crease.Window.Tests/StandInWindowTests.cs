namespace Crease.Window.Tests;

/// <summary>The store and the stand-in video in the real window: what is off looks off, and the video says what it is.</summary>
public sealed class StandInWindowTests : IClassFixture<DisplayFixture>
{
    readonly DisplayFixture m_display;

    public StandInWindowTests(DisplayFixture display) => m_display = display;

    // Window pixels (from the top left) at 540×960, portrait.
    const int StoreX = 90, StoreY = 900, BonusX = 410, BonusY = 900, WatchX = 270, WatchY = 460;
    static readonly (int x0, int y0, int x1, int y1) RestoreLabel = (150, 612, 390, 646);
    static readonly (int x0, int y0, int x1, int y1) RowLabel = (105, 288, 205, 312);
    static readonly (int x0, int y0, int x1, int y1) CloseLabel = (225, 692, 315, 726);
    static readonly (int x0, int y0, int x1, int y1) VideoNote = (40, 152, 500, 202);

    static double Brightest(Picture p, (int x0, int y0, int x1, int y1) r)
    {
        var best = 0.0;
        for (var y = r.y0; y < r.y1; y++)
            for (var x = r.x0; x < r.x1; x++)
            {
                var (cr, cg, cb) = p.At(x, y);
                best = Math.Max(best, 0.299 * cr + 0.587 * cg + 0.114 * cb);
            }
        return best;
    }

    /// <summary>
    /// Clicks, then screenshots until the picture shows what the click opens. A click the busy window did
    /// not take is given again, only while nothing has opened.
    /// </summary>
    static Picture ClickUntil(WindowDriver w, (int x, int y) at, Func<Picture, bool> shown, string what)
    {
        for (var click = 0; click < 4; click++)
        {
            w.ClickPixel(at.x, at.y);
            var deadline = DateTime.UtcNow.AddSeconds(8);
            while (DateTime.UtcNow < deadline)
            {
                var p = w.Screenshot();
                if (shown(p)) return p;
                Thread.Sleep(200);
            }
        }
        throw new TimeoutException($"{what} did not show:\n{w.Game.Output}");
    }

    [Fact]
    public void In_the_store_restore_purchases_and_the_rows_show_dim_labels_while_close_shows_a_bright_one()
    {
        using var w = new WindowDriver(m_display, "--scene", "LevelChoose", "--mute");
        var store = ClickUntil(w, (StoreX, StoreY), p => Picture.Distance(p.Mean(270, 170, 4), (248, 246, 240)) < 25, "the store");

        var close = Brightest(store, CloseLabel);
        Assert.True(close > 240, $"the Close label is not white ({close:F0}): {store.Path}");
        foreach (var (name, label) in new[] { ("Restore purchases", RestoreLabel), ("20 hints", RowLabel) })
        {
            var b = Brightest(store, label);
            Assert.True(b < 215, $"the disabled {name} label is as bright as an enabled one ({b:F0}): {store.Path}");
        }
    }

    [Fact]
    public void The_video_shows_its_stand_in_note_under_the_title()
    {
        using var w = new WindowDriver(m_display, "--scene", "LevelChoose", "--mute");
        Assert.True(w.WaitForOutput("OnRewardVideoAdLoad"), $"no video loaded:\n{w.Game.Output}");
        ClickUntil(w, (BonusX, BonusY), p => Picture.Distance(p.Mean(270, 300, 4), (248, 246, 240)) < 25, "the bonus panel");
        // Shown, the video has light text on its dark cover where the note stands; the bonus panel has none there.
        var video = ClickUntil(w, (WatchX, WatchY), p => w.Occurrences("rewardVideoAd show") > 0 && Brightest(p, VideoNote) > 200,
            "the video with its stand-in note");
        Assert.True(Brightest(video, VideoNote) > 200, video.Path);
    }
}
