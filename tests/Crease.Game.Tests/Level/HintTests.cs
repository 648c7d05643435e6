using Crease.Engine;

namespace Crease.Game.Tests.Level;

public sealed class HintTests
{
    /// <summary>
    /// Corners of the unfolded 200 by 200 sheet, centred on the origin. The order matters, because
    /// the tests compare it element by element with the matcher's silhouette.
    /// </summary>
    static readonly Vector2[] Sheet = [new(100, 100), new(100, -100), new(-100, -100), new(-100, 100)];

    /// <summary>The game's level 7 with three solution folds, started.</summary>
    static LevelWorld GameLevel(string text = LevelTexts.ThreeFolds)
    {
        // The package and the globals must be in place before StartLevel. With isFirstLogin false
        // the level comes from presentLevelIndex instead of the stored last level.
        var w = new LevelWorld();
        LevelWorld.WriteLevelPackage(("7.txt", text));
        GlobalManager.isFirstLogin = false;
        GlobalManager.presentLevelIndex = 7;
        w.StartLevel();
        return w;
    }

    /// <summary>Level 7 in the authoring mode with the given folds, started.</summary>
    static LevelWorld AuthoringLevel(params (string ox, string oy, string dx, string dy)[] folds)
    {
        // "levels/one/7" is the resource name the authoring mode derives from level 7, so the
        // index and the name must change together.
        var w = new LevelWorld();
        GlobalManager.isEditor = true;
        GlobalManager.isFirstLogin = false;
        GlobalManager.presentLevelIndex = 7;
        LevelWorld.WriteResource("levels/one/7", LevelTexts.Authoring(folds));
        w.StartLevel();
        return w;
    }

