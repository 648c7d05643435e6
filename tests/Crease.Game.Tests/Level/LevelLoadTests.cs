/*
 * Starts levels in a small test scene and checks what each source of level text publishes to the
 * level, the matcher and the window. The play form comes from the level package or, in the
 * self-made mode, from the resources; the authoring mode reads its own form from a pack folder and
 * converts it. A test sets the mode flags, the level index and the stored values first, because
 * the start reads them, and only then runs frames. The opened package is static state that
 * outlives a scene, so later starts reuse it.
 */
using Crease.Engine;

namespace Crease.Game.Tests.Level;

public sealed class LevelLoadTests
{
    /// <summary>
    /// The target in LevelTexts.ThreeFolds, in the order of its corners: the lower left quarter of
    /// a sheet that reaches from -100 to 100.
    /// </summary>
    static readonly Vector3[] QuarterTarget = [new(0, 0, 0), new(0, -100, 0), new(-100, -100, 0), new(-100, 0, 0)];

    /// <summary>
    /// Reads the recorded start events back from disk. Without a file nothing was recorded, so the
    /// result is empty.
    /// </summary>
    static string[] LevelStartEvents(LevelWorld w)
    {
        var file = Path.Combine(w.DataDir, "analytics", "progression.jsonl");
        return File.Exists(file)
            ? File.ReadAllLines(file).Where(l => l.Contains("\"status\":\"start\"")).ToArray()
            : [];
    }

    /// <summary>
    /// isFirstLogin is left as a new world has it, so the start takes its level from str_LastLevel
    /// and then clears the flag.
    /// </summary>
    [Fact]
    public void The_first_game_start_opens_the_level_package_and_publishes_the_stored_last_level()
    {
        using var w = new LevelWorld();
        LevelWorld.WriteLevelPackage(("7.txt", LevelTexts.ThreeFolds));
        KeyValueStore.SetInt("str_LastLevel", 7);

        // The scene is loaded and stepped by hand here, because the state of the loading panel has
        // to be seen after the very first frame.
        SceneManager.LoadSceneNow(LevelWorld.SceneName);
        LevelWorld.Frame();
        // The package opens on a worker, and the loading panel shows until it is open (a test's tiny
        // package may already be open within the first frame).
        Assert.Equal(LevelEditorManager.asset is null, w.LoadingPanel.activeInHierarchy);
        // The label is filled when the level is published, so its text marks the end of the start.
        // The wait must let background work run, or the worker's result would not arrive.
        GameTestWorld.RunUntil(() => w.EditorLabel.text.Length > 0, background: true);

        Assert.Equal(7, GlobalManager.presentLevelIndex);
        Assert.False(GlobalManager.isFirstLogin);
        Assert.False(Input.multiTouchEnabled);
        Assert.NotNull(LevelEditorManager.asset);
        Assert.Equal(LevelTexts.ThreeFolds, w.Level.levelData);
        Assert.Equal(LevelTexts.ThreeFoldHints, w.Level.hintList);
        Assert.Equal(QuarterTarget, w.Level.polyVector);
        Assert.Equal(3, w.Level.foldCount);
        Assert.Equal(3, w.Ui.targetStep);
        Assert.Equal("0/3", w.StepLabel.text);
        Assert.Equal("levels/one/7", w.EditorLabel.text);
        Assert.False(w.EditorUI.activeSelf);
        // The matcher has the target: a quarter of the sheet, covered by the whole sheet at a quarter.
        Assert.Equal(4, w.Clip.finallyPath.Count);
        // The target is 100 by 100, or 10,000 square units. At 100 path units to one sheet unit
        // that makes 10,000 × 100 × 100 = 1e8. The unfolded sheet has 200 × 200 = 40,000 square
        // units, so the target fills 0.25 of it.
        Assert.Equal(1e8f, w.Clip.finalPathArea);
        Assert.Equal(0.25f, w.Clip.percent, 4);
        // The loading display came and went with the open.
        Assert.False(w.LoadingPanel.activeInHierarchy);
        Assert.Equal(1f, w.LoadingBar.fillAmount);
        Assert.Equal("progeress1", w.Infos.Last(l => l.StartsWith("progeress")));
        Assert.Single(w.Infos, "load level form bundle");
        Assert.Single(LevelStartEvents(w), e => e.Contains("\"progression01\":\"7\""));
    }

