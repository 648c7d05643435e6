/*
 * Checks by arithmetic, without rendering, that the two-part target outline can be seen on the
 * table and on the front and back colour of each play theme. Each background becomes one theory
 * row, and its contrast with the core and casing colours is worked out from their luminance.
 */
using Crease.Engine;

namespace Crease.Game.Tests;

/// <summary>The target outline must be readable wherever it runs: over the table and over every paper colour.</summary>
public class TargetLineContrastTests
{
    public static TheoryData<string, Color> Backgrounds()
    {
        var data = new TheoryData<string, Color> { { "table", PlayScene.TableColor } };
        for (var i = 0; i < PlayScene.Themes.Length; i++)
        {
            var t = PlayScene.Themes[i];
            data.Add($"theme {i} front", t.frontColor);
            data.Add($"theme {i} back", t.backColor);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void The_core_or_its_casing_stands_out_at_least_three_to_one(string name, Color background)
    {
        // The better of the two is enough: where the core fades into the background, the casing
        // has to carry the line, and the reverse.
        var best = Math.Max(Contrast(PlayScene.TargetLineColor, background), Contrast(PlayScene.TargetCasingColor, background));
        Assert.True(best >= 3.0, $"{name}: best contrast {best:F2}:1");
    }

    [Fact]
    public void The_casing_is_wider_than_the_core_so_both_show()
    {
        Assert.True(PlayScene.TargetCasingWidth >= PlayScene.TargetLineWidth * 1.5f);
    }

    // Relative luminance contrast of two sRGB colours, as accessibility guidelines define it.
    static double Contrast(Color a, Color b)
    {
        // Lighter goes over darker, so the order of the arguments doesn't matter; the result runs
        // from 1 for equal colours to 1.05 / 0.05 = 21 for black and white.
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    static double Luminance(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);

    /// <summary>
    /// Undoes the sRGB curve for a channel in 0 to 1; 0.5 comes out at about 0.214.
    /// </summary>
    static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
