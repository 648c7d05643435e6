using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>Starts the real program in a virtual display and checks what it draws.</summary>
public sealed class ScreenshotTests : IClassFixture<DisplayFixture>
{
    const int W = 540, H = 960;
    readonly DisplayFixture m_display;

    public ScreenshotTests(DisplayFixture display) => m_display = display;

    static (double, double, double) Rgb(Crease.Engine.Color c) => (c.r * 255, c.g * 255, c.b * 255);

    /// <summary>World x, y on the paper plane to picture pixels (y from the top).</summary>
    static (int x, int y) ToPixel(float wx, float wy)
    {
        var pxPerUnit = H / (2 * PlayScene.CameraSize);
        return ((int)MathF.Round(W / 2f + wx * pxPerUnit), (int)MathF.Round(H / 2f - wy * pxPerUnit));
    }

    [Fact]
    public void The_sheet_its_band_and_the_table_are_drawn()
    {
        const int seed = 11;
        // Level 23's outline is a strip along the sheet's top edge: the centre and the right edge at
        // mid-height show only paper and table.
        var pic = m_display.Screenshot("start", W, H, dataDir: m_display.DataDirAtLevel("start", 23), extra: new[] { "--seed", seed.ToString() });

        var theme = Themes.ForSeed(seed);
        var front = Rgb(theme.frontColor);
        var table = Rgb(PlayScene.TableColor);
        var edge = Rgb(theme.edgeColor);

        var (cx, cy) = ToPixel(0, 0);
        Assert.True(Picture.Distance(pic.Mean(cx, cy, 6), front) < 30,
            $"centre {pic.Mean(cx, cy, 6)} is not the paper's front colour {front}");
        foreach (var (x, y) in new[] { (8, 8), (W - 9, 8), (8, H - 9), (W - 9, H - 9) })
            Assert.True(Picture.Distance(pic.Mean(x, y, 4), table) < 12,
                $"corner ({x},{y}) {pic.Mean(x, y, 4)} is not the table colour {table}");

        // Walk out across the right edge of the sheet: paper, then the band, then the table.
        var (inside, row) = ToPixel(90, 0);
        var (outside, _) = ToPixel(110, 0);
        var sawBand = false;
        for (var x = inside; x <= outside; x++)
            if (Picture.Distance(pic.At(x, row) is var c ? (c.r, c.g, c.b) : default, edge) < 40) sawBand = true;
        Assert.True(sawBand, "no pixel with the band's colour across the sheet's right edge");
        Assert.True(Picture.Distance(pic.Mean(inside, row, 1), front) < 30, "paper expected just inside the edge");
        Assert.True(Picture.Distance(pic.Mean(outside, row, 1), table) < 12, "table expected just outside the edge");
    }
}
