/*
 * Plays levels through scripted pointer and key input, then checks the fold depth, step counter,
 * hint count and panels. Each test first creates a ShippedPack, which resets the game's state,
 * packs the repository's content into a temporary folder and points AppPaths.ContentRoot there;
 * only then does it create the PlayHarness, which carries that folder over. As both are using
 * declarations, the harness is disposed before the pack puts the old root back. The helpers run
 * frames between press, move and release, so a test waits only for what comes on a delay.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Crease.Engine;

namespace Crease.Game.Tests;

/// <summary>The shipped first pack (and the texts) as the application package of a temporary content folder.</summary>
sealed class ShippedPack : IDisposable
{
    readonly string m_oldRoot;
    readonly string m_root = Directory.CreateTempSubdirectory("crease-pack-").FullName;

    /// <summary>
    /// CallerFilePath fills in the path of the source file that calls the constructor, so callers
    /// pass nothing. The repository is found from that path, which means the tests need the source
    /// tree on the machine they run on.
    /// </summary>
    public ShippedPack([CallerFilePath] string source = "")
    {
        // The test's own game before the content folder is set: the harness started next carries it over.
        CleanState.Reset();
        m_oldRoot = AppPaths.ContentRoot;
        // Climbs from the test's folder until a directory holds Crease.slnx. Without that file
        // above it, Parent ends up null and the constructor throws.
        var dir = new DirectoryInfo(Path.GetDirectoryName(source)!);
        while (!File.Exists(Path.Combine(dir.FullName, "Crease.slnx"))) dir = dir.Parent!;
        var folder = Path.Combine(dir.FullName, "content", "levels", "leveldata");
        // ToArray reads the files here and now, as pairs of bare file name and bytes, the form the
        // zip helper takes.
        var levels = Directory.GetFiles(folder, "*.txt")
            .Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))).ToArray();
        // The level and text sources are built from dir, not from ContentRoot, so switching the
        // root here leaves the remaining reads untouched.
        AppPaths.ContentRoot = m_root;
        var texts = Path.Combine(dir.FullName, "content", "localization");
        Directory.CreateDirectory(Path.Combine(m_root, "localization"));
        foreach (var f in Directory.GetFiles(texts)) File.Copy(f, Path.Combine(m_root, "localization", Path.GetFileName(f)));
        // The levels go in as a zip inside the package: one entry, assets/Android/leveldata, whose
        // content is itself an archive of the text files.
        SamplePackages.WriteApplicationPackage(("assets/Android/leveldata", SamplePackages.Zip(levels)));
    }

    public void Dispose()
    {
        // The root goes back before the folder is deleted, so ContentRoot does not point at a
        // missing directory.
        AppPaths.ContentRoot = m_oldRoot;
        // A file still held open raises IOException; the folder is then left behind rather than
        // failing a test that has passed.
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }
}

/// <summary>
/// The level scene played through the pointer and keys as a player would: the counter counts folds that
/// happened, undo takes everything back, and nothing behind a panel or a video takes input.
/// </summary>
public sealed class HonestPlayTests
{
    /// <summary>
    /// The unfolded paper, 200 by 200 about the origin. The order of the corners counts, because
    /// Assert.Equal compares the arrays element by element.
    /// </summary>
    static readonly Vector2[] Sheet = [new(100, 100), new(100, -100), new(-100, -100), new(-100, 100)];

    /// <summary>
    /// Presses the centre of the button's screen rectangle. Press and release fall in different
    /// frames, and two more frames let the click take effect before the caller looks.
    /// </summary>
    static void Click(PlayHarness h, Button button)
    {
        var r = button.GetComponent<RectTransform>()!.screenRect;
        h.Input.PointerDown(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        h.Frame();
        h.Input.PointerUp();
        h.Frame(2);
    }

    static void Undo(PlayHarness h, bool key)
    {
        if (key) h.Runner.PressKey(KeyCode.E);
        else Click(h, h.UI.revertButton!);
    }

    /// <summary>
    /// ToArray takes a copy, so a state read before a fold can be compared with one read after it.
    /// </summary>
    static (string percent, Vector2[] silhouette) Shown(PlayHarness h) =>
        (h.UI.percentText!.text, ClipManager.instance!.updatePolyArray.ToArray());

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void E_and_the_undo_button_take_back_the_fold_the_counter_and_the_match(bool key)
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        var start = Shown(h);
        Assert.Equal("0/2", h.UI.stepText!.text);

        // Pulling (50, 0) to (-50, 0) creases the sheet along x = 0, halfway between the two
        // points, and lays the right half on the left.
        h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
        Assert.Equal("1/2", h.UI.stepText.text);
        Assert.NotEqual(start.percent, h.UI.percentText!.text);

        Undo(h, key);
        Assert.Equal(0, h.Calculator.m_cur_depth);
        Assert.Equal("0/2", h.UI.stepText.text);
        var after = Shown(h);
        Assert.Equal(start.percent, after.percent);
        Assert.Equal(Sheet, after.silhouette);
    }

    [Fact]
    public void Three_folds_each_undone_with_E_leave_the_counter_at_zero_and_the_level_open()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 24);
        // The count must read 1 after each fold, not 1, 2, 3, so every undo has to give its step
        // back before the next round.
        for (var i = 0; i < 3; i++)
        {
            h.Runner.Drag(new Vector2(50, 0), new Vector2(-50, 0));
            Assert.Equal(1, h.UI.step);
            h.Runner.PressKey(KeyCode.E);
            Assert.Equal(0, h.UI.step);
        }
        // The out-of-moves panel comes up about half a second late; a full second would let a
        // wrongly triggered one appear.
        h.Wait(1f);
        Assert.False(h.UI.isOutMove);
        Assert.False(h.UI.outMovePanel!.activeInHierarchy);
        Assert.Equal(0, h.Calculator.m_cur_depth);
    }

    [Theory]
    [InlineData(OrigamiOperationHandler.FoldHandlState.FoldAll)]
    [InlineData(OrigamiOperationHandler.FoldHandlState.FoldTop)]
    [InlineData(OrigamiOperationHandler.FoldHandlState.FoldInside)]
    public void A_tap_on_level_1_counts_no_fold_and_does_not_end_the_level(OrigamiOperationHandler.FoldHandlState mode)
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(mode, level: 1);
        // A press and release without moving, in each mode.
        h.Runner.Drag(new Vector2(40, 20), new Vector2(40, 20));
        h.Wait(1f);

        Assert.Equal("0/1", h.UI.stepText!.text);
        Assert.False(h.UI.isOutMove);
        Assert.False(h.UI.outMovePanel!.activeInHierarchy);
        Assert.Equal(0, h.Calculator.m_cur_depth);

        // The one fold the level allows is still there to be made.
        var s = LevelEditorManager.instance!.hintList[0];
        h.Runner.Drag(s.startPos, s.endPos);
        Assert.True(h.UI.isLevelFinished);
        Assert.Equal("1/1", h.UI.stepText.text);
    }

    [Fact]
    public void A_hint_of_two_folds_counts_two_steps()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        // With the hint index of level 5 at 2, one press plays two folds. The counter must follow
        // the folds made and not the presses.
        GlobalManager.SetLevelHintIndex(5, 2);
        Click(h, h.UI.showHintButton!);
        Assert.Equal(2, h.Calculator.m_cur_depth);
        Assert.Equal(2, h.UI.step);
    }

    [Fact]
    public void A_double_click_on_hint_spends_one_hint_and_a_later_press_the_next()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        var hints = GlobalManager.GetHintCount();
        Click(h, h.UI.showHintButton!);
        // Click runs only three frames, so this second press lands within ClickThroughSeconds of
        // the first and must be ignored.
        Click(h, h.UI.showHintButton!);
        Assert.Equal(hints - 1, GlobalManager.GetHintCount());
        Assert.Equal(1, h.UI.step);

        // Waits just beyond the same interval, after which a press counts as a new request and
        // spends another hint.
        h.Wait(UIManager.ClickThroughSeconds + 0.1f);
        Click(h, h.UI.showHintButton!);
        Assert.Equal(hints - 2, GlobalManager.GetHintCount());
        Assert.Equal(2, h.UI.step);
    }

    public enum Cover
    {
        Finished,
        OutOfMoves,
        Loading,
        Video,
    }

    /// <summary>Brings level 3 (two folds) into the given state; returns the fold level the paper is left at.</summary>
    static int Bring(PlayHarness h, Cover cover)
    {
        switch (cover)
        {
            case Cover.Finished:
                // Playing the level's own hint folds in order solves it, which is the way to the
                // finish panel.
                foreach (var s in LevelEditorManager.instance!.hintList) h.Runner.Drag(s.startPos, s.endPos);
                h.Wait(UIManager.CelebrationSeconds + 0.05f);
                Assert.True(h.UI.levelFinishPanel!.activeInHierarchy);
                return 2;
            case Cover.OutOfMoves:
                // The crease runs halfway between the points, through (90, 90), and cuts the
                // sheet's edges at (100, 80) and (80, 100). Such a small corner uses up a fold
                // without coming near the target.
                h.Runner.Drag(new Vector2(95, 95), new Vector2(85, 85));
                h.Runner.Drag(new Vector2(-95, -95), new Vector2(-85, -85));
                h.Wait(0.6f);
                Assert.True(h.UI.outMovePanel!.activeInHierarchy);
                return 2;
            case Cover.Loading:
                h.Runner.Drag(new Vector2(95, 95), new Vector2(85, 85));
                h.UI.ShowLoadingPanel();
                return 1;
            default:
                h.Runner.Drag(new Vector2(95, 95), new Vector2(85, 85));
                // Adding the negated count brings the hints to zero, whatever the start: 3 + (-3)
                // = 0. With none left, the press on the hint button leads to a video.
                GlobalManager.ChangeHintCount(-GlobalManager.GetHintCount());
                // Gives the video its loading time; the click below then covers the game, as
                // IsCovered confirms.
                h.Wait(AdSettings.LoadDelaySeconds + 0.1f);
                Click(h, h.UI.showHintButton!);
                Assert.True(HostActivity.IsCovered);
                return 1;
        }
    }

    [Theory]
    [InlineData(Cover.Finished)]
    [InlineData(Cover.OutOfMoves)]
    [InlineData(Cover.Loading)]
    [InlineData(Cover.Video)]
    public void Behind_a_panel_or_a_video_neither_the_hint_button_nor_folds_nor_E_do_anything(Cover cover)
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 5);
        var depth = Bring(h, cover);
        // The baselines are read after Bring, since getting into the state has itself spent folds
        // and perhaps hints.
        var hints = GlobalManager.GetHintCount();
        var step = h.UI.step;
        var finishes = 0;
        void Count(LogLevel _, string l) { if (l == "level finished") finishes++; }
        // Subscribed only now, so the finish that Bring causes in the Finished case is not
        // counted.
        Log.LineWritten += Count;

        // Forced on so that a greyed-out button cannot be what stops the click; the handler itself
        // has to refuse.
        h.UI.showHintButton!.interactable = true;
        Click(h, h.UI.showHintButton);
        // Out of folds E is the panel's undo, which has its own test.
        if (cover != Cover.OutOfMoves) h.Runner.PressKey(KeyCode.E);
        h.Runner.Drag(new Vector2(-50, 0), new Vector2(50, 0));
        h.Wait(0.6f);

        Assert.Equal(depth, h.Calculator.m_cur_depth);
        Assert.Equal(hints, GlobalManager.GetHintCount());
        Assert.Equal(step, h.UI.step);
        // LineWritten is a static event, so the handler has to come off or it would go on
        // receiving lines from later tests.
        Log.LineWritten -= Count;
        Assert.Equal(0, finishes);
        Assert.Equal(cover == Cover.Finished, h.UI.levelFinishPanel!.activeInHierarchy);
    }

    [Fact]
    public void Out_of_moves_the_undo_and_hint_buttons_go_quiet_at_once()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 1);
        // Level 1 allows a single fold, and this corner spends it without matching the target.
        h.Runner.Drag(new Vector2(95, 95), new Vector2(85, 85));
        // The panel is half a second away; the bar under it already takes nothing.
        Assert.True(h.UI.isOutMove);
        Assert.False(h.UI.outMovePanel!.activeInHierarchy);
        Click(h, h.UI.revertButton!);
        Assert.Equal(1, h.Calculator.m_cur_depth);
        Assert.Equal(1, h.UI.step);
        Assert.False(h.UI.showHintButton!.interactable);
    }

    /// <summary>Press on the paper, run the pointer to a screen point, release there.</summary>
    static void DragToScreen(PlayHarness h, Vector2 from, Vector2 screen, Vector2? via = null)
    {
        h.Input.PointerDown(PlayHarness.Screen(from));
        h.Frame();
        // A short step of 20 units on the paper comes first, so the drag is already under way when
        // the pointer jumps to the far point.
        h.Input.PointerMove(PlayHarness.Screen(from + new Vector2(-20, 0)));
        h.Frame();
        h.Input.PointerMove(screen);
        h.Frame();
        if (via is { } back)
        {
            h.Input.PointerMove(PlayHarness.Screen(back));
            h.Frame();
        }
        // PointerUp takes no position: the release happens wherever the last move left the
        // pointer, at via if given, otherwise at the screen point.
        h.Input.PointerUp();
        h.Frame(2);
    }

    /// <summary>
    /// The limit lies somewhere between 60 and 700 pixels beyond the left edge, as -60 folds and
    /// -700 does not. The huge values and NaN check that such coordinates never reach the paper's
    /// geometry.
    /// </summary>
    public static TheoryData<float, float, bool> FarOff => new()
    {
        // screen point (pixels; the window is 540 × 960), whether the drag folds
        { -5000, 480, false },
        { 270, 1e7f, false },
        { 1e20f, -3, false },
        { float.NaN, 480, false },
        { -700, 480, false },
        // Just past the edge still folds: a drag that overshoots a little is what the player meant.
        { -60, 480, true },
    };

    [Theory]
    [MemberData(nameof(FarOff))]
    public void A_drag_let_go_far_off_the_window_makes_no_fold_and_counts_nothing(float sx, float sy, bool folds)
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 30);
        var errors = new List<string>();
        // Keeps error lines only, under a lock because the log may be written from more than one
        // thread.
        void Keep(LogLevel level, string l) { if (level == LogLevel.Error) lock (errors) errors.Add(l); }
        Log.LineWritten += Keep;
        DragToScreen(h, new Vector2(50, 0), new Vector2(sx, sy));
        Log.LineWritten -= Keep;

        Assert.Equal(folds ? 1 : 0, h.Calculator.m_cur_depth);
        Assert.Equal(folds ? 1 : 0, h.UI.step);
        Assert.DoesNotContain("Cannot cut polygon!!!", errors);
        var pieces = FoldInspector.VisiblePieces(h.Calculator);
        if (!folds) Assert.Equal(Sheet, ClipManager.instance!.updatePolyArray);
        // The paper stays on the table the window shows.
        Assert.All(pieces.SelectMany(p => p.points), p => Assert.InRange(p.X, -250, 250));
        // Needed beside Assert.All, which passes on an empty collection: a sheet that had vanished
        // would otherwise go unnoticed.
        Assert.NotEmpty(pieces);
    }

    [Fact]
    public void A_drag_that_runs_far_off_and_comes_back_folds_where_it_was_let_go()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 30);
        DragToScreen(h, new Vector2(50, 0), new Vector2(-5000, 480), via: new Vector2(-50, 0));
        Assert.Equal(1, h.Calculator.m_cur_depth);
        Assert.Equal(1, h.UI.step);
        var pieces = FoldInspector.VisiblePieces(h.Calculator);
        // Let go at x = -50 after starting at 50, the crease is x = 0, so the paper lies between
        // -100 and 0. The extra 0.01 allows for rounding.
        Assert.All(pieces.SelectMany(p => p.points), p => Assert.InRange(p.X, -100.01f, 0.01f));
    }
}
