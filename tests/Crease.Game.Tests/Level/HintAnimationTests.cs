using Crease.Engine;

namespace Crease.Game.Tests;

using Node = JBinaryTree<OrigamiOperationNode>;

/// <summary>
/// A hint's folds turn over in the views while the paper itself is final at once: counts and match are
/// right in the frame the hint runs, the views catch up within the show, and whatever the player does
/// meanwhile leaves every view where the paper is.
/// </summary>
public sealed class HintAnimationTests
{
    const int Level = 30;

    static PlayHarness ThreeFoldHint() =>
        // The level's third hint: all three solution folds at once.
        new(level: Level, beforeStart: dir =>
        {
            KeyValueStore.Open(dir);
            GlobalManager.SetLevelHintIndex(Level, 3);
        });

    static HintFoldAnimation Show(PlayHarness h) => h.Calculator.GetComponent<HintFoldAnimation>()!;

    static IEnumerable<Node> Nodes(Node n)
    {
        yield return n;
        foreach (var c in n.child_node)
            if (c != null)
                foreach (var d in Nodes(c)) yield return d;
    }

    /// <summary>How far the furthest corner of a visible piece is drawn from where the paper has it, in world units.</summary>
    static float Drift(PlayHarness h)
    {
        var worst = 0f;
        foreach (var node in Nodes(h.Calculator.m_operatorTree!))
        {
            var d = node.Data!;
            if (!d.visible || d.trans is null || d.polygon?.m_points is not { } points) continue;
            var pose = FoldModel.WorldPose(node);
            foreach (var p in points)
            {
                var drawn = d.trans.TransformPoint(new Vector3(p.position, 0));
                var model = Vector2.Transform(p.position, pose);
                worst = MathF.Max(worst, Vector2.Distance(new Vector2(drawn.X, drawn.Y), model));
            }
        }
        return worst;
    }

    /// <summary>A point of the paper as the model has it: the middle of a visible piece.</summary>
    static Vector2 OnThePaper(PlayHarness h)
    {
        var leaf = Nodes(h.Calculator.m_operatorTree!).First(n => n.Data!.visible && n.Data.polygon?.m_points is { Count: > 2 });
        var points = leaf.Data!.polygon!.m_points!;
        var centre = points.Aggregate(Vector2.Zero, (a, p) => a + p.position) / points.Count;
        return Vector2.Transform(centre, FoldModel.WorldPose(leaf));
    }

    static void AssertViewsAtRest(PlayHarness h)
    {
        var show = Show(h);
        Assert.False(show.isPlaying);
        Assert.True(Drift(h) < 1e-3f, $"a piece is drawn {Drift(h)} units from the paper");
        Assert.Equal(new Vector3(0, 0, 100), Camera.main!.transform.position);
        foreach (var node in Nodes(h.Calculator.m_operatorTree!))
            if (node.Data!.trans?.gameObject.GetComponent<PolygonJitter>() is { } j)
                Assert.Equal(j.m_bShow, j.enabled);
    }

    [Fact]
    public void The_paper_is_final_at_once_and_its_views_turn_the_folds_over_one_after_the_other()
    {
        using var pack = new ShippedPack();
        using var h = ThreeFoldHint();
        var show = Show(h);

        h.Runner.PressHintButton();

        // The paper: three folds, counted as one step, matched, finished.
        Assert.Equal(3, h.Calculator.m_cur_depth);
        Assert.Equal("3/3", h.UI.stepText!.text);
        Assert.True(h.UI.isLevelFinished);
        // The views: the first fold is still turning, so the drawing is not the paper yet.
        Assert.True(show.isPlaying);
        Assert.Equal(1, show.progress.fold);
        Assert.True(Drift(h) > 1, "the views showed the hinted paper at once");

        var folds = new HashSet<int>();
        for (var t = 0f; show.isPlaying && t < HintFoldAnimation.MostSeconds + 1; t += 1 / 60f)
        {
            folds.Add(show.progress.fold);
            h.Frame();
        }
        Assert.Equal(new[] { 1, 2, 3 }, folds.Order());
        AssertViewsAtRest(h);
    }

    public static TheoryData<string> Interruptions => new() { "undo", "hint", "press", "escape", "restart" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void Whatever_the_player_does_during_the_show_the_views_end_where_the_paper_is(string what)
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: Level, beforeStart: dir =>
        {
            KeyValueStore.Open(dir);
            GlobalManager.SetLevelHintIndex(Level, 2);
        });
        h.Runner.PressHintButton();
        Assert.True(Show(h).isPlaying);
        Assert.False(h.UI.isLevelFinished);

        switch (what)
        {
            case "undo":
                h.Runner.PressKey(KeyCode.Backspace);
                Assert.Equal(1, h.Calculator.m_cur_depth);
                Assert.Equal("1/3", h.UI.stepText!.text);
                break;
            case "hint":
                h.Runner.PressHintButton();
                Assert.Equal(3, h.Calculator.m_cur_depth);
                Assert.True(h.UI.isLevelFinished);
                Assert.True(Show(h).isPlaying);
                h.Wait(HintFoldAnimation.MostSeconds + 0.2f);
                break;
            case "press":
                // A quick click on the paper: the show gives way to the player.
                h.Input.PointerDown(PlayHarness.Screen(OnThePaper(h)));
                h.Frame();
                h.Input.PointerUp();
                h.Frame(2);
                break;
            case "escape":
                h.Runner.PressKey(KeyCode.Escape);
                h.Wait(HintFoldAnimation.MostSeconds + 0.2f);
                break;
            case "restart":
                Pointer.Click(h.Input, h.UI.restartButton!);
                h.Frame(3);
                h.Runner.FollowScene();
                Assert.Equal(0, h.Calculator.m_cur_depth);
                break;
        }
        AssertViewsAtRest(h);

        // And the paper plays on from there: a fold drawn where it lands.
        h.Runner.Drag(new Vector2(95, 95), new Vector2(80, 80));
        Assert.True(Drift(h) < 1e-3f);
    }

    [Fact]
    public void A_show_over_folds_made_in_every_mode_ends_with_every_view_where_the_paper_is()
    {
        // A whole-stack fold, a refold of an inner layer and a top-flap fold, as hints in those modes make them.
        using var h = new PlayHarness(level: 30);
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        h.Runner.Drag(new Vector2(0, 50), new Vector2(0, -50));
        h.Runner.Drag(new Vector2(-40, 45), new Vector2(-40, -5), OrigamiOperationHandler.FoldHandlState.FoldInside, false);
        h.Runner.Drag(new Vector2(-10, -10), new Vector2(-60, -60), OrigamiOperationHandler.FoldHandlState.FoldTop, false);
        var show = Show(h);

        show.Play(4);
        Assert.True(show.isPlaying);
        var folds = new HashSet<int>();
        for (var t = 0f; show.isPlaying && t < HintFoldAnimation.MostSeconds + 1; t += 1 / 60f)
        {
            folds.Add(show.progress.fold);
            h.Frame();
        }
        Assert.False(show.isPlaying);
        Assert.Equal(Enumerable.Range(1, h.Calculator.m_cur_depth), folds.Order());
        AssertViewsAtRest(h);
    }
}
