/*
 * Folds, undoes and redoes in the level scene and compares full snapshots of the game, so that a
 * paper which looks right but is counted or matched wrongly still fails. State takes the snapshot,
 * and nearly all the undo and redo tests record one after a fold and expect it back later. Most
 * use level 30, where three folds can be made in a row. The last three tests use level 5 with its
 * stored solution, to cover the out-of-folds panel and the saving of the crease pattern after a
 * win.
 */
using Crease.Engine;

namespace Crease.Game.Tests;

/// <summary>Redo, the out-of-moves panel's undo, and what the finish panel gains: played through the level scene.</summary>
public class RedoTests
{
    // What the player sees and the matcher knows. A redone fold is cut in one go rather than over the
    // frames of a drag, so corners may differ in the last float bits (1e-16): they are compared to a
    // thousandth of a unit; the counter, the match and the integer silhouette exactly.
    static (string pieces, int step, float ratio, string silhouette, int depth) State(PlayHarness h) =>
        (string.Join(";", FoldInspector.VisiblePieces(h.Calculator).Select(p => p.depth + ":" + string.Join(",", p.points.Select(Round)))),
         h.UI.step, ClipManager.instance!.percent, string.Join(",", ClipManager.instance.updatePolyArray), h.Calculator.m_cur_depth);

    /// <summary>
    /// Adding 0f turns negative zero into zero, so a corner at -0.0001 and one at 0 give the same
    /// text.
    /// </summary>
    static string Round(Vector2 v) => FormattableString.Invariant($"{MathF.Round(v.X, 3) + 0f:0.###},{MathF.Round(v.Y, 3) + 0f:0.###}");

    /// <summary>
    /// Presses the keys together for one frame and releases them before the next, so that Control
    /// and Shift are down when the letter is seen.
    /// </summary>
    static void Chord(PlayHarness h, params KeyCode[] keys)
    {
        foreach (var k in keys) h.Input.KeyDown(k);
        h.Frame();
        foreach (var k in keys) h.Input.KeyUp(k);
        h.Frame();
    }

