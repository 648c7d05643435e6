/*
 * Checks that ThemeManager picks a start theme and writes its colours into the materials it is
 * given, and that CameraManager recognises pads by model name. Themes builds a scene template
 * around the material under test; instantiating it makes the manager choose, after which the tests
 * read the static themeIndex and the material's colours. CleanState.Reset comes first in the theme
 * tests, as static state outlives a single test.
 */
namespace Crease.Game.Tests;

public sealed class ThemeAndCameraTests
{
    [Fact]
    public void The_start_theme_never_is_the_out_of_moves_theme_and_theme_0_takes_its_share()
    {
        CleanState.Reset();
        RandomSource.Seed(1234);
        var material = new Material("paper");
        var counts = new int[4];
        const int draws = 8000;
        for (var i = 0; i < draws; i++)
        {
            // The choice is made while the manager is created, so each draw needs a new instance.
            // The null band also shows that a manager without one works.
            var o = Themes(material, null, PlayScene.Themes.Take(4)).Instantiate();
            counts[ThemeManager.themeIndex]++;
            Assert.Equal(PlayScene.Themes[ThemeManager.themeIndex].frontColor, material.GetColor("_Color"));
            Assert.Equal(PlayScene.Themes[ThemeManager.themeIndex].backColor, material.GetColor("_Color2"));
            Assert.Equal(PlayScene.Themes[ThemeManager.themeIndex].edgeColor, material.GetColor("_EdgeColor"));
            SceneObject.Destroy(o);
        }
        Assert.Equal(0, counts[3]);
        // The ranges lie 0.04 either side of one half and one quarter. With 8000 draws the
        // standard deviation is below 0.006, and the fixed seed makes the draws repeatable.
        Assert.InRange(counts[0] / (double)draws, 0.46, 0.54);
        Assert.InRange(counts[1] / (double)draws, 0.21, 0.29);
        Assert.InRange(counts[2] / (double)draws, 0.21, 0.29);
    }

    [Fact]
    public void The_out_of_moves_theme_is_written_on_request_and_an_unknown_index_changes_nothing()
    {
        CleanState.Reset();
        var material = new Material("paper");
        var band = new Material("unlit");
        var tm = Themes(material, band, PlayScene.Themes).Instantiate().GetComponent<ThemeManager>()!;
        tm.SetPaperTheme(ThemeManager.outMoveThemeIndex);
        Assert.Equal(PlayScene.Themes[3].frontColor, material.GetColor("_Color"));
        Assert.Equal(PlayScene.Themes[3].edgeColor, band.color);

        // Index 99 is past the end of the list: the call must neither throw nor alter the colour
        // written before.
        tm.SetPaperTheme(99);
        Assert.Equal(PlayScene.Themes[3].frontColor, material.GetColor("_Color"));
    }

    /// <summary>
    /// The match ignores case and leading blanks and needs three letters: "ipa" passes, "ip" and
    /// the empty string do not.
    /// </summary>
    [Theory]
    [InlineData("iPad13,4", true)]
    [InlineData("  IPAD Pro ", true)]
    [InlineData("ipa", true)]
    [InlineData("iPhone14,2", false)]
    [InlineData("Pixel 7", false)]
    [InlineData("ip", false)]
    [InlineData("", false)]
    public void Only_models_beginning_with_ipa_are_pads(string model, bool pad) =>
        Assert.Equal(pad, CameraManager.IsPad(model));

    /// <summary>A theme manager as a scene builds it: its fields are set before it is created.</summary>
    static Template Themes(Material paper, Material? band, IEnumerable<ThemeData> themes) => new("themes", parent =>
    {
        var o = new SceneObject("themes", parent);
        var drawer = o.AddComponent<MeshRenderer>();
        // The manager's colours have to land in the very material object the tests read, hence the
        // shared material.
        drawer.sharedMaterial = paper;
        var tm = o.AddComponent<ThemeManager>();
        tm.paper = drawer;
        tm.band = band;
        tm.colorList.AddRange(themes);
        return o;
    });
}
