using Crease.Engine;
using Crease.Game;

namespace Crease.Window.Tests;

static class Themes
{
    /// <summary>The theme the program draws at start with this seed: the theme is its first random draw.</summary>
    public static ThemeData ForSeed(int seed)
    {
        // A context of its own: test classes ask at once from several threads, and one shared random
        // source drawn from concurrently gave a wrong theme now and then.
        using var game = GameContext.Enter();
        RandomSource.Seed(seed);
        var i = RandomSource.Range(0, PlayScene.Themes.Length);
        if (i == 3) i = 0;
        return PlayScene.Themes[i];
    }

    public static (double, double, double) Rgb(Color c) => (c.r * 255, c.g * 255, c.b * 255);
}