    /// <summary>
    /// The second value says whether the fold is made from the back of the paper.
    /// </summary>
    public static TheoryData<OrigamiOperationHandler.FoldHandlState, bool> Modes() => new()
    {
        { OrigamiOperationHandler.FoldHandlState.FoldAll, false },
        { OrigamiOperationHandler.FoldHandlState.FoldAll, true },
        { OrigamiOperationHandler.FoldHandlState.FoldTop, false },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Undo_then_redo_gives_back_the_paper_the_counter_and_the_match_exactly(OrigamiOperationHandler.FoldHandlState mode, bool back)
    {
        using var h = new PlayHarness(level: 30);
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        var one = State(h);
        h.Runner.Drag(new Vector2(-50, 80), new Vector2(-50, 20), mode, back);
        var two = State(h);
        // Guards the rest of the test: if the second fold had done nothing, undo and redo could
        // pass without restoring anything.
        Assert.NotEqual(one, two);

        h.UI.RevertOperation();
        Assert.Equal(one, State(h));
        // The button is shown while a fold waits to be redone and goes again once the redo has
        // used it up.
        Assert.True(h.UI.redoButton!.gameObject.activeSelf);

        h.UI.RedoOperation();
        Assert.Equal(two, State(h));
        Assert.False(h.UI.redoButton.gameObject.activeSelf);
    }

    [Fact]
    public void Several_undos_redo_in_reverse_order_and_a_new_fold_ends_the_redo_list()
    {
        using var h = new PlayHarness(level: 30);
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        var one = State(h);
        h.Runner.Drag(new Vector2(0, 80), new Vector2(0, 20));
        var two = State(h);
        h.UI.RevertOperation();
        h.UI.RevertOperation();
        Assert.Equal(0, h.Calculator.m_cur_depth);

        // Two key combinations redo: Control+Y brings back the first fold and Control+Shift+Z the
        // second, the reverse of the order in which they were undone.
        Chord(h, KeyCode.LeftControl, KeyCode.Y);
        Assert.Equal(one, State(h));
        Chord(h, KeyCode.LeftControl, KeyCode.LeftShift, KeyCode.Z);
        Assert.Equal(two, State(h));

        // Leaves one fold waiting for redo, so the new fold that follows has something to discard.
        h.UI.RevertOperation();
        h.Runner.Drag(new Vector2(-90, -90), new Vector2(-60, -60));
        var three = State(h);
        Chord(h, KeyCode.LeftControl, KeyCode.Y);
        Assert.Equal(three, State(h));
        Assert.False(h.UI.redoButton!.gameObject.activeSelf);
    }

    [Fact]
    public void An_inner_layer_refold_forgets_the_redo_list_rather_than_replay_onto_other_paper()
    {
        using var h = new PlayHarness(level: 30);
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        h.Runner.Drag(new Vector2(0, 80), new Vector2(0, 20));
        h.UI.RevertOperation();
        // This drag gives an existing fold a new line, so the undone fold was made for paper that
        // is no longer there.
        h.Runner.Drag(new Vector2(-30, 90), new Vector2(-30, 60), OrigamiOperationHandler.FoldHandlState.FoldInside, false);
        var refolded = State(h);
        // Called with the list emptied, so the snapshot has to come out unchanged.
        h.UI.RedoOperation();
        Assert.Equal(refolded, State(h));
    }

    [Fact]
    public void Undo_with_nothing_left_to_undo_keeps_the_redo_list()
    {
        using var h = new PlayHarness(level: 30);
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        var one = State(h);
        h.UI.RevertOperation();
        // The bare sheet is recorded after an undo and not at the start, because the matcher has
        // measured nothing before the first fold and its values would differ.
        var sheet = State(h);
        h.UI.RedoOperation();
        Assert.Equal(one, State(h));

        h.UI.RevertOperation();
        // The second undo finds a depth of 0 and has to leave both the sheet and the waiting redo
        // alone.
        h.UI.RevertOperation();
        Assert.Equal(sheet, State(h));
        Assert.True(h.UI.redoButton!.gameObject.activeSelf);

        h.UI.RedoOperation();
        Assert.Equal(one, State(h));
    }

    static readonly Vector2 InnerFrom = new(-30, 90), InnerTo = new(-30, 60);

    [Fact]
    public void Each_undo_takes_back_one_fold_an_inner_layer_refold_included_and_redo_makes_them_again()
    {
        using var h = new PlayHarness(level: 30);
        // Entry i is the state after i folds, with the untouched level at 0; the loops below rely
        // on that numbering.
        var states = new List<(string, int, float, string, int)> { State(h) };
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        states.Add(State(h));
        h.Runner.Drag(new Vector2(-50, 60), new Vector2(-50, -20));
        states.Add(State(h));
        // Crosses the creases on the flap the second fold turned down: that fold gets the new line.
        h.Runner.Drag(new Vector2(-20, 10), new Vector2(-20, -20), OrigamiOperationHandler.FoldHandlState.FoldInside, false);
        states.Add(State(h));
        // The refold counts as a step of its own although it changes an earlier fold.
        Assert.Equal(3, h.UI.step);
        Assert.NotEqual(states[2], states[3]);

        // The first undo leaves two folds, so it is compared with entry 2, and the next with entry
        // 1.
        for (var i = 2; i >= 1; i--)
        {
            h.UI.RevertOperation();
            Assert.Equal(states[i], State(h));
        }
        // The bare sheet; the matcher had measured nothing before the first fold.
        h.UI.RevertOperation();
        var sheet = State(h);
        // Leaves out the match and the silhouette, which the matcher has by now measured for the
        // bare sheet but had not at the start.
        Assert.Equal((states[0].Item1, 0, 0), (sheet.pieces, sheet.step, sheet.depth));
        for (var i = 1; i <= 3; i++)
        {
            h.UI.RedoOperation();
            Assert.Equal(states[i], State(h));
        }
    }

    [Fact]
    public void An_inner_layer_fold_after_undos_then_a_top_flap_fold_keeps_one_sheet_of_paper()
    {
        using var h = new PlayHarness(level: 30);
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        var one = State(h);
        // Two more folds are made and undone, so the inner-layer fold below starts from one fold
        // with two others waiting for redo.
        h.Runner.Drag(new Vector2(0, 50), new Vector2(0, -50));
        h.Runner.Drag(new Vector2(-90, -90), new Vector2(-60, -60));
        h.UI.RevertOperation();
        h.UI.RevertOperation();
        Assert.Equal(one, State(h));

        h.Runner.Drag(InnerFrom, InnerTo, OrigamiOperationHandler.FoldHandlState.FoldInside, false);
        var inner = State(h);
        h.Runner.Drag(new Vector2(-10, 10), new Vector2(-60, 60), OrigamiOperationHandler.FoldHandlState.FoldTop, false);

        var pieces = FoldInspector.VisiblePieces(h.Calculator);
        // The sheet is 200 by 200, and folding neither adds nor removes paper, so the pieces add
        // up to 40000, with one unit allowed for rounding. A piece lost or present twice would
        // fall outside.
        Assert.InRange(pieces.Sum(p => Area(p.points)), 39999f, 40001f);
        Assert.Equal(3, h.UI.step);
        // Two undos step back through the top flap fold and then the inner one, each to its own
        // snapshot.
        h.UI.RevertOperation();
        Assert.Equal(inner, State(h));
        h.UI.RevertOperation();
        Assert.Equal(one, State(h));
    }

    [Fact]
    public void Undo_after_a_refold_that_let_a_piece_go_and_made_it_again_shows_the_paper_as_it_was()
    {
        using var h = new PlayHarness(level: 30);
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        h.Runner.Drag(new Vector2(-50, 50), new Vector2(-50, -50));
        var two = State(h);

        // An inner-layer drag whose line leaves the paper for a frame: a piece goes, and a new one takes
        // its place and its view object when the line comes back.
        h.Input.KeyDown(KeyCode.D);
        // The drag is scripted by hand because its path matters, not just its two ends. D is held
        // first, so that the mode is set before the pointer goes down.
        h.Frame();
        h.Input.PointerDown(PlayHarness.Screen(new Vector2(-95, -50)));
        h.Frame();
        // The fold line lies midway between the start at -95 and the pointer: -5 puts it at -50,
        // -140 at -117.5, which is left of the paper's edge at -100, and -20 back on it at -57.5.
        foreach (var x in new[] { -5f, -140f, -20f })
        {
            h.Input.PointerMove(PlayHarness.Screen(new Vector2(x, -50)));
            h.Frame();
        }
        h.Input.PointerUp();
        h.Frame();
        // The key is let go after the pointer, so the mode holds until the fold is finished.
        h.Input.KeyUp(KeyCode.D);
        h.Frame();
        var refolded = State(h);
        Assert.NotEqual(two, refolded);

        // The matcher reads the views: they must show the paper the model has put back.
        h.UI.RevertOperation();
        Assert.Equal(two, State(h));
        h.UI.RedoOperation();
        Assert.Equal(refolded, State(h));
    }

    /// <summary>
    /// Shoelace sum over the corners, with the last joined to the first. The absolute value makes
    /// the direction of the corners irrelevant: a square with sides of 200 sums to 80000 either
    /// way, which is halved to 40000. An empty array gives 0.
    /// </summary>
    static float Area(Vector2[] p)
    {
        var a = 0f;
        for (var i = 0; i < p.Length; i++) a += p[i].X * p[(i + 1) % p.Length].Y - p[(i + 1) % p.Length].X * p[i].Y;
        return MathF.Abs(a) / 2;
    }

    [Fact]
    public void Out_of_folds_the_panel_gives_the_last_fold_back_and_the_level_goes_on()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        var start = State(h);
        var solution = LevelEditorManager.instance!.hintList;
        h.Runner.Drag(solution[0].startPos, solution[0].endPos);
        var first = State(h);
        // A small corner fold off the solution uses the second and last fold.
        h.Runner.Drag(new Vector2(95, -95), new Vector2(85, -85));
        h.Wait(0.6f);
        Assert.True(h.UI.outMovePanel!.activeInHierarchy);

        Pointer.Click(h.Input, h.UI.undoButton_OutMovePanel!);
        // The click already ends with a frame of its own, so the result can be checked at once.
        Assert.False(h.UI.isOutMove);
        Assert.False(h.UI.outMovePanel.activeInHierarchy);
        Assert.Equal(first, State(h));
        var paper = SceneObject.Find("theme_manager")!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(PlayScene.Themes[ThemeManager.themeIndex].frontColor, paper.GetColor("_Color"));
        Assert.True(h.UI.AcceptsInput);
        Assert.True(h.UI.showHintButton!.interactable);
        Assert.True(h.UI.revertButton!.interactable);

        // Finishing with the second solution fold shows that the level was really handed back,
        // with a fold to spend and the first one intact.
        h.Runner.Drag(solution[1].startPos, solution[1].endPos);
        Assert.True(h.UI.isLevelFinished);
        Assert.NotEqual(start, State(h));
    }

