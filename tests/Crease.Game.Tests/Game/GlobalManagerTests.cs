/*
 * Checks GlobalManager's saved progress, level numbering, scene loading and panel switching
 * against a GameTestWorld, which resets the statics and opens a store in a new folder. xUnit
 * creates a new instance of the class for each test case and disposes it afterwards, so no case
 * sees another's progress. Tests write through GlobalManager and read back either through it or
 * straight from KeyValueStore, which pins the key names as well as the values. Errors that
 * GlobalManager logs instead of throwing are read from the world's collected lines.
 */
using Crease.Engine;

namespace Crease.Game.Tests;

public sealed class GlobalManagerTests : IDisposable
{
    /// <summary>
    /// Built before the test body runs, so the statics are clean and the store is open by the first
    /// GlobalManager call.
    /// </summary>
    readonly GameTestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Acts as the owner of a registered hint view. The count is a plain field, so it can still be
    /// read after the object is destroyed.
    /// </summary>
    sealed class HintButton : Behaviour
    {
        public int refreshes;
    }

    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        // 120 levels are five packs of 24, one pack for each folder in levelPath.
        Assert.All(Enumerable.Range(1, 120), l => Assert.Equal(LevelState.locked, GlobalManager.GetLevelState(l)));
        Assert.All(Enumerable.Range(1, 120), l => Assert.Equal(1, GlobalManager.GetLevelHintIndex(l)));
        Assert.Equal(3, GlobalManager.GetHintCount());
        Assert.Equal(1, GlobalManager.GetLastLevelIndex());
        Assert.Equal(0, GlobalManager.GetAdState());
        Assert.Equal(0, GlobalManager.isNoAds);
        Assert.Equal(1, GlobalManager.presentLevelIndex);
        Assert.True(GlobalManager.isFirstLogin);
        Assert.Equal(RewardType.GetHint, GlobalManager.rewardType);
        Assert.Equal(["levels/one/", "levels/two/", "levels/three/", "levels/four/", "levels/bonus/"], GlobalManager.levelPath);
        // Reading creates nothing: a player who only looked has no store file yet.
        Assert.False(File.Exists(Path.Combine(m_world.DataDir, KeyValueStore.FileName)));
    }

    [Fact]
    public void Values_survive_a_new_process_under_their_keys()
    {
        GlobalManager.SetLevelState(7, LevelState.finished);
        GlobalManager.SetLastLevelIndex(8);
        GlobalManager.ChangeHintCount(-1);
        GlobalManager.SetLevelHintIndex(7, 3);
        GlobalManager.RemoveAd();

        // Both steps are needed to imitate a restart: opening the folder again reads what was
        // saved, and the reset drops values held in statics, such as isNoAds.
        KeyValueStore.Open(m_world.DataDir);
        GlobalManager.ResetForTests();

        // Raw keys and numbers are spelled out because existing saves depend on them: renaming a
        // key or renumbering LevelState would lose progress. The hint count is the default 3 less
        // 1.
        Assert.Equal(2, KeyValueStore.GetInt("LevelStateInfo7"));
        Assert.Equal(8, KeyValueStore.GetInt("str_LastLevel"));
        Assert.Equal(2, KeyValueStore.GetInt("HintCount"));
        Assert.Equal(3, KeyValueStore.GetInt("hintIndex7"));
        Assert.Equal(1, KeyValueStore.GetInt("isNoad"));
        Assert.Equal(LevelState.finished, GlobalManager.GetLevelState(7));
        Assert.Equal(1, GlobalManager.isNoAds);
    }

    [Theory]
    [InlineData(new int[0], 1)]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 7, 5 }, 7)]
    [InlineData(new[] { 2, 9, 3 }, 9)]
    public void Last_level_never_goes_down(int[] reached, int expected)
    {
        foreach (var level in reached)
            GlobalManager.SetLastLevelIndex(level);

        Assert.Equal(expected, GlobalManager.GetLastLevelIndex());
        // The key is written only when the value rises above the default 1. Reaching level 1
        // therefore stores nothing, while 7 then 5 stores 7 and keeps it.
        Assert.Equal(reached.Any(l => l > 1), KeyValueStore.HasKey("str_LastLevel"));
    }

    [Fact]
    public void Finishing_a_level_again_keeps_a_finished_successor_and_the_last_level()
    {
        // Finishing a level also unlocks the next and raises the last level to it. After 3 and 4,
        // level 5 is unlocked and last; finishing 3 again must not put level 4 back to unlock or
        // the last level back to 4.
        GlobalManager.FinishLevel(3);
        GlobalManager.FinishLevel(4);
        GlobalManager.FinishLevel(3);

        Assert.Equal(LevelState.finished, GlobalManager.GetLevelState(3));
        Assert.Equal(LevelState.finished, GlobalManager.GetLevelState(4));
        Assert.Equal(LevelState.unlock, GlobalManager.GetLevelState(5));
        Assert.Equal(5, GlobalManager.GetLastLevelIndex());
    }

    [Fact]
    public void Hint_count_changes_refresh_the_hint_button_only_while_it_exists()
    {
        // No view is registered yet, so the change has to work without one: 3 + 2 = 5.
        GlobalManager.ChangeHintCount(2);
        Assert.Equal(5, GlobalManager.GetHintCount());

        var button = new SceneObject("hint").AddComponent<HintButton>();
        GlobalManager.RegisterHintView(button, () => button.refreshes++);
        // 5 - 6 = -1: the count is not clamped at zero, and the view is refreshed once for the
        // change.
        GlobalManager.ChangeHintCount(-6);
        Assert.Equal(-1, GlobalManager.GetHintCount());
        Assert.Equal(1, button.refreshes);

        // Destroying the owner ends the refreshes without any unregister call. The count still
        // moves from -1 to 0, but refreshes stays at 1.
        SceneObject.Destroy(button.gameObject);
        GlobalManager.ChangeHintCount(1);
        Assert.Equal(0, GlobalManager.GetHintCount());
        Assert.Equal(1, button.refreshes);
    }

    [Fact]
    public void The_no_ads_flag_is_read_once_and_set_by_removing_ads()
    {
        KeyValueStore.SetInt("isNoad", 1);
        Assert.Equal(1, GlobalManager.isNoAds);

        // The first read above cached 1, so this write goes unseen until ResetForTests drops the
        // cached value.
        KeyValueStore.SetInt("isNoad", 0);
        Assert.Equal(1, GlobalManager.isNoAds);

        GlobalManager.ResetForTests();
        Assert.Equal(0, GlobalManager.isNoAds);
        GlobalManager.RemoveAd();
        // RemoveAd has to update the cached flag and the stored one together, or the two would
        // disagree until the next start.
        Assert.Equal((1, 1), (GlobalManager.isNoAds, GlobalManager.GetAdState()));
    }

    [Fact]
    public void Erasing_the_store_returns_every_value_to_its_default()
    {
        GlobalManager.SetLevelState(1, LevelState.finished);
        GlobalManager.SetLastLevelIndex(30);
        GlobalManager.ChangeHintCount(10);
        GlobalManager.SetLevelHintIndex(1, 4);
        GlobalManager.RemoveAd();

        // There is no ResetForTests after this, so the getters below have to read the store on
        // each call instead of remembering what was set.
        KeyValueStore.DeleteAll();

        Assert.Equal(LevelState.locked, GlobalManager.GetLevelState(1));
        Assert.Equal(1, GlobalManager.GetLastLevelIndex());
        Assert.Equal(3, GlobalManager.GetHintCount());
        Assert.Equal(1, GlobalManager.GetLevelHintIndex(1));
        Assert.Equal(0, GlobalManager.GetAdState());
    }

    /// <summary>
    /// The rows sit on the pack edges, where an off-by-one would show. With 24 levels to a pack,
    /// level 49 has table index 48, pack 48 / 24 = 2 and number 48 % 24 + 1 = 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 0, "levels/one/")]
    [InlineData(23, 0, 23, 22, "levels/one/")]
    [InlineData(24, 0, 24, 23, "levels/one/")]
    [InlineData(25, 1, 1, 24, "levels/two/")]
    [InlineData(48, 1, 24, 47, "levels/two/")]
    [InlineData(49, 2, 1, 48, "levels/three/")]
    [InlineData(72, 2, 24, 71, "levels/three/")]
    [InlineData(73, 3, 1, 72, "levels/four/")]
    [InlineData(96, 3, 24, 95, "levels/four/")]
    [InlineData(97, 4, 1, 96, "levels/bonus/")]
    [InlineData(120, 4, 24, 119, "levels/bonus/")]
    public void Level_numbering(int level, int pack, int inPack, int tableIndex, string folder)
    {
        Assert.Equal(pack, GlobalManager.GetPackIndex(level));
        Assert.Equal(inPack, GlobalManager.GetLevelNumberInPack(level));
        Assert.Equal(tableIndex, GlobalManager.GetTableIndex(level));
        Assert.Equal(folder, GlobalManager.GetLevelPath(level));
    }

    /// <summary>
    /// These are the nearest numbers on either side of the valid range 1 to 120. The answer is null
    /// plus a logged error naming the level, not an exception, so callers have to handle null.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(121)]
    public void A_level_outside_the_game_has_no_pack_folder(int level)
    {
        Assert.Null(GlobalManager.GetLevelPath(level));
        Assert.Contains(m_world.Errors, e => e.Contains($"level {level}"));
    }

    [Fact]
    public void Scenes_load_by_name_by_position_and_again()
    {
        // Registers builders that only record the scene's name, so the list shows which scenes
        // were built and in what order.
        var built = new List<string>();
        foreach (var name in GlobalManager.sceneNames)
            SceneManager.Register(name, () => built.Add(name));

        GlobalManager.GotoScene("play");
        // Each request gets a frame before the next one, so every load is carried out separately.
        Crease.Engine.Engine.Frame(0.1f);
        GlobalManager.RestartGame();
        Crease.Engine.Engine.Frame(0.1f);
        GlobalManager.GotoScene(0);
        Crease.Engine.Engine.Frame(0.1f);
        GlobalManager.GotoScene(5);
        Crease.Engine.Engine.Frame(0.1f);

        // The second "play" comes from RestartGame and "LevelChoose" from position 0. Position 5
        // builds nothing and only logs an error.
        Assert.Equal(["play", "play", "LevelChoose"], built);
        Assert.Contains(m_world.Errors, e => e.Contains("position 5"));
    }

    [Fact]
    public void Panels_switch_together_with_their_backdrop()
    {
        var backdrop = new SceneObject("backdrop");
        var panel = new SceneObject("panel", backdrop.transform);
        backdrop.SetActive(false);
        panel.SetActive(false);

        GlobalManager.ShowPanelWithParent(panel.transform);
        // activeInHierarchy is true only if the panel and its parent are both on, so this one
        // check covers both.
        Assert.True(panel.activeInHierarchy);

        GlobalManager.ClosePanelWithParent(panel.transform);
        // Each object's own flag is checked here, because a hidden backdrop alone would already
        // make the panel inactive in the hierarchy.
        Assert.False(backdrop.activeSelf);
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void Authoring_results_are_collected_in_order()
    {
        // Level 3 is added before level 1 to show that the list keeps the order of the calls and
        // does not sort by level.
        GlobalManager.AddLevelInfo(3, 0.95f);
        GlobalManager.AddLevelInfo(1, 0.5f);

        Assert.Equal([(3, 0.95f), (1, 0.5f)], GlobalManager.levelInfos.Select(i => (i.levelIndex, i.percent)));
    }
}
