/*
 * Tests the video and interstitial overlays as a player meets them, with scripted pointer and key
 * input. LoadedWrapper has to run first so that an ad is ready to show; the tests then step
 * frames, read the overlay's widgets and click or press Escape. Log lines and the hint count show
 * whether closing, finishing or clicking the bar reached the game.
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
    /// Field initializers run before this body, so the game world is already set up when its input
    /// source is replaced.
    /// </summary>
    public AdOverlayTests() => Engine.InputSource = m_pointer;

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Clicks the middle of the widget. Press and release get a frame each, so that the game sees
    /// the button both down and up.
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
        Assert.Equal("5", overlay.countdownText!.text);
        Assert.Equal(RewardVideoOverlay.WatchingText, overlay.statusText!.text);
        // Together with the first frame, about 2.02 of 5 seconds have run: 2.98 remain, shown as
        // 3, and the bar stands near 2.02 / 5 = 0.40.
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
        // Closed early, the video earns nothing: the count is 3, where the finished video in the
        // next test brings it to 4.
        Assert.Equal(3, GlobalManager.GetHintCount());
    }

    [Fact]
    public void A_finished_video_says_so_and_its_bar_button_starts_the_download()
    {
        LoadedWrapper();
        AdManager.ShowRewardAds();
        Seconds(AdSettings.VideoSeconds + 2 * Step);
        var overlay = Overlay!;

        Assert.Equal("0", overlay.countdownText!.text);
        Assert.Equal(1f, overlay.progressFill!.fillAmount);
        Assert.Equal(RewardVideoOverlay.EarnedText, overlay.statusText!.text);

        Click(overlay.barButton!);
        Seconds(1f);
        Assert.Contains("rewardVideoAd bar click", m_world.Infos);
        Assert.StartsWith("Downloading", overlay.barText!.text);
        Assert.Equal(4, GlobalManager.GetHintCount());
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

        // The held reference still answers IsClosed after the overlay's object is gone from the
        // scene.
        Assert.True(overlay.IsClosed);
        Assert.Null(SceneObject.Find(InterstitialOverlay.ObjectName));
    }
}
