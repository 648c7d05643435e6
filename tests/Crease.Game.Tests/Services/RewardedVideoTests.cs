/*
 * Drives the ad wrapper on simulated frames, partly through the AdManager facade and partly
 * directly, and checks what a rewarded video pays, what gets logged and what the slot maps hold
 * afterwards. A typical test gets a wrapper from LoadedWrapper, takes a mark, acts, advances time
 * with Seconds or Frames, and then compares only the lines logged since the mark. Settings, hint
 * count, wrapper instance and scene objects are static state shared with the code under test. The
 * hint count starts at 3, so 4 means exactly one reward was paid.
 */
using Crease.Engine;
using static Crease.Game.Tests.Services.ServicesWorld;

namespace Crease.Game.Tests.Services;

public sealed class RewardedVideoTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this constructor resets the
    /// static state before a test body runs and Dispose resets it again afterwards.
    /// </summary>
    readonly ServicesWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Lines are matched whole against this list. A message that is not listed drops out of
    /// AdInfosSince without a trace, so the sequence checks say nothing about it.
    /// </summary>
    static readonly string[] AdLines =
    {
        "rewardVideoAd show", "rewardVideoAd complete", "verify:True amount:1 name:金币", "rewardVideoAd close",
        "rewardVideoAd bar click", "OnRewardVideoAdLoad", "OnRewardVideoCached",
    };

    /// <summary>
    /// Keeps order and duplicates, so comparing the result with an array also checks the sequence
    /// and how often each line was logged.
    /// </summary>
    List<string> AdInfosSince(int mark) => m_world.InfosSince(mark).Where(AdLines.Contains).ToList();

    [Fact]
    public void A_video_watched_to_the_end_adds_exactly_one_hint_and_the_next_video_loads()
    {
        var wrapper = LoadedWrapper();
        var first = wrapper.rewardAdMap[0];
        Assert.NotNull(first);
        // Taken after the first load has answered; otherwise that load's lines would mix with
        // those of the next load in the final comparison.
        var mark = m_world.Mark();

        AdManager.ShowRewardAds();
        // The entry for a slot has three states: an ad means ready to show, a null under the key
        // means the ad has been handed over for showing, and no key means the slot is free again.
        Assert.True(wrapper.rewardAdMap.ContainsKey(0));
        Assert.Null(wrapper.rewardAdMap[0]);
        var overlay = Overlay;
        Assert.NotNull(overlay);

        // The two waits add up to VideoSeconds + 0.1, so completion falls between the two hint
        // counts: still 3 half a second before the end, 4 just after it.
        Seconds(AdSettings.VideoSeconds - 0.5f);
        Assert.Equal(3, GlobalManager.GetHintCount());
        Seconds(0.6f);
        // Paid on completion: a close that never comes costs the player nothing.
        Assert.True(overlay.IsComplete);
        Assert.Equal(4, GlobalManager.GetHintCount());
        Assert.Same(overlay, Overlay);

        // The finished video stays open a while before the close, so a reward repeated during the
        // wait or by the close would raise the final count above 4.
        Seconds(3f);
        overlay.Close();
        Frames(2);
        Assert.Null(Overlay);
        // The key is gone only while the next load is on its way, so this check has to come before
        // the load delay runs out.
        Assert.False(wrapper.rewardAdMap.ContainsKey(0));
        Seconds(AdSettings.LoadDelaySeconds + Step);

        Assert.Equal(4, GlobalManager.GetHintCount());
        var next = wrapper.rewardAdMap[0];
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.Equal(
            new[]
            {
                "rewardVideoAd show", "rewardVideoAd complete", "verify:True amount:1 name:金币", "rewardVideoAd close",
                "OnRewardVideoAdLoad", "OnRewardVideoCached",
            },
            AdInfosSince(mark));
        Assert.Empty(m_world.ErrorsSince(mark));
    }

    [Fact]
    public void A_video_closed_before_its_end_grants_nothing_and_the_next_video_loads()
    {
        var wrapper = LoadedWrapper();
        var mark = m_world.Mark();

        AdManager.ShowRewardAds();
        Seconds(AdSettings.VideoSeconds - 1f);
        Overlay!.Close();
        // Long enough for the closed video to have reached its end had it kept running, and for
        // the next load to answer.
        Seconds(AdSettings.VideoSeconds + AdSettings.LoadDelaySeconds);

        Assert.Equal(3, GlobalManager.GetHintCount());
        Assert.NotNull(wrapper.rewardAdMap[0]);
        Assert.Equal(new[] { "rewardVideoAd show", "rewardVideoAd close", "OnRewardVideoAdLoad", "OnRewardVideoCached" },
            AdInfosSince(mark));
    }

    [Fact]
    public void An_error_before_the_video_shows_grants_nothing_and_the_next_show_request_loads_a_new_video()
    {
        var wrapper = LoadedWrapper();
        AdSettings.VideoFault = VideoFault.BeforeShow;
        var mark = m_world.Mark();

        AdManager.ShowRewardAds();
        Frames(2);
        Assert.Null(Overlay);
        Assert.Equal(new[] { "rewardVideoAd error" }, m_world.ErrorsSince(mark));
        // The entry stays, holding nothing.
        Assert.True(wrapper.rewardAdMap.ContainsKey(0));
        Assert.Null(wrapper.rewardAdMap[0]);

        AdSettings.VideoFault = VideoFault.None;
        mark = m_world.Mark();
        AdManager.ShowRewardAds();
        // The null entry makes this request log and start a load instead of showing anything. The
        // ad arrives after the load delay, so it takes a further request to play it.
        Assert.Equal(new[] { DanceByteAdManager.LoadFirstText }, m_world.ErrorsSince(mark));
        Assert.Null(Overlay);
        Seconds(AdSettings.LoadDelaySeconds + Step);
        Assert.NotNull(wrapper.rewardAdMap[0]);

        AdManager.ShowRewardAds();
        Seconds(AdSettings.VideoSeconds + Step);
        Assert.Equal(4, GlobalManager.GetHintCount());
    }

    [Fact]
    public void An_error_while_the_video_plays_grants_nothing_and_the_next_video_loads()
    {
        var wrapper = LoadedWrapper();
        AdSettings.VideoFault = VideoFault.WhilePlaying;
        var mark = m_world.Mark();
        var calls = new List<bool>();
        Assert.True(wrapper.HasRewardAd(0));
        // Bypassing the facade lets the test pass its own callback, so the list records each call
        // with its argument: one false, and no second call.
        wrapper.ShowRewardAd(0, calls.Add);

        // The fault strikes halfway.
        Seconds(AdSettings.VideoSeconds / 2 + 2 * Step);
        Assert.Null(Overlay);
        Assert.Equal(new[] { false }, calls);
        Assert.Equal(new[] { "rewardVideoAd error" }, m_world.ErrorsSince(mark));
        // An error during play removes the key, whereas an error before the show leaves it in
        // place with a null.
        Assert.False(wrapper.rewardAdMap.ContainsKey(0));

        Seconds(AdSettings.LoadDelaySeconds + Step);
        Assert.NotNull(wrapper.rewardAdMap[0]);
        Assert.Equal(3, GlobalManager.GetHintCount());
    }

    [Fact]
    public void With_loads_failing_a_show_request_only_logs_and_starts_loads()
    {
        // Has to be set before LoadedWrapper, because the wrapper's first loads are answered
        // inside that call.
        AdSettings.FailLoads = true;
        var wrapper = LoadedWrapper();
        Assert.Contains("OnRewardError: " + AdNative.NoFillMessage, m_world.Errors);
        Assert.Contains("OnNativeAdError: " + AdNative.NoFillMessage, m_world.Errors);
        // A failed load leaves no entry at all, not a null one.
        Assert.Empty(wrapper.rewardAdMap);
        Assert.Empty(wrapper.intersititialAdMap);

        var mark = m_world.Mark();
        Assert.False(AdManager.ShowRewardAds());
        Seconds(AdSettings.LoadDelaySeconds + Step);

        Assert.Null(Overlay);
        Assert.Equal(3, GlobalManager.GetHintCount());
        // The check starts one load; the facade does not start a second while that one is on its way.
        Assert.Equal(
            new[] { DanceByteAdManager.LoadFirstText, "OnRewardError: " + AdNative.NoFillMessage },
            m_world.ErrorsSince(mark));
    }

    [Fact]
    public void A_show_request_while_a_video_plays_keeps_that_video_and_its_single_reward()
    {
        var wrapper = LoadedWrapper();
        AdManager.ShowRewardAds();
        var playing = Overlay;
        var mark = m_world.Mark();

        AdManager.ShowRewardAds();
        // The check finds no ad ready, and the load it then asks for is refused because this video
        // is still playing. After an error before the show, the same null entry lets the load
        // through.
        Assert.Equal(new[] { DanceByteAdManager.LoadFirstText, DanceByteAdManager.AlreadyLoadedText }, m_world.ErrorsSince(mark));
        Assert.Equal(1, OverlayCount);

        Seconds(AdSettings.VideoSeconds + Step);
        playing!.Close();
        Seconds(AdSettings.LoadDelaySeconds + 2 * Step);
        Assert.Equal(4, GlobalManager.GetHintCount());
        Assert.NotNull(wrapper.rewardAdMap[0]);
    }

    [Fact]
    public void A_second_completion_report_of_one_video_pays_once()
    {
        var wrapper = LoadedWrapper();
        var calls = new List<bool>();
        wrapper.rewardCallBack = calls.Add;
        // The listener is built by hand, without a video behind it, so that completion can be
        // reported twice. The single true also shows that the close after a completion does not
        // call back with false.
        var listener = new DanceByteAdManager.RewardAdInteractionListener(wrapper, 0);

        listener.OnAdShow();
        listener.OnVideoComplete();
        listener.OnVideoComplete();
        listener.OnAdClose();

        Assert.Equal(new[] { true }, calls);
    }

    [Fact]
    public void A_load_for_a_slot_that_holds_an_ad_only_logs_and_the_facade_does_not_ask()
    {
        var wrapper = LoadedWrapper();
        var ad = wrapper.rewardAdMap[0];
        var native = wrapper.intersititialAdMap[0];
        var mark = m_world.Mark();

        // A level start asks again for what is already there: nothing to say.
        AdManager.RequsetRewardAd();
        AdManager.RequestInterstitialAd();
        Assert.Empty(m_world.ErrorsSince(mark));

        // Calling the wrapper directly skips the facade's check, so each call logs its own
        // refusal, one for the video and one for the interstitial.
        wrapper.LoadRewardAd(0);
        wrapper.LoadIntersititialAd(0);
        Seconds(AdSettings.LoadDelaySeconds + Step);

        Assert.Equal(new[] { DanceByteAdManager.AlreadyLoadedText, DanceByteAdManager.AlreadyLoadedText }, m_world.ErrorsSince(mark));
        Assert.Same(ad, wrapper.rewardAdMap[0]);
        Assert.Same(native, wrapper.intersititialAdMap[0]);
        Assert.Empty(AdInfosSince(mark));
    }

    /// <summary>
    /// The first row fills both slots. In the second, RemoveAd runs before the requests, so the
    /// interstitial gets no entry while the rewarded video still loads.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_level_start_requests_a_video_and_an_interstitial_unless_ads_were_removed(int noAds, bool interstitial)
    {
        // The wrapper's own first loads fail, so only the level start's requests can fill the slots.
        AdSettings.FailLoads = true;
        var wrapper = LoadedWrapper();
        AdSettings.FailLoads = false;
        if (noAds == 1) GlobalManager.RemoveAd();

        AdManager.InitAd();
        AdManager.RequestInterstitialAd();
        AdManager.RequsetRewardAd();
        Seconds(AdSettings.LoadDelaySeconds + Step);

        Assert.NotNull(wrapper.rewardAdMap[0]);
        Assert.Equal(interstitial, wrapper.intersititialAdMap.ContainsKey(0));
    }

    [Fact]
    public void The_wrapper_and_a_playing_video_outlive_a_scene_load_and_a_second_copy_stays_idle()
    {
        // The scene's root carries another wrapper component, so loading it creates a second copy
        // beside the one already living.
        SceneManager.Register("other", () => new SceneObject("other_root").AddComponent<DanceByteAdManager>());
        var wrapper = LoadedWrapper();
        AdManager.ShowRewardAds();
        var overlay = Overlay;
        var mark = m_world.Mark();

        SceneManager.LoadSceneNow("other");
        Frames(2);

        Assert.Same(wrapper, DanceByteAdManager.Instance);
        Assert.False(wrapper.IsDestroyed);
        Assert.Contains("DanceByteAdManager: one already lives; this copy stays idle", m_world.InfosSince(mark));
        Assert.Same(overlay, Overlay);
        // Nobody closes the overlay here; the reward comes from completion alone, after the scene
        // has changed.
        Seconds(AdSettings.VideoSeconds + AdSettings.LoadDelaySeconds);
        Assert.Equal(4, GlobalManager.GetHintCount());
        // The idle copy asked the network for nothing.
        Assert.DoesNotContain(DanceByteAdManager.AlreadyLoadedText, m_world.ErrorsSince(mark));
    }

    [Fact]
    public void A_tap_on_the_bar_runs_the_advertised_app_download_through_to_installed()
    {
        LoadedWrapper();
        AdManager.ShowRewardAds();
        Frames(1);
        var mark = m_world.Mark();

        Overlay!.ClickBar();
        Seconds(AdSettings.DownloadSeconds + 1.5f);

        var lines = m_world.InfosSince(mark);
        Assert.Equal("rewardVideoAd bar click", lines[0]);
        // The number of progress reports depends on timing, so only a minimum of two is asked for.
        var active = lines.Count(l => l == "下载中，点击下载区域暂停 (pretend download running; tap the bar to pause)");
        Assert.True(active >= 2, $"{active} progress reports");
        // The filter keeps log order, so this also checks that done comes before installed and
        // that each is said once.
        Assert.Equal(new[] { "下载完成，点击下载区域重新下载 (pretend download done; nothing was fetched)", "安装完成，点击下载区域打开 (stand-in: nothing was installed)" },
            lines.Where(l => l.StartsWith("下载完成") || l.StartsWith("安装完成")));
        Assert.True(lines.IndexOf("下载完成，点击下载区域重新下载 (pretend download done; nothing was fetched)") > lines.LastIndexOf("下载中，点击下载区域暂停 (pretend download running; tap the bar to pause)"));
    }

    [Fact]
    public void A_paused_download_reports_nothing_until_resumed_and_a_failing_one_says_so()
    {
        AdSettings.FailDownloads = true;
        LoadedWrapper();
        AdManager.ShowRewardAds();
        var overlay = Overlay!;

        // The first tap starts the download and the second pauses it; the third, further down,
        // resumes it.
        overlay.ClickBar();
        Frames(2);
        overlay.ClickBar();
        Frames(2);
        var mark = m_world.Mark();
        // A full download's length passes while paused, enough to reach the end if the download
        // were still advancing.
        Seconds(AdSettings.DownloadSeconds);
        Assert.DoesNotContain(m_world.InfosSince(mark), l => l.StartsWith("下载"));

        overlay.ClickBar();
        Seconds(AdSettings.DownloadSeconds);
        // Searched in the whole log, because the pause happened before the mark was taken.
        Assert.Contains("下载暂停，点击下载区域继续 (pretend download paused; tap the bar to go on)", m_world.Infos);
        Assert.Equal(new[] { "下载失败，点击下载区域重新下载 (pretend download failed; tap the bar to retry)" }, m_world.ErrorsSince(mark));
        Assert.DoesNotContain("下载完成，点击下载区域重新下载 (pretend download done; nothing was fetched)", m_world.Infos);
    }

    [Fact]
    public void A_loaded_interstitial_shows_once_in_its_own_overlay()
    {
        var wrapper = LoadedWrapper();
        Assert.Contains("OnNativeAdLoad", m_world.Infos);

        wrapper.ShowIntersititialAd(0);
        var overlay = SceneObject.Find(InterstitialOverlay.ObjectName)?.GetComponent<InterstitialOverlay>();
        Assert.NotNull(overlay);
        // Unlike a rewarded video, an interstitial keeps its map entry while it is shown. That is
        // why the second request below finds the same ad and is turned down as already shown.
        Assert.Same(wrapper.intersititialAdMap[0], overlay.Ad);
        overlay.Close();
        Assert.Null(SceneObject.Find(InterstitialOverlay.ObjectName));

        var mark = m_world.Mark();
        wrapper.ShowIntersititialAd(0);
        Assert.Null(SceneObject.Find(InterstitialOverlay.ObjectName));
        Assert.Single(m_world.ErrorsSince(mark), e => e.Contains("was shown already"));
    }
}
