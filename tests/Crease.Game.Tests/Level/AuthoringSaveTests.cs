/*
 * Drives the level editor's panel buttons with scripted pointer input and checks the level texts,
 * status lines and logged messages that come out. Most tests put source texts in place, call
 * StartScene, then use Press and Drag, which advance the engine frame by frame, and read the
 * result back through Saved. The game keeps its state in statics, so sources have to be written
 * before the scene loads, and the accessors look up the current instances on each use.
 * PlaySavedText closes the circle by playing a saved text as an ordinary level. The batch and
 * code-gathering tests skip the panel and run their component or runner directly.
 */
using System.Text;
using Crease.Engine;

namespace Crease.Game.Tests.Level;

/// <summary>
/// The authoring tools in the real level scene, pressed through its editor panel with a scripted pointer:
/// saving, self-made recording, the batch tools, and what they do with bad input.
/// </summary>
public sealed class AuthoringSaveTests : IDisposable
{
    const float FrameTime = 1f / 60f;

    /// <summary>The folds of <see cref="LevelTexts.ThreeFolds"/> in picture coordinates: origin on the line, drag direction.</summary>
    const string ThreeFoldsSource =
        "{\"points\":[{\"x\":0.5,\"y\":0.5},{\"x\":0.5,\"y\":1},{\"x\":0,\"y\":1},{\"x\":0,\"y\":0.5}],\"folds\":[" +
        "{\"origin\":{\"x\":0.5,\"y\":0.5},\"direction\":{\"x\":-100,\"y\":0}}," +
        "{\"origin\":{\"x\":0.25,\"y\":0.5},\"direction\":{\"x\":0,\"y\":100}}," +
        "{\"origin\":{\"x\":\"0.125\",\"y\":\"0.875\"},\"direction\":{\"x\":30,\"y\":-30}}]}";

    /// <summary>What the three folds reach against the quarter: the last one folds a corner of 50 × 50 away (8750 / 11250).</summary>
    const float ThreeFoldsRatio = 8750f / 11250f;

    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so neither the data folder
    /// nor the pointer state carries over between tests.
    /// </summary>
    readonly GameTestWorld m_world = new();
    readonly ScriptedInput m_input = new();

    /// <summary>
    /// The game is stopped before the world it runs in is disposed. Tests that end in PlaySavedText
    /// have already stopped it once, so Stop must tolerate a second call.
    /// </summary>
    public void Dispose()
    {
        GameBootstrap.Stop();
        m_world.Dispose();
    }

    string DataDir => m_world.DataDir;
    /// <summary>
    /// Looked up on each use rather than cached, because loading a scene can replace the instance.
    /// A test that wants to prove no reload took place must hold on to the old reference itself.
    /// </summary>
    static LevelEditorManager Editor => LevelEditorManager.instance!;
    static ClipManager Clip => ClipManager.instance!;
    static string Status => Editor.editorStatusText!.text;

    /// <summary>Starts the level scene as the program does for --author LEVEL or --self-made.</summary>
    void StartScene(int level, bool authoring = false, bool selfMade = false)
    {
        // One test starts the scene twice, so leftovers of the earlier run are cleared first. The
        // name is written in full because inside Crease.* namespaces a bare Engine means the
        // namespace, not the class.
        Crease.Engine.Engine.Reset();
        // The first scene is held back so that the input source, the mode flags and the level
        // index are in place before the play scene loads with them.
        GameBootstrap.Start(DataDir, loadFirstScene: false, selfMade: selfMade);
        Crease.Engine.Engine.InputSource = m_input;
        GlobalManager.isEditor = authoring;
        GlobalManager.isFirstLogin = false;
        GlobalManager.presentLevelIndex = level;
        SceneManager.LoadSceneNow(PlayScene.Name);
        // Loading alone is not enough: the panel and the calculator are used only once the level
        // reports that it has started.
        GameTestWorld.RunUntil(() => LevelEditorManager.instance is { levelStarted: true }, background: true);
        Frame(2);
    }

    static void Frame(int n = 1)
    {
        for (var i = 0; i < n; i++) Crease.Engine.Engine.Frame(FrameTime);
    }

