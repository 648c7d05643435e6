/*
 * Drives the level-choose scene frame by frame with scripted input and checks widgets, stored
 * progress and log lines. A test first puts its conditions into static state (`GlobalManager`,
 * `TimeManager`, `KeyValueStore`), because the scene reads that state while it opens, then calls
 * an opener and acts through pointer clicks or the manager's own methods. Time comes from two
 * sources: frames of 1/60 s move the countdown, while the moment a wait began is compared with a
 * replaceable device clock or a loopback time server. Fetches run in real time, so those tests
 * wait on a condition instead of a fixed number of frames.
 */
using System.Globalization;
using Crease.Engine;

namespace Crease.Game.Tests;

/// <summary>The level-choose screen headless: the buttons and their states, taps, the gift and its wait, the panels, the authoring switch.</summary>
public sealed class LevelChooseTests : IDisposable
{
    // 2023-11-14 22:13:20.123 UTC.
    const long ServerMilliseconds = 1_700_000_000_123;

    /// <summary>
    /// Collects the log lines that the tests read back as `Infos` and `Errors`. As a field
    /// initialiser it runs before the constructor body, so the world exists before scenes are
    /// registered.
    /// </summary>
    readonly GameTestWorld m_world = new();
    readonly ScriptedInput m_input = new();

    /// <summary>
    /// Scenes are loaded by name, so they have to be registered before any opener runs. The
    /// engine's input source is static and has to be pointed at this test's own script, or the
    /// clicks would not reach the frames.
    /// </summary>
    public LevelChooseTests()
    {
        GameBootstrap.RegisterScenes();
        Crease.Engine.Engine.InputSource = m_input;
    }

    public void Dispose() => m_world.Dispose();

    static string Text(DateTime d) => TimeManager.DateTimeToString(d);

    static DateTime ServerLocalTime => DateTimeOffset.FromUnixTimeMilliseconds(ServerMilliseconds).LocalDateTime;

    /// <summary>
    /// The default 0.2 s is about 12 frames, enough for the screen to build and settle when no
    /// fetch is involved. The manager belongs to this one load: after opening again, use the newly
    /// returned one.
    /// </summary>
    LevelChooseManager Open(float seconds = 0.2f)
    {
        SceneManager.LoadSceneNow(LevelChooseScene.Name);
        Run(seconds);
        return LevelChooseManager.instance!;
    }