    static void AssertNear(Vector2 expected, Vector2 actual, float tol = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void RevertAll_undoes_as_many_folds_as_the_counter_shows()
    {
        using var w = GameLevel();
        // The first two folds match the target; the level must stay open for the third.
        w.Ui.targetPercnet = 2f;
        // A drag folds along the perpendicular bisector of its two points. These fold at x = 0,
        // then at y = 0, which leaves the lower left quarter, and the third turns in the corner at
        // (-100, -100) along x + y = -150.
        w.Fold(new Vector2(50, 0), new Vector2(-50, 0));
        w.Fold(new Vector2(-50, 50), new Vector2(-50, -50));
        w.Fold(new Vector2(-90, -90), new Vector2(-60, -60));
        Assert.Equal(3, w.Ui.step);
        Assert.Equal(3, w.Calculator.m_cur_depth);

        w.Level.RevertAll();

        Assert.Equal(0, w.Ui.step);
        Assert.Equal(0, w.Calculator.m_cur_depth);
        // The matcher followed the undo back to the whole sheet.
        Assert.Equal(Sheet, w.Clip.updatePolyArray);
        Assert.Equal(3, w.Infos.Count(l => l == "revert"));

        // With the counter at 0 there is nothing to undo, so the number of "revert" lines stays at
        // 3.
        w.Level.RevertAll();
        Assert.Equal(3, w.Infos.Count(l => l == "revert"));
    }

    [Fact]
    public void Each_hint_shows_one_fold_more_up_to_the_whole_solution_and_counts_each_fold()
    {
        using var w = GameLevel();
        // The last fold matches the target; the level must stay open for every hint.
        w.Ui.targetPercnet = 2f;
        // The player has made two folds of their own.
        w.Fold(new Vector2(0, 50), new Vector2(0, -50));
        w.Fold(new Vector2(50, -50), new Vector2(-50, -50));
        Assert.Equal(2, w.Ui.step);

        // Per hint: folds shown and on the paper, depth stored after it.
        var expected = new[] { (1, 2), (2, 3), (3, 3), (3, 3) };
        foreach (var (shown, stored) in expected)
        {
            w.RunHint();
            Assert.True(GlobalManager.isHintState);
            Assert.Equal("hintIndex" + shown, w.Infos.Last(l => l.StartsWith("hintIndex")));
            Assert.Equal(stored, GlobalManager.GetLevelHintIndex(7));
            // Exactly the first solution folds, on the bare sheet: nothing of earlier folds or hints stays.
            Assert.Equal(shown, w.Calculator.m_cur_depth);
            Assert.Equal(SolutionPieces(shown), Pieces(w));

            // The handler's release on the next frame counts each of the hint's folds once.
            LevelWorld.Frame();
            Assert.False(GlobalManager.isHintState);
            Assert.Equal(shown, w.Ui.step);
        }
    }

    [Fact]
    public void Undo_after_two_hints_takes_back_one_fold_and_leaves_the_folds_the_limit_allows()
    {
        using var w = GameLevel();
        w.Ui.targetPercnet = 2f;
        w.RunHint();
        LevelWorld.Frame();
        w.RunHint();
        LevelWorld.Frame();
        Assert.Equal(2, w.Ui.step);

        w.Ui.RevertOperation();
        Assert.Equal(1, w.Ui.step);
        Assert.Equal(SolutionPieces(1), Pieces(w));

        // Two more folds reach the limit of three, and the counter shows the three on the paper.
        w.Fold(new Vector2(-50, 50), new Vector2(-50, -50));
        w.Fold(new Vector2(-90, -90), new Vector2(-60, -60));
        Assert.Equal(3, w.Ui.step);
        Assert.Equal(3, w.Calculator.m_cur_depth);
        Assert.True(w.Ui.isOutMove);
    }

    [Fact]
    public void A_hint_fold_that_turns_no_paper_is_taken_back_and_counts_nothing()
    {
        // The second solution fold is dragged from beside the paper towards it: its line turns nothing over.
        using var w = GameLevel(LevelTexts.ThreeFolds.Replace("{\"x\":-50,\"y\":50},\"endPos\":{\"x\":-50,\"y\":-50}", "{\"x\":150,\"y\":0},\"endPos\":{\"x\":130,\"y\":0}"));
        GlobalManager.SetLevelHintIndex(7, 2);
        w.RunHint();
        LevelWorld.Frame();

        Assert.Equal(1, w.Calculator.m_cur_depth);
        Assert.Equal(1, w.Ui.step);
        Assert.Equal(SolutionPieces(1), Pieces(w));
        Assert.Contains("hint fold turns no paper over; it is taken back", w.Infos);
    }

    /// <summary>The pieces that the first <paramref name="n"/> solution folds make on a fresh sheet.</summary>
    static string SolutionPieces(int n)
    {
        var model = new FoldModel();
        for (var i = 0; i < n; i++) model.FoldByPoint(LevelTexts.ThreeFoldHints[i].startPos, LevelTexts.ThreeFoldHints[i].endPos);
        var nodes = new List<JBinaryTree<OrigamiOperationNode>>();
        model.VisibleNodes(nodes);
        return string.Join(";", nodes.Select(node => string.Join(",", node.Data!.polygon!.m_points!.Select(p => Round(FoldModel.ToWorld(node, p.position))))));
    }

    static string Pieces(LevelWorld w)
    {
        var nodes = new List<JBinaryTree<OrigamiOperationNode>>();
        w.Calculator.model.VisibleNodes(nodes);
        return string.Join(";", nodes.Select(node => string.Join(",", node.Data!.polygon!.m_points!.Select(p => Round(FoldModel.ToWorld(node, p.position))))));
    }

    static string Round(Vector2 v) => FormattableString.Invariant($"{MathF.Round(v.X, 3) + 0f:0.###},{MathF.Round(v.Y, 3) + 0f:0.###}");

    public static TheoryData<string, float, float, float, float> ModeSteps => new()
    {
        // A corner of the top layer only, on the sheet folded in half.
        { "top", 90, 90, 50, 50 },
        // The flap of the first fold laid down again along another line.
        { "inside", 80, -10, 40, -10 },
    };

    [Theory]
    [MemberData(nameof(ModeSteps))]
    public void A_hint_makes_a_step_in_its_mode_as_a_drag_with_the_key_held_makes_it(string mode, float sx, float sy, float ex, float ey)
    {
        var text = "{\"finalMeshPoint\":[{\"x\":0,\"y\":0,\"z\":0},{\"x\":0,\"y\":-100,\"z\":0},{\"x\":-100,\"y\":-100,\"z\":0}]," +
            "\"hintList\":[{\"startPos\":{\"x\":-50,\"y\":0},\"endPos\":{\"x\":50,\"y\":0}}," +
            FormattableString.Invariant($"{{\"startPos\":{{\"x\":{sx},\"y\":{sy}}},\"endPos\":{{\"x\":{ex},\"y\":{ey}}},\"mode\":\"{mode}\"}}]}}");
        using var w = GameLevel(text);
        w.Ui.targetPercnet = 2f;
        GlobalManager.SetLevelHintIndex(7, 2);

        w.RunHint();
        LevelWorld.Frame();

        var state = mode == "top" ? OrigamiOperationHandler.FoldHandlState.FoldTop : OrigamiOperationHandler.FoldHandlState.FoldInside;
        var player = new FoldModel();
        player.FoldByPoint(new Vector2(-50, 0), new Vector2(50, 0));
        player.BeginPress(state, new Vector2(sx, sy));
        player.UpdatePress(new Vector2(ex, ey), true);
        player.EndPress(false, true);
        var whole = new FoldModel();
        whole.FoldByPoint(new Vector2(-50, 0), new Vector2(50, 0));
        whole.FoldByPoint(new Vector2(sx, sy), new Vector2(ex, ey));
        Assert.Equal(PiecesOf(player), Pieces(w));
        Assert.NotEqual(PiecesOf(whole), Pieces(w));
        // Both hint folds count, and undo takes the mode's fold back alone.
        Assert.Equal(2, w.Ui.step);
        w.Ui.RevertOperation();
        var first = new FoldModel();
        first.FoldByPoint(new Vector2(-50, 0), new Vector2(50, 0));
        Assert.Equal(PiecesOf(first), Pieces(w));
    }

    static string PiecesOf(FoldModel model)
    {
        var nodes = new List<JBinaryTree<OrigamiOperationNode>>();
        model.VisibleNodes(nodes);
        return string.Join(";", nodes.Select(node => string.Join(",", node.Data!.polygon!.m_points!.Select(p => Round(FoldModel.ToWorld(node, p.position))))));
    }

    [Fact]
    public void A_hint_on_a_level_without_solution_only_undoes_and_keeps_the_depth()
    {
        using var w = GameLevel(LevelTexts.NoFolds);
        Assert.Equal(0, w.Ui.targetStep);

        w.RunHint();
        LevelWorld.Frame();

        Assert.Contains("hintIndex0", w.Infos);
        Assert.Equal(0, w.Calculator.m_cur_depth);
        // Nothing is written for a solution of 0 folds, so the key itself must be absent, not
        // merely hold a default.
        Assert.False(KeyValueStore.HasKey("hintIndex7"));
        Assert.False(GlobalManager.isHintState);
    }

    [Fact]
    public void A_hint_on_a_level_that_failed_to_load_folds_nothing_and_keeps_the_depth()
    {
        using var w = new LevelWorld();
        GlobalManager.isFirstLogin = false;
        GlobalManager.presentLevelIndex = 7;
        w.StartLevel();
        // A level that did not load falls back to a limit of 10 folds while its hint list is
        // empty. The limit therefore does not stop a hint of 1 fold, and the check against the
        // list has to.
        Assert.Equal(10, w.Level.foldCount);

        w.RunHint();
        LevelWorld.Frame();

        Assert.Equal(0, w.Calculator.m_cur_depth);
        Assert.False(KeyValueStore.HasKey("hintIndex7"));
        Assert.Contains(w.Errors, e => e.StartsWith("level 7: a hint of 1 folds was asked for, but the level knows 0"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_hint_index_outside_the_solution_is_logged_and_folds_nothing(int index)
    {
        using var w = GameLevel();

        // Index -1 lies before the list and 3 is one past its end. ShowHint and RevertHint report
        // the same message, hence the two errors counted below.
        w.Level.ShowHint(index);
        w.Level.RevertHint(index);

        Assert.Equal(0, w.Calculator.m_cur_depth);
        Assert.Equal(2, w.Errors.Count(e => e.StartsWith($"level 7: there is no hint {index} (the level has 3)")));
    }

    [Fact]
    public void RevertHint_folds_back_along_the_same_line()
    {
        using var w = GameLevel();
        w.Level.ShowHint(0);
        var folded = w.Clip.updatePolyArray.Select(p => p.X).ToArray();
        Assert.All(folded, x => Assert.InRange(x, -100.01f, 0.01f));

        w.Level.RevertHint(0);

        // Dragged the other way, the left half goes onto the right.
        Assert.Equal(2, w.Calculator.m_cur_depth);
        Assert.All(w.Clip.updatePolyArray, p => Assert.InRange(p.X, -0.01f, 100.01f));
    }

    [Fact]
    public void The_ray_hint_starts_where_the_silhouette_is_hit_and_ends_across_the_fold_line()
    {
        // In world units the origin (0.75, 0.5) is (0.75 * 200 - 100, 100 - 0.5 * 200) = (50, 0),
        // so the fold line is x = 50. The start on the left edge is 150 away from it, and the end
        // lies 150 beyond it at x = 200.
        using var w = AuthoringLevel(("0.75", "0.5", "1", "0"));

        w.Level.SetHint(0);

        Assert.Same(w.Clip.edgeCollider, w.Level.rayInfo.collider);
        var hint = w.Level.hintList.Single();
        AssertNear(new Vector2(-100, 0), hint.startPos);
        AssertNear(new Vector2(200, 0), hint.endPos);
    }

    [Fact]
    public void The_ray_hint_whose_ray_hits_nothing_starts_at_the_origin()
    {
        using var w = AuthoringLevel(("1.5", "0", "-1", "0"));
        Assert.Equal(new Vector2(200, 100), w.Level.originalMiddlePosList[0].middlePos);

        w.Level.SetHint(0);

        // The ray result converts to false when nothing was hit, and the start then stays at (0,
        // 0).
        Assert.False(w.Level.rayInfo);
        var hint = w.Level.hintList.Single();
        Assert.Equal(Vector2.Zero, hint.startPos);
        // |m| away from m = (200, 100) along the direction (-1, 0).
        AssertNear(new Vector2(200 - MathF.Sqrt(50000), 100), hint.endPos);
        Assert.Contains(w.Infos, l => l.StartsWith("rayInfo (200, 100) (0, 0) (-23.6"));
    }

    [Theory]
    // Drag to the right from x = 50: the corner (-100, -100) lies against it and goes to its mirror image.
    [InlineData("0.75", "0.5", "1", "0", -100, -100, 200, -100)]
    // From the left edge every corner is within 100° of the drag: the hint starts at the origin.
    [InlineData("0", "0.5", "1", "0", 0, 0, 200, 0)]
    public void The_silhouette_hint_drags_the_first_corner_against_the_direction(string ox, string oy, string dx, string dy,
        float px, float py, float ex, float ey)
    {
        using var w = AuthoringLevel((ox, oy, dx, dy));
        // The search takes corners in this order. Seen from (50, 0), the two right corners lie
        // along the drag, so (-100, -100) is the first one against it.
        Assert.Equal(Sheet, w.Clip.updatePolyArray);

        w.Level.SetHint2(0);

        var hint = w.Level.hintList.Single();
        AssertNear(new Vector2(px, py), hint.startPos);
        // The end is the start moved along the drag by twice its distance to the fold line: -100 +
        // 2 * 150 = 200 in the first row, and 0 + 2 * 100 = 200 in the second, where the line is x
        // = -100.
        AssertNear(new Vector2(ex, ey), hint.endPos, 1e-2f);
        Assert.Contains(w.Infos, l => l.StartsWith("final pos" + (px == 0 ? "(0, 0)" : "(-100, -100)")));
    }

    [Fact]
    public void AutoFold_builds_and_folds_each_solution_fold_and_then_runs_out()
    {
        using var w = AuthoringLevel(("0.75", "0.5", "1", "0"));

        w.Level.AutoFold();

        Assert.Equal(1, LevelEditorManager.finalHintIndex);
        Assert.Equal(1, w.Calculator.m_cur_depth);
        Assert.Single(w.Level.hintList);
        // The part left of x = 50 went over onto the right.
        Assert.All(w.Clip.updatePolyArray, p => Assert.InRange(p.X, 49.99f, 200.01f));

        // The index already equals the number of solution folds, so this call logs and leaves the
        // index, the paper and the hint list as they were.
        w.Level.AutoFold();

        Assert.Contains("hint run out", w.Infos);
        Assert.Equal(1, LevelEditorManager.finalHintIndex);
        Assert.Equal(1, w.Calculator.m_cur_depth);
        Assert.Single(w.Level.hintList);
    }

    [Fact]
    public void The_authoring_stepper_unfolds_once_then_shows_one_fold_per_press()
    {
        using var w = GameLevel();
        w.Fold(new Vector2(0, 50), new Vector2(0, -50));

        w.Level.ShowHint_Editor();
        Assert.True(w.Level.inHintState);
        Assert.Equal(1, w.Calculator.m_cur_depth);
        Assert.Equal(1, LevelEditorManager.finalHintIndex);
        LevelWorld.Frame();

        w.Level.ShowHint_Editor();
        Assert.Equal(2, w.Calculator.m_cur_depth);
        w.Level.ShowHintFinal();
        Assert.Equal(3, LevelEditorManager.finalHintIndex);
        w.Level.ShowHint_Editor();
        w.Level.ShowHintFinal();
        Assert.Equal(2, w.Calculator.m_cur_depth);
        Assert.Equal(3, LevelEditorManager.finalHintIndex);

        // On the quarter the first two folds left, those two turn nothing over and are taken back.
        w.Level.ShowTotalHint();
        Assert.Contains("hintList.Count23", w.Infos);
        Assert.Equal(3, w.Calculator.m_cur_depth);
        Assert.Equal(2, w.Infos.Count(l => l == "hint fold turns no paper over; it is taken back"));
    }
}