    /// <summary>
    /// Drags are written in world units, with the sheet centred on zero, while the pointer works in
    /// screen pixels. The conversion needs a main camera, so the scene must be running.
    /// </summary>
    static Vector2 ToScreen(Vector2 world)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Clicks an editor panel button with the pointer, as an author would.</summary>
    void Press(string button)
    {
        // A wrong button name, or a button this mode doesn't build, ends the test here with a null
        // reference.
        var b = SceneObject.Find(button)!.GetComponent<Button>()!;
        var r = b.GetComponent<RectTransform>()!.screenRect;
        m_input.PointerDown(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        // Press and release fall in different frames, so the button sees the pointer go down
        // before it comes up.
        Frame();
        m_input.PointerUp();
        Frame(2);
    }

    /// <summary>A player's drag on the paper: press, move over a few frames, release.</summary>
    void Drag(Vector2 from, Vector2 to)
    {
        m_input.PointerDown(ToScreen(from));
        Frame();
        // The steps run at 1/4, 2/4, 3/4 and 4/4, so the pointer rests exactly on the end point
        // before release. From x = 60 to x = -20 it passes 40, 20, 0 and -20.
        for (var i = 1; i <= 4; i++)
        {
            m_input.PointerMove(ToScreen(Vector2.Lerp(from, to, i / 4f)));
            Frame();
        }
        m_input.PointerUp();
        Frame(2);
    }

    /// <summary>
    /// Throws when the file is absent, so reading a text also proves that it was written.
    /// </summary>
    string Saved(string file) => File.ReadAllText(Path.Combine(DataDir, file));

    /// <summary>
    /// Plays a play-form text as level 7 of the game: through the player's drags, or with the hint button
    /// showing the whole solution at once. The ratio reached and whether the level finished.
    /// </summary>
    (float ratio, bool finished) PlaySavedText(string text, bool byHint = false)
    {
        // The text goes in as 7.txt whatever it was saved as, which lets the self-made 121.txt be
        // played as a normal level too.
        LevelWorld.WriteLevelPackage(("7.txt", text));
        var data = LevelData.ConvertToObjetc(text)!;
        // The replay gets a folder of its own, which keeps its data away from the texts the test
        // saved in DataDir.
        var options = new ReplayOptions { DataDir = Path.Combine(DataDir, "replay"), Level = 7 };
        if (!byHint)
            foreach (var h in data.hintList!) options.Steps.Add(new ReplayStep(h.startPos, h.endPos));
        // The asset sits in a static field and would outlast the authoring scene, so it is dropped
        // for the replay to start without it.
        LevelEditorManager.asset?.Unload();
        LevelEditorManager.asset = null;
        GlobalManager.isEditor = false;
        var runner = new ReplayRunner(options);
        runner.Start();
        if (byHint)
        {
            // Setting the hint index to the full fold count makes a single press show the whole
            // solution. In this mode options.Steps stays empty, so the drag loop below does
            // nothing.
            GlobalManager.SetLevelHintIndex(7, data.hintList!.Count);
            runner.PressHintButton();
        }
        foreach (var step in options.Steps) runner.Drag(step.From, step.To);
        for (var i = 0; i < 90; i++) runner.Frame();
        var result = runner.Result();
        // The game is down from here on, so callers must take what they need from Editor or Clip
        // before calling this method.
        GameBootstrap.Stop();
        return ((float)(double)result["ratio"]!, (bool)result["finished"]!);
    }

    /// <summary>
    /// Follows one level through the whole authoring path: save without folds, derive, save, step
    /// through, play. The ratio noted after deriving is the yardstick that the stepper and the
    /// replay must both meet.
    /// </summary>
    [Fact]
    public void The_authoring_mode_converts_a_level_and_saves_a_play_form_text_that_plays_the_same()
    {
        LevelWorld.WriteResource("levels/one/7", ThreeFoldsSource);
        StartScene(7, authoring: true);
        Assert.True(SceneObject.Find("save_button")!.GetComponent<Button>()!.interactable);

        // A save before any fold is derived keeps the target and has no solution yet.
        Press("save_button");
        Assert.Contains("\"hintList\":[]", Saved("7.txt"));

        // A fold of the author's own would spoil the derivation: Auto waits until it is undone.
        Drag(new Vector2(-90, 90), new Vector2(-70, 70));
        Press("auto_fold_button");
        Assert.Empty(Editor.hintList);
        Assert.Equal("Undo your own folds first: Auto derives from the solution's", Status);
        Press("revert_button");

        Press("auto_fold_button");
        Press("auto_fold_button");
        Press("auto_fold_button");
        Assert.Equal(3, Editor.hintList.Count);
        var ratio = Clip.percent;
        Assert.Equal(ThreeFoldsRatio, ratio, 4);
        // The ratio 8750 / 11250 is about 0.7778, so the status cuts the percentage off rather
        // than rounding it to 78.
        Assert.Equal("77% after 3 folds", Status);
        // Authoring is not playing: the finish panel stays closed and the progress untouched.
        Assert.False(UIManager.instance!.levelFinishPanel!.activeInHierarchy);
        Assert.Equal(LevelState.locked, GlobalManager.GetLevelState(7));

        Press("save_button");
        var text = Saved("7.txt");
        Assert.Equal(["7.txt"], Directory.GetFiles(DataDir, "*.txt").Select(Path.GetFileName));
        Assert.StartsWith("Saved 7.txt: 3 folds", Status);
        var saved = LevelData.ConvertToObjetc(text)!;
        // Compared without tolerance: target and folds must survive the trip through the text
        // unchanged.
        Assert.Equal(Editor.polyVector, saved.finalMeshPoint);
        Assert.Equal(Editor.hintList, saved.hintList);

        // The stepper replays the derived solution from the unfolded sheet.
        Press("step_hint_button");
        // Three derived folds were still on the paper. A depth of 1 shows that the first step
        // unfolded them before replaying; without that it would be 4.
        Assert.Equal(1, OrigamiOperationHandler.instance!.m_calculator!.m_cur_depth);
        Press("step_hint_button");
        Press("step_hint_button");
        Assert.Equal(ratio, Clip.percent, 5);

        // Played as a level of the game, its hint shows a solution that reaches the same. (The derived drags
        // start on the paper's corners, where a pointer press may land just off the paper.)
        var (played, finished) = PlaySavedText(text, byHint: true);
        Assert.Equal(ratio, played, 3);
        Assert.False(finished);
    }

    /// <summary>
    /// Four gestures are made, but the tap and the undone fold must leave no trace, so two folds
    /// are recorded. No level text exists for level 7, which is why the target comes from the
    /// silhouette.
    /// </summary>
    [Fact]
    public void Self_made_folds_are_recorded_without_undone_or_empty_presses_and_the_silhouette_becomes_the_target()
    {
        StartScene(7, selfMade: true);
        Assert.Contains(m_world.Errors, l => l.StartsWith("level 7: no level text \"LevelData/7\"") && l.EndsWith("the folded silhouette becomes the target"));
        Assert.Equal("Fold freely; Save writes 121.txt", Status);

        Drag(new Vector2(60, 0), new Vector2(-20, 0));
        // A tap folds nothing and is no solution fold.
        m_input.PointerDown(ToScreen(new Vector2(-50, 50)));
        Frame();
        m_input.PointerUp();
        Frame(2);
        Drag(new Vector2(-50, 80), new Vector2(-50, 20));
        Press("revert_button");
        Drag(new Vector2(-55, -90), new Vector2(-55, -40));
        Assert.Equal(2, Editor.hintList.Count);
        // Taken before saving, because later folds change what Clip reports and the first save has
        // to be compared with the paper as it was then.
        var silhouette = Clip.updatePolyArray;

        Press("save_button");

        var text = Saved("121.txt");
        var saved = LevelData.ConvertToObjetc(text)!;
        Assert.Equal(CommonScripts.Vector2ToVector3(silhouette), saved.finalMeshPoint);
        Assert.Equal(2, saved.hintList!.Count);
        // The start point went from world to screen and back, so it is compared within 0.01 units
        // instead of exactly.
        Assert.Equal(new Vector2(60, 0), saved.hintList[0].startPos, new Vector2Comparer(0.01f));
        Assert.Equal(new Vector2(-55, -90), saved.hintList[1].startPos, new Vector2Comparer(0.01f));
        Assert.StartsWith("Saved 121.txt: 2 folds, match 100%", Status);
        Assert.Null(SceneObject.Find("convert_button"));
        // Measuring a blank sheet measures nothing, and keeps the author on their folds.
        var editor = Editor;
        Press("measure_button");
        Frame(2);
        Assert.Same(editor, LevelEditorManager.instance);
        Assert.Equal(2, Editor.hintList.Count);
        // The outline just saved is shown, and matched.
        Assert.Equal(silhouette.Length, Clip.finallyPath.Count);
        Assert.Equal("100%", UIManager.instance!.percentText!.text);

        // Folding on and saving again takes the silhouette of now, not the one saved before.
        Drag(new Vector2(15, 90), new Vector2(-5, 90));
        Press("save_button");
        var again = LevelData.ConvertToObjetc(Saved("121.txt"))!;
        Assert.Equal(3, again.hintList!.Count);
        Assert.Equal(CommonScripts.Vector2ToVector3(Clip.updatePolyArray), again.finalMeshPoint);
        Assert.NotEqual(saved.finalMeshPoint, again.finalMeshPoint);

        // The stepper unfolds the paper and replays the recording; that unfold keeps it.
        Press("step_hint_button");
        Assert.Equal(3, Editor.hintList.Count);
        Assert.Equal(1, OrigamiOperationHandler.instance!.m_calculator!.m_cur_depth);
        Press("step_hint_button");
        Press("step_hint_button");
        Assert.Equal(CommonScripts.Vector2ToVector3(Clip.updatePolyArray), again.finalMeshPoint);

        // The text variable still holds the first save with its two folds, so this replay is
        // independent of the third fold made later.
        var (ratio, finished) = PlaySavedText(text);
        Assert.True(ratio > 0.99f, $"the saved solution reaches {ratio}");
        Assert.True(finished);
    }

    /// <summary>
    /// The outline is noted before the drag. When it is kept, the save must return it although the
    /// paper has since been folded; otherwise the silhouette after that fold takes its place.
    /// </summary>
    [Theory]
    [InlineData(LevelTexts.ThreeFolds, true)]
    [InlineData(LevelTexts.NoFolds, false)]
    public void A_self_made_level_keeps_a_loaded_outline_of_four_or_more_corners(string loaded, bool kept)
    {
        LevelWorld.WriteResource("LevelData/7", loaded);
        StartScene(7, selfMade: true);
        var before = Editor.polyVector;
        Drag(new Vector2(60, 0), new Vector2(-20, 0));

        Press("save_button");

        var saved = LevelData.ConvertToObjetc(Saved("121.txt"))!;
        Assert.Equal(kept ? before : CommonScripts.Vector2ToVector3(Clip.updatePolyArray), saved.finalMeshPoint);
    }

    [Fact]
    public void The_batch_measures_every_level_and_reports_a_missing_or_broken_one_and_goes_on()
    {
        // The target is the lower half of a sheet reaching from -100 to 100. Dragging (0, 60) to
        // (0, -60) puts the crease halfway, at y = 0, so the upper half lands exactly on the
        // target and the ratio is 1.
        var bottomHalf = "{\"finalMeshPoint\":[{\"x\":100,\"y\":0,\"z\":0},{\"x\":100,\"y\":-100,\"z\":0},{\"x\":-100,\"y\":-100,\"z\":0},{\"x\":-100,\"y\":0,\"z\":0}]," +
                         "\"hintList\":[{\"startPos\":{\"x\":0,\"y\":60},\"endPos\":{\"x\":0,\"y\":-60}}]}";
        // Level 3 is absent and level 4 is JSON that breaks off. Both must end up in Missing with
        // the same message, and level 5 proves that the run continues after them.
        LevelWorld.WriteLevelPackage(("1.txt", LevelTexts.ThreeFolds), ("2.txt", bottomHalf), ("4.txt", "{\"finalMeshPoint\":"), ("5.txt", bottomHalf));
        var player = AppPaths.DefaultPersistentDataPath();
        // The player's real data folder must stay untouched by a batch. An absent folder counts as
        // the default time, so creating it would also make the final comparison fail.
        var playerStamp = Directory.Exists(player) ? Directory.GetLastWriteTimeUtc(player) : default;
        var runner = new AuthorBatchRunner(DataDir, from: 1, to: 5);

        var reports = new List<string>();
        runner.Run(reports.Add);

        Assert.Equal([1, 2, 5], GlobalManager.levelInfos.Select(i => i.levelIndex));
        Assert.Equal([MathF.Round(ThreeFoldsRatio, 4), 1f, 1f], GlobalManager.levelInfos.Select(i => MathF.Round(i.percent, 4)));
        Assert.Equal([3, 4], runner.Missing);
        Assert.Contains(m_world.Errors, e => e == "batch: level 3 has no level text; it is not measured");
        Assert.Contains(m_world.Errors, e => e == "batch: level 4 has no level text; it is not measured");
        Assert.Contains("level 3: no level text, left out (see the log)", reports);
        Assert.Equal(LevelEditorManager.LevelPercentTable(GlobalManager.levelInfos), Saved(LevelEditorManager.LevelPercentFile));
        Assert.Equal(3, Saved(LevelEditorManager.LevelPercentFile).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // The run went on to the level after the last one asked for, and no further.
        Assert.Equal(6, GlobalManager.presentLevelIndex);
        Assert.Equal(playerStamp, Directory.Exists(player) ? Directory.GetLastWriteTimeUtc(player) : default);
    }

    /// <summary>
    /// Level 2 has no source and lies between two that do, so the file for level 3 shows that the
    /// gap doesn't stop the run. The skipped level must not leave a file behind.
    /// </summary>
    [Fact]
    public void The_conversion_batch_saves_each_authoring_source_and_skips_a_missing_one()
    {
        LevelWorld.WriteResource("levels/one/1", ThreeFoldsSource);
        LevelWorld.WriteResource("levels/one/3", LevelTexts.Authoring(("0.5", "0.5", "0", "1")));
        var runner = new AuthorBatchRunner(DataDir, convert: true, from: 1, to: 3);

        runner.Run();

        Assert.Equal([2], runner.Missing);
        Assert.Contains(m_world.Errors, e => e == "batch: level 2 has no authoring text; it is not converted");
        Assert.Equal(3, LevelData.ConvertToObjetc(Saved("1.txt"))!.hintList!.Count);
        Assert.Single(LevelData.ConvertToObjetc(Saved("3.txt"))!.hintList!);
        Assert.False(File.Exists(Path.Combine(DataDir, "2.txt")));
    }

    [Fact]
    public void The_tools_stay_on_the_last_level()
    {
        // Level 120 is read from the bonus folder under its number within the pack, 24.
        LevelWorld.WriteResource("levels/bonus/24", ThreeFoldsSource);
        StartScene(120, authoring: true);

        Press("convert_button");
        Frame(3);

        Assert.Equal(3, LevelData.ConvertToObjetc(Saved("120.txt"))!.hintList!.Count);
        Assert.Equal(120, GlobalManager.presentLevelIndex);
        Press("measure_button");
        Frame(3);
        Assert.Equal(120, GlobalManager.presentLevelIndex);
        Assert.Equal([120], GlobalManager.levelInfos.Select(i => i.levelIndex));
        // Measured from the unfolded sheet, although the conversion left its folds on the paper.
        Assert.Equal(ThreeFoldsRatio, GlobalManager.levelInfos[0].percent, 4);
    }

    /// <summary>
    /// Covers two failures, no source and an unwritable file. After each, Auto is pressed again:
    /// without a source it derives nothing and the index stays 0, while after the failed write it
    /// still adds a fold and counts it.
    /// </summary>
    [Fact]
    public void A_failed_save_or_a_missing_source_is_told_and_the_level_plays_on()
    {
        StartScene(7, authoring: true);
        Assert.Equal("No authoring source \"levels/one/7\": nothing to convert", Status);
        Press("save_button");
        Assert.Equal("Nothing to save: the level has no target", Status);
        Assert.False(File.Exists(Path.Combine(DataDir, "7.txt")));
        Press("auto_fold_button");
        Assert.Equal(0, LevelEditorManager.finalHintIndex);

        LevelWorld.WriteResource("levels/one/7", ThreeFoldsSource);
        StartScene(7, authoring: true);
        // A folder where the file should go: the write fails.
        Directory.CreateDirectory(Path.Combine(DataDir, "7.txt"));
        Press("save_button");

        Assert.Equal("Could not save 7.txt (see the log)", Status);
        Assert.Contains(m_world.Errors, e => e.StartsWith("FileManager: cannot write " + DataDir + "/7.txt"));
        Press("auto_fold_button");
        Assert.Equal(1, LevelEditorManager.finalHintIndex);
        Assert.Equal(1, UIManager.instance!.step);
    }

    [Fact]
    public void An_author_may_fold_past_the_limit_and_the_counter_tells_the_truth()
    {
        LevelWorld.WriteResource("levels/one/7", ThreeFoldsSource);
        StartScene(7, authoring: true);
        var ui = UIManager.instance!;

        Drag(new Vector2(60, 0), new Vector2(-20, 0));
        Drag(new Vector2(-50, 80), new Vector2(-50, 20));
        Drag(new Vector2(-55, -90), new Vector2(-55, -40));
        Drag(new Vector2(-90, 40), new Vector2(-70, 40));
        // Sixty frames at 1/60 s are one second, giving an out-of-moves panel time to open if it
        // were going to.
        Frame(60);

        Assert.Equal(4, ui.step);
        Assert.Equal("4/3", ui.stepText!.text);
        Assert.EndsWith("after 4 folds, more than the 3 a player has", Status);
        Assert.False(ui.isOutMove);
        Assert.False(ui.outMovePanel!.activeInHierarchy);

        // The stepper's unfold undoes every one of them.
        Press("step_hint_button");
        // Dragged folds are not recorded as a solution in this mode, so after unfolding there is
        // nothing to replay and the depth stays 0.
        Assert.Equal(0, OrigamiOperationHandler.instance!.m_calculator!.m_cur_depth);
        Assert.Equal("No solution fold to show yet", Status);
    }

    [Fact]
    public void The_code_gathering_writes_one_string_constant_per_level_text()
    {
        var root = AppPaths.ResourcesPath;
        Directory.CreateDirectory(root);
        // The file holds two backslashes between b and c. Gathering escapes each of them, so four
        // appear in the generated constant, and each quote gains a backslash.
        File.WriteAllText(Path.Combine(root, "1.txt"), "{\"a\":\"b\\\\c\"}");
        File.WriteAllText(Path.Combine(root, "3.txt"), "plain");
        Crease.Engine.Engine.Reset();
        GameBootstrap.Start(DataDir, loadFirstScene: false);
        var gather = new SceneObject("data_to_scripts").AddComponent<DataToScripts>();
        // The component does its gathering as the engine runs, so a frame has to pass before its
        // code can be read.
        Frame();

        var expected = "public static string level1=\"{\\\"a\\\":\\\"b\\\\\\\\c\\\"}\";\npublic static string level3=\"plain\";\n";
        Assert.Equal(expected, gather.code);
        Assert.Equal(expected, File.ReadAllText(Path.Combine(DataDir, DataToScripts.OutputFile), Encoding.UTF8));
        Assert.Contains(m_world.Errors, e => e == "DataToScripts: there is no resource text \"2\"; level 2 is left out");
        Assert.Contains("DataToScripts: 2 levels gathered, 118 missing", m_world.Infos);
    }

    /// <summary>
    /// Pack folders map to running level numbers: pack one fills 1 to 24, so the first text of pack
    /// two becomes level 25. Level 2 shows that a text under LevelData is used where the pack has
    /// none.
    /// </summary>
    [Fact]
    public void The_code_gathering_finds_the_levels_in_their_pack_folders_and_the_self_made_texts()
    {
        LevelWorld.WriteResource("levels/one/1", "{\"points\":[]}");
        LevelWorld.WriteResource("levels/two/1", "pack two");
        LevelWorld.WriteResource("LevelData/2", "self-made");
        Crease.Engine.Engine.Reset();
        GameBootstrap.Start(DataDir, loadFirstScene: false);
        var gather = new SceneObject("data_to_scripts").AddComponent<DataToScripts>();
        Frame();

        Assert.Equal("public static string level1=\"{\\\"points\\\":[]}\";\npublic static string level2=\"self-made\";\n" +
            "public static string level25=\"pack two\";\n", gather.code);
        Assert.Contains("DataToScripts: 3 levels gathered, 117 missing", m_world.Infos);
    }

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Points within the tolerance count as equal and must therefore share a hash code. Hashing
        /// the coordinates would break that, so a constant is returned.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
