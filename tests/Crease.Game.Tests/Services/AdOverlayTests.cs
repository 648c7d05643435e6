/*
 * Shows the video and interstitial ads in a services world built anew for each test and reads what
 * their overlays display. Most steps go through a scripted pointer or key, so hit testing and
 * input are covered too; the download test calls the bar directly. Each test loads the wrapper,
 * shows an ad and runs at least one frame before it looks at the overlay. The hint count tells
 * whether the reward was paid.
 */
using Crease.Engine;
using static Crease.Game.Tests.Services.ServicesWorld;

namespace Crease.Game.Tests.Services;

using Engine = Crease.Engine.Engine;

public sealed class AdOverlayTests : IDisposable
{
    readonly ServicesWorld m_world = new();
    readonly ScriptedInput m_pointer = new();

    /// <summary>
    /// Field initialisers run first, so the world already exists when the engine is switched to the
    /// scripted input.
    /// </summary>
    public AdOverlayTests() => Engine.InputSource = m_pointer;

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Press and release fall in separate frames, so the engine sees the button held before it sees
    /// it let go. The widget needs a RectTransform.
    /// </summary>
    void Click(Component widget)
    {
        var at = widget.GetComponent<RectTransform>()!.screenRect.center;
        m_pointer.PointerMove(at);
        m_pointer.PointerDown(at);
        Frames(1);
        m_pointer.PointerUp();
        Frames(1);
    }

    [Fact]
    public void The_video_overlay_counts_down_fills_its_bar_and_closes_on_a_click_of_its_button()
    {
        LoadedWrapper();
        AdManager.ShowRewardAds();
        Frames(1);
        var overlay = Overlay!;

        Assert.Equal(RewardVideoOverlay.TitleText, overlay.titleText!.text);
        Assert.Contains("stand", overlay.noteText!.text, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("5", overlay.countdownText!.text);
        Assert.Equal(RewardVideoOverlay.WatchingText, overlay.statusText!.text);
        // Two seconds off a countdown from 5 leaves 3, and the bar stands near 2 / 5 = 0.4; the
        // range allows for the frame already run.
        Seconds(2f);
        Assert.Equal("3", overlay.countdownText.text);
        Assert.InRange(overlay.progressFill!.fillAmount, 0.38f, 0.43f);

        // The whole window belongs to the ad: the paper underneath gets no pointer.
        m_pointer.PointerMove(new Vector2(Screen.width / 2f, Screen.height / 2f));
        Frames(1);
        Assert.True(Input.IsPointerOverUI());

        Click(overlay.closeButton!);
        Frames(1);
        Assert.Null(Overlay);
        Assert.Contains("rewardVideoAd close", m_world.Infos);
        // Closing early pays nothing: the count is 3 here and 4 after a finished video.
        Assert.Equal(3, GlobalManager.GetHintCount());
    }

    [Fact]
    public void A_finished_video_says_so_and_its_bar_button_starts_the_download()
    {
        LoadedWrapper();
        AdManager.ShowRewardAds();
        // Two extra frames make sure the end is passed despite rounding in the summed steps.
        Seconds(AdSettings.VideoSeconds + 2 * Step);
        var overlay = Overlay!;

        Assert.Equal("0", overlay.countdownText!.text);
        Assert.Equal(1f, overlay.progressFill!.fillAmount);
        Assert.Equal(RewardVideoOverlay.EarnedText, overlay.statusText!.text);

        Click(overlay.barButton!);
        Seconds(1f);
        Assert.Contains("rewardVideoAd bar click", m_world.Infos);
        Assert.StartsWith("Pretend download", overlay.barText!.text);
        Assert.Equal(4, GlobalManager.GetHintCount());
    }

    [Fact]
    public void Every_step_of_the_bars_download_says_it_is_pretend_and_none_claims_an_app_was_fetched_or_installed()
    {
        AdSettings.FailDownloads = true;
        LoadedWrapper();
        AdManager.ShowRewardAds();
        Frames(1);
        var overlay = Overlay!;
        var labels = new List<string> { overlay.barText!.text };
        // Looks after each single frame and stores a label when it differs from the last, so
        // short-lived texts are caught as well.
        void Watch(float seconds)
        {
            for (var t = 0f; t < seconds; t += Step)
            {
                Frames(1);
                if (labels[^1] != overlay.barText!.text) labels.Add(overlay.barText.text);
            }
        }

        // Start, pause, resume into the failure, retry after it, and let the retry run to its end.
        overlay.ClickBar();
        Watch(0.6f);
        overlay.ClickBar();
        Watch(0.2f);
        overlay.ClickBar();
        Watch(AdSettings.DownloadSeconds + 1f);
        // Switched off before the retry is clicked, so that the second attempt can reach its end.
        AdSettings.FailDownloads = false;
        overlay.ClickBar();
        Watch(AdSettings.DownloadSeconds + 2f);

        foreach (var state in new[] { "pretend download", "paused", "failed", "done", "nothing was installed" })
            Assert.Contains(labels, l => l.Contains(state, StringComparison.OrdinalIgnoreCase));
        Assert.All(labels, l => Assert.Matches("(?i)stand-in|pretend", l));
        // No label may begin with "downloading" or "installing", and "installed" may appear only
        // straight after "nothing was ".
        Assert.All(labels, l => Assert.DoesNotMatch("(?i)^(downloading|installing)|(?<!nothing was )installed", l));
    }

    [Fact]
    public void Escape_closes_the_interstitial_overlay()
    {
        var wrapper = LoadedWrapper();
        wrapper.ShowIntersititialAd(0);
        Frames(1);
        var overlay = SceneObject.Find(InterstitialOverlay.ObjectName)!.GetComponent<InterstitialOverlay>()!;
        Assert.Equal(InterstitialOverlay.TitleText, overlay.titleText!.text);

        m_pointer.KeyDown(KeyCode.Escape);
        Frames(1);
        m_pointer.KeyUp(KeyCode.Escape);
        Frames(1);

        Assert.True(overlay.IsClosed);
        // The overlay reference is still held, so its closed flag can be read although the object
        // is no longer found by name.
        Assert.Null(SceneObject.Find(InterstitialOverlay.ObjectName));
    }
}
