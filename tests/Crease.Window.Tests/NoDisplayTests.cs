namespace Crease.Window.Tests;

/// <summary>Without a display the program says so and exits, instead of crashing in the window library.</summary>
public class NoDisplayTests
{
    [Theory]
    [InlineData(":4077")]
    [InlineData("")]
    public void Without_a_reachable_display_the_program_explains_and_exits_with_1(string display)
    {
        var dir = Directory.CreateTempSubdirectory("crease-nodisplay-").FullName;
        try
        {
            using var game = new GameProcess(display, dir, "--mute");
            Assert.Equal(1, game.WaitForExit(60));
            Assert.Contains("no display", game.Output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