    [Fact]
    public void The_win_shows_the_crease_pattern_and_saves_it_into_the_data_folder()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        foreach (var s in LevelEditorManager.instance!.hintList) h.Runner.Drag(s.startPos, s.endPos);
        // The last fold wins, but the panel stays away until the celebration is over.
        Assert.False(h.UI.levelFinishPanel!.activeInHierarchy);
        h.Wait(UIManager.CelebrationSeconds + 0.05f);
        Assert.True(h.UI.levelFinishPanel.activeInHierarchy);
        Assert.NotNull(h.UI.creasePatternImage!.picture);
        // Counts the edges marked M or V and leaves out all others, such as those with another
        // marking along the border.
        var creases = h.UI.creasePattern!.Edges.Count(e => e.Assignment is "M" or "V");
        Assert.True(creases >= 2, $"{creases} creases for a two-fold level");

        Pointer.Click(h.Input, h.UI.saveCreasePatternButton!);
        // Both files share this name and differ in their extension.
        var stem = Path.Combine(h.DataDir, UIManager.CreasePatternFolder, "level-5");
        Assert.True(File.Exists(stem + ".fold"));
        Assert.True(File.Exists(stem + ".svg"));
        Assert.Contains("\"creasePattern\"", File.ReadAllText(stem + ".fold"));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("file")]
    public void A_link_planted_where_the_crease_pattern_goes_is_refused_and_its_target_is_untouched(string planted)
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        // A folder of its own outside the game's data folder, so anything written through the link
        // would show up here.
        var outside = Directory.CreateTempSubdirectory("crease-outside-").FullName;
        try
        {
            var folder = Path.Combine(h.DataDir, UIManager.CreasePatternFolder);
            var target = Path.Combine(outside, "someone-elses.svg");
            // In one case the whole folder is a link; in the other the folder is real and the .svg
            // name inside it leads to a file that already has content.
            if (planted == "folder")
                Directory.CreateSymbolicLink(folder, outside);
            else
            {
                Directory.CreateDirectory(folder);
                File.WriteAllText(target, "theirs");
                File.CreateSymbolicLink(Path.Combine(folder, "level-5.svg"), target);
            }
            foreach (var s in LevelEditorManager.instance!.hintList) h.Runner.Drag(s.startPos, s.endPos);
            h.Wait(UIManager.CelebrationSeconds + 0.05f);

            Pointer.Click(h.Input, h.UI.saveCreasePatternButton!);

            // For the folder, nothing at all may have appeared outside; for the file, its old
            // content has to be there still.
            if (planted == "folder")
                Assert.Empty(Directory.GetFileSystemEntries(outside));
            else
                Assert.Equal("theirs", File.ReadAllText(target));
            // The refusal is shown to the player as a notice, and the finish panel stays up.
            Assert.Equal("The crease pattern could not be saved", h.UI.noticeText!.text);
            Assert.True(h.UI.levelFinishPanel!.activeInHierarchy);
        }
        finally
        {
            // Runs before the harness and the pack are disposed, and also when a check fails, so
            // the folder does not outlive the test.
            Directory.Delete(outside, recursive: true);
        }
    }
}