    /// <summary>
    /// Simulated time only: 31 s is about 1860 frames and passes as fast as they compute. With
    /// `background` each frame also sleeps a millisecond, which gives other threads real time to
    /// work.
    /// </summary>
    void Run(float seconds, bool background = false)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f)
        {
            Crease.Engine.Engine.Frame(1f / 60f);
            if (background) Thread.Sleep(1);
        }
    }

    /// <summary>Frames until the gift's start-up has settled (a loopback fetch takes real time).</summary>
    LevelChooseManager OpenAndWaitFor(Func<LevelChooseManager, bool> settled)
    {
        SceneManager.LoadSceneNow(LevelChooseScene.Name);
        // The pattern guards against frames in which no manager exists yet, so `settled` is never
        // called with null.
        GameTestWorld.RunUntil(() => LevelChooseManager.instance is { } m && settled(m), background: true);
        return LevelChooseManager.instance!;
    }

    /// <summary>
    /// The order is number, lock, finish mark. An open level gives (true, false, false), a finished
    /// one (true, false, true) and a locked one (false, true, false).
    /// </summary>
    static (bool number, bool locked, bool finished) Look(LevelChooseButton b) =>
        (b.levelText!.gameObject.activeSelf, b.lockImage!.gameObject.activeSelf, b.finishImage!.gameObject.activeSelf);

    /// <summary>
    /// Levels count from 1 and buttons from 0, so level 100 is cell 99. The cell is scrolled to
    /// first because the click is aimed at the button's place on the screen.
    /// </summary>
    void Tap(LevelChooseManager m, int level)
    {
        m.grid!.ScrollToCell(level - 1);
        Pointer.Click(m_input, m.buttons[level - 1]);
    }

    /// <summary>
    /// Nothing is stored beforehand, so level 1 must come out as `unlock` without help from the
    /// test. All 120 buttons must also hang under the grid's scrolling content, in level order.
    /// </summary>
    [Fact]
    public void A_fresh_player_sees_level_1_open_and_every_other_level_locked()
    {
        var m = Open();

        Assert.Equal(GlobalManager.levelCount, m.buttons.Count);
        Assert.Equal(Enumerable.Range(1, 120), m.buttons.Select(b => b.levelIndex));
        Assert.Equal(LevelState.unlock, GlobalManager.GetLevelState(1));
        Assert.Equal((true, false, false), Look(m.buttons[0]));
        Assert.Equal("1", m.buttons[0].levelText!.text);
        Assert.All(m.buttons.Skip(1), b => Assert.Equal((false, true, false), Look(b)));
        Assert.All(m.buttons, b => Assert.Same(m.grid!.content.transform, b.transform.parent));
    }

    /// <summary>
    /// Level 7 has nothing stored and shows the lock, while level 9 holds the unknown value 7 and
    /// shows its bare number. An unknown state must therefore neither lock the level nor mark it
    /// finished.
    /// </summary>
    [Fact]
    public void The_buttons_show_the_stored_progress_and_a_state_the_game_does_not_know_keeps_the_plain_look()
    {
        for (var l = 1; l <= 5; l++) GlobalManager.SetLevelState(l, LevelState.finished);
        GlobalManager.SetLevelState(6, LevelState.unlock);
        KeyValueStore.SetInt("LevelStateInfo9", 7);

        var m = Open();

        Assert.All(m.buttons.Take(5), b => Assert.Equal((true, false, true), Look(b)));
        Assert.Equal((true, false, false), Look(m.buttons[5]));
        Assert.Equal((false, true, false), Look(m.buttons[6]));
        Assert.Equal((true, false, false), Look(m.buttons[8]));
        Assert.Equal("9", m.buttons[8].levelText!.text);
    }

    [Fact]
    public void Tapping_an_open_level_plays_it_even_at_the_first_start_of_the_process()
    {
        GlobalManager.SetLevelState(1, LevelState.finished);
        GlobalManager.SetLevelState(2, LevelState.unlock);
        // The last level reached (7) differs from the tapped one (2) on purpose. With
        // `isFirstLogin` still true, a start that preferred the stored level would end on 7 and
        // fail the final check.
        GlobalManager.SetLastLevelIndex(7);
        Assert.True(GlobalManager.isFirstLogin);
        var m = Open();

        Tap(m, 2);
        Run(0.05f);
        Assert.Equal(PlayScene.Name, SceneManager.activeSceneName);
        GameTestWorld.RunUntil(() => LevelEditorManager.instance is { levelStarted: true }, background: true);

        Assert.Contains("click2", m_world.Infos);
        // The first level start of a process must not swap the chosen level for the last one reached.
        Assert.Equal(2, GlobalManager.presentLevelIndex);
    }

    /// <summary>
    /// Both taps must leave the scene, the manager and the present level as they were. An accepted
    /// tap logs "click" plus the level, so the absence of such a line shows that neither got
    /// through. The tap on level 100 explains itself instead, naming the level before it (99) and
    /// the open one (1).
    /// </summary>
    [Fact]
    public void Tapping_a_locked_level_does_nothing()
    {
        var m = Open();

        Tap(m, 2);
        Tap(m, 100);
        Run(0.2f);

        Assert.Equal(LevelChooseScene.Name, SceneManager.activeSceneName);
        Assert.Same(m, LevelChooseManager.instance);
        Assert.Equal(1, GlobalManager.presentLevelIndex);
        Assert.DoesNotContain(m_world.Infos, l => l.StartsWith("click"));
        Assert.Contains("locked level 100: Level 100 opens after level 99. Play on from level 1.", m_world.Infos);
    }

    [Fact]
    public void A_late_open_level_is_reached_by_scrolling_and_the_screen_opens_at_the_last_level_reached()
    {
        GlobalManager.SetLevelState(100, LevelState.unlock);
        GlobalManager.SetLastLevelIndex(100);
        var m = Open();
        Assert.True(m.grid!.scrollOffset > 0);

        // Clicked directly and not through `Tap`, which would scroll first. The hit on level 100
        // therefore depends on the screen having opened at the right place.
        Pointer.Click(m_input, m.buttons[99]);
        Run(0.1f);

        Assert.Equal(100, GlobalManager.presentLevelIndex);
        Assert.Equal(PlayScene.Name, SceneManager.activeSceneName);
    }

    /// <summary>
    /// With no wait stored, the gift has nothing to measure, so opening the screen must not consult
    /// the device clock or fetch a time.
    /// </summary>
    [Fact]
    public void Without_a_wait_the_gift_is_ready_and_no_time_is_asked_for()
    {
        var m = Open();

        Assert.True(m.freeGift);
        Assert.Equal(LevelChooseManager.white, m.giftImage!.color);
        Assert.Equal(m.giftReadyText, m.timeText!.text);
        Assert.DoesNotContain(m_world.Infos, l => l.Contains("device clock"));
        Assert.Equal("", TimeManager.dateTimeString1);
    }

    [Fact]
    public void Taking_the_gift_on_the_device_clock_gives_a_hint_once_and_starts_the_wait()
    {
        var m = Open();
        // Stored times hold whole seconds, so the reference may read up to a second earlier than
        // the click. The margin of one second on each side absorbs that.
        var before = DateTime.Now.AddSeconds(-1);

        Pointer.Click(m_input, m.giftImage!);
        Run(0.1f);
        // The second click lands while the wait is running and must add nothing. The count stays
        // at the default plus one, and the single log line about the device clock shows that the
        // clock was used for one taking only.
        Pointer.Click(m_input, m.giftImage!);
        Run(0.1f);

        Assert.Equal(GlobalManager.defaultHintCount + 1, GlobalManager.GetHintCount());
        Assert.Equal("4 hints", m.hintCountText!.text);
        Assert.False(m.freeGift);
        Assert.Equal(LevelChooseManager.grey, m.giftImage.color);
        Assert.Equal("4h0min", m.timeText!.text);
        Assert.Equal(1, TimeManager.GetTimeCountState());
        var reference = TimeManager.ParseDateTime(TimeManager.GetLastTimeString());
        Assert.NotNull(reference);
        Assert.InRange(reference.Value, before, DateTime.Now.AddSeconds(1));
        Assert.Single(m_world.Infos, l => l.Contains("the device clock stands in"));

        // No clock is set forward here: the frames alone carry the countdown past a full minute,
        // from 4h0min to 3h59min.
        Run(60.1f);
        Assert.Equal("3h59min", m.timeText.text);
    }

    /// <summary>
    /// The wait is 240 minutes. Taken 10.5 minutes ago leaves 229.5, shown as 3h49min with the
    /// seconds dropped. At 239.75 a quarter of a minute is left, and the text changes to 0min15sec.
    /// At 240.5 the wait is over. With -90 the reference lies in the future and the plain sum would
    /// be 330 minutes, but the screen shows no more than the full 4h0min.
    /// </summary>
    [Theory]
    [InlineData(10.5, "3h49min", false)]
    [InlineData(239.75, "0min15sec", false)]
    [InlineData(240.5, null, true)]
    [InlineData(-90, "4h0min", false)]
    public void A_running_wait_goes_on_from_when_the_gift_was_taken(double minutesAgo, string? shown, bool ready)
    {
        // A clock that stands still: the stored times hold whole seconds, and a wall clock's second that
        // turned before the scene read it would take one off the last-minute count on a busy machine.
        var now = new DateTime(2026, 6, 1, 12, 0, 0);
        TimeManager.deviceClock = new SetClock(now);
        TimeManager.SetTimeCountState(1);
        TimeManager.SavaLastTimeString(Text(now.AddMinutes(-minutesAgo)));

        var m = Open();

        Assert.Equal(ready, m.freeGift);
        Assert.Equal(ready ? LevelChooseManager.white : LevelChooseManager.grey, m.giftImage!.color);
        Assert.Equal(shown ?? m.giftReadyText, m.timeText!.text);
        // The stored state is 1 while a wait runs and goes back to 0 when the gift is ready, so
        // the next start does not resume a finished wait.
        Assert.Equal(ready ? 0 : 1, TimeManager.GetTimeCountState());
    }

    [Fact]
    public void The_last_seconds_of_the_wait_run_out_and_the_gift_is_ready_again()
    {
        TimeManager.SetTimeCountState(1);
        // 239.5 of 240 minutes are gone, which leaves about 30 s. The 31 s of frames below take
        // the countdown past zero while the screen stays open, without a reload.
        TimeManager.SavaLastTimeString(Text(DateTime.Now.AddMinutes(-239.5)));
        var m = Open();
        Assert.False(m.freeGift);

        Run(31f);

        Assert.True(m.freeGift);
        Assert.Equal(m.giftReadyText, m.timeText!.text);
        Assert.Equal(0, TimeManager.GetTimeCountState());
        Pointer.Click(m_input, m.giftImage!);
        Run(0.1f);
        Assert.Equal(GlobalManager.defaultHintCount + 1, GlobalManager.GetHintCount());
    }

    /// <summary>
    /// A running wait whose start cannot be parsed has no end to compute. The gift is released, so
    /// the player is not held for good, and the error quotes the stored text.
    /// </summary>
    [Fact]
    public void An_unreadable_reference_ends_the_wait_with_an_error()
    {
        TimeManager.SetTimeCountState(1);
        TimeManager.SavaLastTimeString("sometime");

        var m = Open();

        Assert.True(m.freeGift);
        Assert.Contains(m_world.Errors, e => e.Contains("sometime"));
    }

    [Fact]
    public void With_a_time_host_the_wait_is_measured_on_the_served_time()
    {
        using var server = LoopbackHttpServer.Answering(200, "t=" + ServerMilliseconds);
        // The device clock agrees with the served time, so the shown 3h50min (240 - 10) does not
        // tell the two sources apart. The single request and the missing device-clock line do.
        TimeManager.deviceClock = new SetClock(ServerLocalTime);
        TimeManager.timeHost = server.Address;
        TimeManager.SetTimeCountState(1);
        TimeManager.SavaLastTimeString(Text(ServerLocalTime.AddMinutes(-10)));

        var m = OpenAndWaitFor(m => m.timeText!.text != m.giftReadyText);

        Assert.Equal("3h50min", m.timeText!.text);
        Assert.False(m.freeGift);
        Assert.Single(server.Requests);
        Assert.DoesNotContain(m_world.Infos, l => l.Contains("device clock"));
    }

    /// <summary>
    /// A wait that cannot be measured is kept, not ended: the gift stays grey and the stored state
    /// stays 1, so a later start with an answering host can carry on.
    /// </summary>
    [Fact]
    public void With_a_time_host_that_does_not_answer_the_wait_says_no_network()
    {
        TimeManager.timeHost = LoopbackHttpServer.ClosedAddress();
        TimeManager.SetTimeCountState(1);
        TimeManager.SavaLastTimeString(Text(DateTime.Now.AddMinutes(-10)));

        var m = OpenAndWaitFor(m => m.timeText!.text == "No Network");

        Assert.False(m.freeGift);
        Assert.Equal(LevelChooseManager.grey, m.giftImage!.color);
        Assert.Equal(1, TimeManager.GetTimeCountState());
    }

    [Fact]
    public void The_gift_is_taken_on_the_served_time_and_kept_when_the_host_does_not_answer()
    {
        // Opened before a host is set, so the screen starts with the gift ready and only the
        // taking depends on the network.
        var m = Open();
        TimeManager.timeHost = LoopbackHttpServer.ClosedAddress();
        m.GetFreeGift();
        GameTestWorld.RunUntil(() => m.timeText!.text == "No Network", background: true);
        // A failed fetch must cost the player nothing and give nothing: the gift is still there,
        // no hint is added and no wait is stored. This is also what allows the second
        // `GetFreeGift` below to succeed.
        Assert.True(m.freeGift);
        Assert.Equal(GlobalManager.defaultHintCount, GlobalManager.GetHintCount());
        Assert.Equal(0, TimeManager.GetTimeCountState());

        using var server = LoopbackHttpServer.Answering(200, "t=" + ServerMilliseconds);
        TimeManager.deviceClock = new SetClock(ServerLocalTime);
        TimeManager.timeHost = server.Address;
        m.GetFreeGift();
        GameTestWorld.RunUntil(() => !m.freeGift, background: true);

        Assert.Equal(GlobalManager.defaultHintCount + 1, GlobalManager.GetHintCount());
        // The wait starts from the served time, not from the moment of the call, so the stored
        // reference can be compared exactly.
        Assert.Equal(Text(ServerLocalTime), TimeManager.GetLastTimeString());
        Assert.Equal("4h0min", m.timeText!.text);
    }

    /// <summary>The screen as a new start finds it: no time fetched yet, then frames until the fetch has answered.</summary>
    LevelChooseManager OpenAfterFetch()
    {
        // Both results of a fetch are static and outlive the scene. If they were not cleared, the
        // wait below would end at once on the previous answer.
        TimeManager.dateTimeString1 = "";
        TimeManager.errorNetwork = false;
        SceneManager.LoadSceneNow(LevelChooseScene.Name);
        GameTestWorld.RunUntil(() => TimeManager.errorNetwork || TimeManager.dateTimeString1 != "", background: true);
        // The fetch result can be there before the screen has acted on it; these few frames let
        // the text and the gift catch up.
        Run(0.1f);
        return LevelChooseManager.instance!;
    }

    [Fact]
    public void Putting_the_clock_back_for_one_start_and_right_again_does_not_shorten_the_wait()
    {
        var clock = new SetClock(new DateTime(2026, 6, 1, 12, 0, 0));
        TimeManager.deviceClock = clock;
        var m = Open();
        Pointer.Click(m_input, m.giftImage!);
        Run(0.1f);
        Assert.Equal(GlobalManager.defaultHintCount + 1, GlobalManager.GetHintCount());
        var taken = TimeManager.GetLastTimeString();

        // A day back puts the stored reference in the future. The screen shows the full wait, but
        // the reference must not be rewritten to the false time, or putting the clock right would
        // make the wait look long past.
        clock.Now = clock.Now.AddDays(-1);
        m = Open();
        Assert.False(m.freeGift);
        Assert.Equal("4h0min", m.timeText!.text);
        Assert.Equal(taken, TimeManager.GetLastTimeString());

        // Back on the right day and 37 s after the taking, 239 min 23 s are left, shown as
        // 3h59min. The tap that follows must not give a second hint.
        clock.Now = clock.Now.AddDays(1).AddSeconds(37);
        m = Open();
        Assert.False(m.freeGift);
        Assert.Equal("3h59min", m.timeText!.text);
        Pointer.Click(m_input, m.giftImage!);
        Run(0.1f);
        Assert.Equal(GlobalManager.defaultHintCount + 1, GlobalManager.GetHintCount());

        // The full wait on top of the 37 s puts the clock past the end, so the gift has to be
        // ready.
        clock.Now = clock.Now.AddMinutes(LevelChooseManager.giftWaitMinutes);
        m = Open();
        Assert.True(m.freeGift);
    }

    /// <summary>
    /// One value lies far below `ServerMilliseconds` and the other far above it. Taken at face
    /// value, the high one would end the wait at once, and either could spoil the stored reference.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(253_402_300_799_999L)]
    public void A_served_time_that_is_nonsense_once_neither_gives_a_gift_nor_moves_the_wait(long nonsense)
    {
        TimeManager.deviceClock = new SetClock(ServerLocalTime);
        var m = Open();
        // Each server lives only for its own block, and `timeHost` is set again in the next one,
        // so every fetch is answered by the server of its step.
        using (var server = LoopbackHttpServer.Answering(200, "t=" + ServerMilliseconds))
        {
            TimeManager.timeHost = server.Address;
            m.GetFreeGift();
            GameTestWorld.RunUntil(() => !m.freeGift, background: true);
        }
        var taken = TimeManager.GetLastTimeString();
        Assert.Equal(Text(ServerLocalTime), taken);

        using (var server = LoopbackHttpServer.Answering(200, "t=" + nonsense.ToString(CultureInfo.InvariantCulture)))
        {
            TimeManager.timeHost = server.Address;
            m = OpenAfterFetch();
        }
        // A rejected time is shown to the player like a missing network, while the error log tells
        // the two apart. The reference from the first, believed answer must survive.
        Assert.False(m.freeGift);
        Assert.Equal("No Network", m.timeText!.text);
        Assert.Equal(taken, TimeManager.GetLastTimeString());
        Assert.Contains(m_world.Errors, e => e.Contains("not believed"));

        // A believable time 37 s after the taking resumes the old wait: 240 min less 37 s reads
        // 3h59min. The hint count still shows only the one gift.
        using (var server = LoopbackHttpServer.Answering(200, "t=" + (ServerMilliseconds + 37_000).ToString(CultureInfo.InvariantCulture)))
        {
            TimeManager.timeHost = server.Address;
            m = OpenAfterFetch();
        }
        Assert.False(m.freeGift);
        Assert.Equal("3h59min", m.timeText!.text);
        Assert.Equal(GlobalManager.defaultHintCount + 1, GlobalManager.GetHintCount());
    }

    [Fact]
    public void The_store_and_bonus_panels_open_and_their_close_buttons_shut_them()
    {
        var m = Open();
        foreach (var (panel, opener, close) in new[]
                 {
                     (m.storePanel!, "store_button", "store_close_button"),
                     (m.getPrizePanel!, "prize_button", "prize_close_button"),
                 })
        {
            // The panel's parent is switched on and off together with it. After closing,
            // `activeSelf` is checked on both, since `activeInHierarchy` would already be false
            // with only the parent off.
            Assert.False(panel.activeInHierarchy);
            Pointer.Click(m_input, SceneObject.Find(opener)!.GetComponent<Button>()!);
            Assert.True(panel.activeInHierarchy);
            Assert.True(panel.transform.parent!.gameObject.activeSelf);
            Pointer.Click(m_input, panel.transform.Find(close)!.gameObject.GetComponent<Button>()!);
            Assert.False(panel.activeSelf);
            Assert.False(panel.transform.parent!.gameObject.activeSelf);
        }
        Assert.Equal(4, m.productNameTexts.Length);
        Assert.Equal(4, m.productPriceTexts.Length);
    }

    [Fact]
    public void The_bonus_video_waits_until_it_is_loaded_then_makes_way_for_it()
    {
        // 0.01 s is shorter than a frame, so exactly one frame runs and the video is still within
        // its load delay at the first click.
        var m = Open(0.01f);
        var watch = m.getPrizePanel!.transform.Find("prize_watch_button")!.gameObject.GetComponent<Button>()!;
        m.ShowDoubleGetPrizePanel();
        Pointer.Click(m_input, watch);
        // The reward type is already set by the click that came too early. The panel stays open
        // with a loading note, so the player can simply press again.
        Assert.Equal(RewardType.DoubleHintPrize, GlobalManager.rewardType);
        Assert.True(m.getPrizePanel.activeInHierarchy);
        Assert.Contains("loading", m.prizeText!.text);

        Run(AdSettings.LoadDelaySeconds + 0.2f);
        Pointer.Click(m_input, watch);
        Assert.False(m.getPrizePanel.activeInHierarchy);
        Run(0.1f);
        Assert.NotNull(SceneObject.Find(RewardVideoOverlay.ObjectName));
        Assert.Contains("rewardVideoAd show", m_world.Infos);
    }

    [Fact]
    public void The_authoring_switch_sets_the_mode_the_level_scene_reads()
    {
        // Has to be set before the screen opens, since the test then expects the authoring toggle
        // to be there, switched off.
        GlobalManager.authoringAsked = true;
        var m = Open();
        Assert.False(m.toggle!.isOn);

        Pointer.Click(m_input, m.toggle);
        Assert.True(GlobalManager.isEditor);
        Assert.Contains("authoring mode on", m_world.Infos);

        // The level scene takes the mode when it is made, and the screen shows it on the next visit.
        SceneManager.LoadSceneNow(PlayScene.Name);
        Assert.True(LevelEditorManager.instance!.isEditor);
        m = Open();
        Assert.True(m.toggle!.isOn);
        Pointer.Click(m_input, m.toggle);
        Assert.False(GlobalManager.isEditor);
    }

    [Fact]
    public void The_screen_reports_its_version()
    {
        Open();
        // The invariant culture keeps the number's format independent of the machine's language
        // settings. The missing space after "is" belongs to the logged line.
        Assert.Contains(m_world.Infos, l => l == "game version is" + GlobalManager.version.ToString(CultureInfo.InvariantCulture));
    }
}