    [Fact]
    public void A_later_level_start_keeps_the_chosen_level_and_the_open_package_without_a_loading_panel()
    {
        using var w = new LevelWorld();
        LevelWorld.WriteLevelPackage(("7.txt", LevelTexts.ThreeFolds), ("8.txt", LevelTexts.NoFolds));
        KeyValueStore.SetInt("str_LastLevel", 7);
        // This first start takes level 7 from the store and clears isFirstLogin. That is why the 8
        // set below is kept and not replaced by the stored 7.
        w.StartLevel();
        var first = w.Level;
        var package = LevelEditorManager.asset;

        GlobalManager.presentLevelIndex = 8;
        // LoadScene only asks for the change. The next frame brings in the new scene with its own
        // level object, and the frame after that runs the level's start.
        SceneManager.LoadScene(LevelWorld.SceneName);
        LevelWorld.Frame();
        Assert.NotSame(first, w.Level);
        LevelWorld.Frame();

        // Everything happened in the new scene's first frame: no wait, no panel, no second open.
        Assert.False(w.LoadingPanel.activeInHierarchy);
        // The bar belongs to the new scene and was never moved, which shows that no loading
        // display ran.
        Assert.Equal(0f, w.LoadingBar.fillAmount);
        Assert.Same(package, LevelEditorManager.asset);
        Assert.Single(w.Infos, "load level form bundle");
        Assert.Equal(8, GlobalManager.presentLevelIndex);
        Assert.Equal("levels/one/8", w.EditorLabel.text);
        // An empty solution is a fold limit of 0.
        Assert.Equal(0, w.Level.foldCount);
        Assert.Equal(0, w.Ui.targetStep);
        Assert.Equal(3, w.Clip.finallyPath.Count);
        // One start event for level 7 and one for level 8.
        Assert.Equal(2, LevelStartEvents(w).Length);
    }

    /// <summary>
    /// Runs the two loaders that a normal start does not use. Each reads its own file name in the
    /// shipped folder and needs the content encoded with its own key.
    /// </summary>
    [Theory]
    [InlineData("stream")]
    [InlineData("memory")]
    public void The_other_package_loaders_deliver_the_level_package_and_publish_the_level(string loader)
    {
        using var w = new LevelWorld();
        GlobalManager.isFirstLogin = false;
        GlobalManager.presentLevelIndex = 7;
        // Both loaders get the same zip; only the key and the file name differ.
        var zip = SamplePackages.Zip(("7.txt", System.Text.Encoding.UTF8.GetBytes(LevelTexts.ThreeFolds)));
        var shipped = Path.Combine(AppPaths.StreamingAssetsPath, "Android");
        Directory.CreateDirectory(shipped);
        if (loader == "stream")
            File.WriteAllBytes(Path.Combine(shipped, "encypt_leveldata"), SamplePackages.Xor(zip, ContentKeys.StreamKey));
        else
            File.WriteAllBytes(Path.Combine(shipped, "leveldata"), SamplePackages.Xor(zip, ContentKeys.FileKey));
        // The game's own open finds no application package.
        w.StartLevel();
        Assert.Null(LevelEditorManager.asset);

        // The loader is a coroutine, so it advances only while frames run, and the wait ends when
        // it is done. It publishes the level by itself, without a new start.
        var routine = w.Level.StartCoroutine(loader == "stream" ? w.Level.LoadAssetBundle() : w.Level.LoadAssetBundleMemory());
        GameTestWorld.RunUntil(() => routine.IsDone, background: true);

        Assert.NotNull(LevelEditorManager.asset);
        Assert.False(w.LoadingPanel.activeInHierarchy);
        // Counted over the whole test, so the lines cover the start that found no package as well
        // as the loader's run.
        Assert.Equal(2, w.Infos.Count(l => l == "load level form bundle"));
        Assert.Equal(LevelTexts.ThreeFoldHints, w.Level.hintList);
        Assert.Equal(3, w.Level.foldCount);
        Assert.Equal(4, w.Clip.finallyPath.Count);
    }

