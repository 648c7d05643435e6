namespace Crease.Game.Tests.Tools;

public sealed class ReplayRunnerTests
{
    // Level 30 ships no level text: the sheet alone, with the default limit of ten folds.
    const int Level = 30;
    const int Limit = 10;

    /// <summary>Folds that each fold: the sheet's half on the pressed side turns over, to and fro.</summary>
    static IEnumerable<ReplayStep> FoldsToTheLimit() => Enumerable.Range(0, Limit).Select(i => i % 2 == 0
        ? new ReplayStep(new Vector2(10, 0), new Vector2(-10, 0))
        : new ReplayStep(new Vector2(-10, 0), new Vector2(10, 0)));

    /// <summary>The centre of the out-of-moves panel's Try again button in world units, where a replay drag would press it.</summary>
    static Vector2 TryAgainButton()
    {
        using var h = new PlayHarness(level: Level);
        foreach (var s in FoldsToTheLimit()) h.Runner.Drag(s.From, s.To);
        h.Wait(1f);
        Assert.True(h.UI.isOutMove, $"the folds should have used up the limit (steps {h.UI.stepText?.text}, depth {h.Calculator.m_cur_depth})");
        var r = h.UI.restartButton_OutMovePanel!.GetComponent<RectTransform>()!.screenRect;
        var w = Camera.main!.ScreenToWorldPoint(new Vector3(r.x + r.width / 2, r.y + r.height / 2, 0));
        return new Vector2(w.X, w.Y);
    }

    [Fact]
    public void A_press_on_Try_again_is_followed_and_the_result_describes_the_new_paper()
    {
        var tryAgain = TryAgainButton();
        CleanState.Reset();
        var dir = Directory.CreateTempSubdirectory("crease-replay-test-").FullName;
        try
        {
            var options = new ReplayOptions { DataDir = dir, Level = Level, Seed = 1, FramesPerDrag = 10 };
            options.Steps.AddRange(FoldsToTheLimit());
            // Taps on the table above the sheet while the panel takes its half second to open.
            for (var i = 0; i < 3; i++) options.Steps.Add(new ReplayStep(new Vector2(0, 108), new Vector2(0, 108)));
            options.Steps.Add(new ReplayStep(tryAgain, tryAgain));

            var result = new ReplayRunner(options).Run();

            Assert.Equal(0, (int)result["foldLevel"]!);
            var piece = Assert.Single(result["pieces"]!.AsArray());
            Assert.Equal(4, piece!["points"]!.AsArray().Count);
            Assert.False((bool)result["outOfMoves"]!);
            Assert.False((bool)result["finished"]!);
            Assert.StartsWith("0/", (string)result["stepText"]!);
        }
        finally
        {
            GameBootstrap.Stop();
            Directory.Delete(dir, recursive: true);
        }
    }
}