    /// <summary>
    /// Each row names a setup and the beginning of the error it must log. The result is the same
    /// for all: no target, no solution, and a fold limit of 10 so that the sheet can still be
    /// folded.
    /// </summary>
    [Theory]
    [InlineData("no package", "fail load")]
    [InlineData("no entry", "level 7: the level package has no readable entry \"7.txt\"")]
    [InlineData("not json", "level 7: entry \"7.txt\" of the level package is not a valid level text")]
    [InlineData("authoring text in the package", "level 7: entry \"7.txt\" of the level package is not a valid level text")]
    [InlineData("self-made without resource", "level 7: no level text \"LevelData/7\" among the resources")]
    [InlineData("self-made with broken resource", "level 7: resource \"LevelData/7\" is not a valid level text")]
    [InlineData("authoring without resource", "level 7: no authoring text \"levels/one/7\" among the resources")]
    [InlineData("authoring with broken resource", "level 7: the authoring text is not valid (points[0].x is not a number)")]
    public void Broken_level_data_is_logged_and_leaves_a_playable_level_without_target(string setup, string error)
    {
        using var w = new LevelWorld();
        GlobalManager.isFirstLogin = false;
        GlobalManager.presentLevelIndex = 7;
        // "no package" has no case here: nothing is written, so the open itself fails.
        switch (setup)
        {
            case "no entry":
                LevelWorld.WriteLevelPackage(("8.txt", LevelTexts.ThreeFolds));
                break;
            case "not json":
                LevelWorld.WriteLevelPackage(("7.txt", "{\"finalMeshPoint\":[{\"x\":1,"));
                break;
            case "authoring text in the package":
                // This is valid JSON, but it has "points" and "folds" where the play form requires
                // "finalMeshPoint" and "hintList".
                LevelWorld.WriteLevelPackage(("7.txt", LevelTexts.Authoring(("0.5", "0.5", "1", "0"))));
                break;
            case "self-made without resource":
                w.SelfMade = true;
                break;
            case "self-made with broken resource":
                w.SelfMade = true;
                // An empty array parses as JSON, yet a level text has to be an object.
                LevelWorld.WriteResource("LevelData/7", "[]");
                break;
            case "authoring without resource":
                GlobalManager.isEditor = true;
                break;
            case "authoring with broken resource":
                GlobalManager.isEditor = true;
                // The authoring form accepts numbers in quotes, such as "0.5", so the text has to
                // be one that is no number at all.
                LevelWorld.WriteResource("levels/one/7", "{\"points\":[{\"x\":\"a\",\"y\":0}],\"folds\":[]}");
                break;
        }

        w.StartLevel();

        Assert.Contains(w.Errors, e => e.StartsWith(error));
        // 10 is the limit for a level that did not load. A loaded level with an empty solution
        // gets 0 instead.
        Assert.Equal(10, w.Level.foldCount);
        Assert.Equal(10, w.Ui.targetStep);
        Assert.Empty(w.Level.hintList);
        Assert.Empty(w.Level.originalMiddlePosList);
        Assert.Empty(w.Clip.finallyPath);
        Assert.Equal("levels/one/7", w.EditorLabel.text);
        // Still a level to fold in.
        w.Fold(new Vector2(50, 0), new Vector2(-50, 0));
        Assert.Equal(1, w.Calculator.m_cur_depth);
        Assert.Equal(1, w.Ui.step);
    }

    /// <summary>
    /// The same fault refuses a level from the package. A self-made level stays loaded with its
    /// steps and loses only the target, because the folded silhouette can take its place.
    /// </summary>
    [Fact]
    public void A_self_made_level_keeps_its_steps_and_drops_a_target_that_crosses_itself()
    {
        using var w = new LevelWorld { SelfMade = true };
        // The edges from (0, 100) to (100, -100) and from (100, 100) to (0, -100) cross at (50,
        // 0).
        LevelWorld.WriteResource("LevelData/7",
            "{\"finalMeshPoint\":[{\"x\":0,\"y\":100,\"z\":0},{\"x\":100,\"y\":-100,\"z\":0},{\"x\":100,\"y\":100,\"z\":0},{\"x\":0,\"y\":-100,\"z\":0}]," +
            "\"hintList\":[{\"startPos\":{\"x\":-50,\"y\":0},\"endPos\":{\"x\":50,\"y\":0}}]}");
        GlobalManager.isFirstLogin = false;
        GlobalManager.presentLevelIndex = 7;

        w.StartLevel();

        Assert.True(w.Level.levelLoaded);
        Assert.Empty(w.Level.polyVector);
        Assert.Empty(w.Clip.finallyPath);
        Assert.Single(w.Level.hintList);
        Assert.Contains(w.Errors, e => e.Contains("crosses itself") && e.Contains("the folded silhouette becomes the target"));
    }

    [Fact]
    public void An_authoring_target_that_cannot_be_won_is_refused()
    {
        using var w = new LevelWorld();
        GlobalManager.isEditor = true;
        GlobalManager.isFirstLogin = false;
        GlobalManager.presentLevelIndex = 7;
        // The four corners of the unit square in an order that draws both diagonals, which cross
        // in the middle. Unlike a self-made level, an authoring level is refused for this.
        LevelWorld.WriteResource("levels/one/7", "{\"points\":[{\"x\":0,\"y\":0},{\"x\":1,\"y\":1},{\"x\":1,\"y\":0},{\"x\":0,\"y\":1}],\"folds\":[]}");

        w.StartLevel();

        Assert.False(w.Level.levelLoaded);
        Assert.Empty(w.Level.polyVector);
        Assert.Empty(w.Clip.finallyPath);
        Assert.Contains(w.Errors, e => e.StartsWith("level 7: the authoring target outline cannot make a level: its outline crosses itself"));
    }

    /// <summary>
    /// Authoring coordinates run from 0 to 1 with y pointing down. A point becomes (x · 200 - 100,
    /// 100 - y · 200), so (1, 0) turns into (100, 100). A direction is not scaled and only has its
    /// y negated: (1, 0.5) turns into (1, -0.5).
    /// </summary>
    [Fact]
    public void The_authoring_form_is_converted_to_world_units()
    {
        using var w = new LevelWorld();
        GlobalManager.isEditor = true;
        GlobalManager.isFirstLogin = false;
        GlobalManager.presentLevelIndex = 25;
        // Level 25 is the first of the second pack. The text mixes plain and quoted numbers and
        // adds an unknown member, all of which the reader has to accept.
        LevelWorld.WriteResource("levels/two/1",
            "{\"points\":[{\"x\":0,\"y\":0},{\"x\":1,\"y\":0},{\"x\":1,\"y\":1},{\"x\":\"0.5\",\"y\":\"0.5\"}]," +
            "\"folds\":[{\"origin\":{\"x\":0.25,\"y\":0.3},\"direction\":{\"x\":1,\"y\":0.5}}," +
            "{\"origin\":{\"x\":\"0.1\",\"y\":\"0.9\"},\"direction\":{\"x\":\"-2\",\"y\":\"-1.5\"}}],\"comment\":\"ignored\"}");

        w.StartLevel();

        Assert.Equal([new(-100, 100, 0), new(100, 100, 0), new(100, -100, 0), new(0, 0, 0)], w.Level.polyVector);
        // Fold origins are cut toward zero after the 32-bit product: 39.999996 becomes 39, -79.99999 becomes -79.
        Assert.Equal(
            [new OriginalMiddlePos(new Vector2(-50, 39), new Vector2(1, -0.5f)),
             new OriginalMiddlePos(new Vector2(-80, -79), new Vector2(-2, 1.5f))],
            w.Level.originalMiddlePosList);
        Assert.Equal(2, w.Level.foldCount);
        Assert.Equal(2, w.Ui.targetStep);
        // The authoring form gives fold lines and no drags, so the hint list stays empty until
        // hints are built from originalMiddlePosList.
        Assert.Empty(w.Level.hintList);
        Assert.Equal(4, w.Clip.finallyPath.Count);
        Assert.True(w.EditorUI.activeSelf);
        Assert.Equal("levels/two/1", w.EditorLabel.text);
        Assert.Contains("fold name2", w.Infos);
        // The log shows the fold as read, before the conversion; the line with the dots shows it
        // afterwards.
        Assert.Contains("0.25 0.3 1 0.5", w.Infos);
        Assert.Contains("0.1 0.9 -2 -1.5", w.Infos);
        Assert.Contains("(-50, 39)... (1, -0.5)", w.Infos);
        Assert.Contains("hintList.Count1 0", w.Infos);
        // Authoring reads from the resources alone: no start is recorded and the package is not
        // opened.
        Assert.Empty(LevelStartEvents(w));
        Assert.Null(LevelEditorManager.asset);
    }

    /// <summary>
    /// A pack holds 24 levels. The pack is (level - 1) / 24 counted from 0, and the number in it is
    /// (level - 1) % 24 + 1: level 48 gives 47 / 24 = 1, the folder "two", and 47 % 24 + 1 = 24.
    /// The rows sit on the pack borders, where leaving out the - 1 would show.
    /// </summary>
    [Theory]
    [InlineData(24, "levels/one/24")]
    [InlineData(25, "levels/two/1")]
    [InlineData(48, "levels/two/24")]
    [InlineData(49, "levels/three/1")]
    [InlineData(120, "levels/bonus/24")]
    public void The_authoring_mode_reads_the_pack_folder_and_in_pack_number(int level, string name)
    {
        using var w = new LevelWorld();
        GlobalManager.isEditor = true;
        GlobalManager.isFirstLogin = false;
        GlobalManager.presentLevelIndex = level;
        LevelWorld.WriteResource(name, LevelTexts.Authoring(("0.5", "0.5", "1", "0")));

        w.StartLevel();

        Assert.Equal(name, w.EditorLabel.text);
        Assert.Equal(1, w.Level.foldCount);
        Assert.DoesNotContain(w.Errors, e => e.StartsWith("level ") || e.StartsWith("resource"));
    }

    /// <summary>
    /// Both flags are set, but only the self-made resource exists, so reading the authoring text
    /// would fail. isFirstLogin is not cleared here, so the level index comes from str_LastLevel.
    /// </summary>
    [Fact]
    public void The_self_made_mode_wins_over_the_authoring_flag_and_reads_the_play_form_from_the_resources()
    {
        using var w = new LevelWorld();
        GlobalManager.isEditor = true;
        w.SelfMade = true;
        KeyValueStore.SetInt("str_LastLevel", 7);
        LevelWorld.WriteResource("LevelData/7", LevelTexts.ThreeFolds);

        w.StartLevel();

        Assert.Equal(LevelTexts.ThreeFoldHints, w.Level.hintList);
        Assert.Equal(QuarterTarget, w.Level.polyVector);
        Assert.Equal(3, w.Ui.targetStep);
        // An empty list shows that the authoring reader did not run as well.
        Assert.Empty(w.Level.originalMiddlePosList);
        Assert.True(w.EditorUI.activeSelf);
        Assert.Empty(LevelStartEvents(w));

        // A hint added by hand goes to the end of the list, behind the three loaded ones, with its
        // coordinates unchanged.
        w.Level.AddHint(new Vector2(1.5f, -2), new Vector2(3, 4));
        Assert.Equal(new Hint(new Vector2(1.5f, -2), new Vector2(3, 4)), w.Level.hintList[^1]);
        Assert.Contains("add hint (1.5, -2)  (3, 4)", w.Infos);
    }
}
