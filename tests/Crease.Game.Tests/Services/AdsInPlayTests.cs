/*
 * Plays a level in PlayHarness with a ShippedPack to check the ads from the player's side. The
 * tests wait for loads to answer, restart the level or press the video buttons, then look at the
 * notice text, at whether an ad covers the game, and at the log. Settings such as AdsOff or a long
 * load delay go in through beforeStart, since the level start already asks for ads.
 */
using Crease.Engine;

namespace Crease.Game.Tests.Services;

/// <summary>The ad facade as the level scene uses it: quiet level starts, and honest video buttons with ads off.</summary>
public sealed class AdsInPlayTests
{
    /// <summary>
    /// Collects error lines only. The lock guards the list against lines logged from another
    /// thread, and Lines hands out a copy, so a caller can go through it while logging continues.
    /// </summary>
    sealed class Errors : IDisposable
    {
        readonly List<string> m_lines = new();
        public Errors() => Log.LineWritten += OnLine;
        public List<string> Lines { get { lock (m_lines) return m_lines.ToList(); } }
        void OnLine(LogLevel level, string text) { if (level == LogLevel.Error) lock (m_lines) m_lines.Add(text); }
        public void Dispose() => Log.LineWritten -= OnLine;
    }

    static void Click(PlayHarness h, Button button)
    {
        var r = button.GetComponent<RectTransform>()!.screenRect;
        // Aims at the centre of the button's screen rectangle; down gets one frame and up two, so
        // the click has been handled when this returns.
        h.Input.PointerDown(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        h.Frame();
        h.Input.PointerUp();
        h.Frame(2);
    }

    [Fact]
    public void Level_starts_with_the_ads_already_loaded_log_no_error()
    {
        using var pack = new ShippedPack();
        using var h = new PlayHarness(level: 3);
        h.Wait(AdSettings.LoadDelaySeconds + 0.2f);
        // Slot 0 must hold an ad before the restarts, or they would not exercise the
        // already-loaded case.
        Assert.NotNull(DanceByteAdManager.Instance!.rewardAdMap[0]);
        using var errors = new Errors();

        for (var i = 0; i < 3; i++)
        {
            h.UI.Restart();
            h.Wait(AdSettings.LoadDelaySeconds + 0.2f);
        }

        Assert.True(errors.Lines.Count == 0, string.Join("\n", errors.Lines));
        Assert.NotNull(DanceByteAdManager.Instance!.rewardAdMap[0]);
    }

    [Fact]
    public void The_first_level_start_asks_once_per_slot()
    {
        var loads = 0;
        void Count(LogLevel _, string l) { if (l == "OnRewardVideoAdLoad") loads++; }
        using var pack = new ShippedPack();
        // The harness starts a fresh game; the loads it asked for answer after the network's delay.
        using var h = new PlayHarness(level: 3);
        Log.LineWritten += Count;
        // The handler sits on a static event, so it is removed even when the wait throws;
        // otherwise it would go on counting in later tests.
        try
        {
            h.Wait(AdSettings.LoadDelaySeconds + 0.2f);
        }
        finally
        {
            Log.LineWritten -= Count;
        }
        Assert.Equal(1, loads);
    }

    [Fact]
    public void With_ads_off_the_video_buttons_say_there_is_no_video_and_nothing_is_logged_as_an_error()
    {
        using var pack = new ShippedPack();
        Errors? heard = null;
        // Listening starts inside the harness's fresh game, before the level starts.
        using var h = new PlayHarness(level: 3, beforeStart: _ =>
        {
            AdSettings.AdsOff = true;
            heard = new Errors();
        });
        using var errors = heard!;
        h.Wait(2f);
        // Subtracting the present count leaves exactly zero, whatever the game started with.
        GlobalManager.ChangeHintCount(-GlobalManager.GetHintCount());
        var notice = h.UI.noticeText!;
        Assert.False(notice.gameObject.activeSelf);

        // The hint button with no hints left offers a video.
        Click(h, h.UI.showHintButton!);
        Assert.True(notice.gameObject.activeInHierarchy);
        Assert.Equal(UIManager.NoVideoText, notice.text);
        Assert.False(HostActivity.IsCovered);
        h.Wait(UIManager.NoticeSeconds + 0.1f);
        Assert.False(notice.gameObject.activeSelf);

        // The out-of-moves panel's video button says the same.
        h.UI.targetStep = 1;
        h.Runner.Drag(new Vector2(95, 95), new Vector2(85, 85));
        h.Wait(0.6f);
        Assert.True(h.UI.outMovePanel!.activeInHierarchy);
        Click(h, h.UI.getHintButton_OutMovePanel!);
        Assert.True(notice.gameObject.activeInHierarchy);

        h.UI.Restart();
        h.Wait(2f);
        Assert.True(errors.Lines.Count == 0, string.Join("\n", errors.Lines));
        Assert.Equal(0, GlobalManager.GetHintCount());
        // A missing manager counts as well as an empty map: in either case no ad was loaded.
        Assert.Empty(DanceByteAdManager.Instance?.rewardAdMap ?? new());
    }

    [Fact]
    public void A_video_button_pressed_before_the_video_has_loaded_says_so()
    {
        using var pack = new ShippedPack();
        // A slow network, so the first video is surely still on its way when the button is pressed.
        using var h = new PlayHarness(level: 3, beforeStart: _ => AdSettings.LoadDelaySeconds = 30);
        GlobalManager.ChangeHintCount(-GlobalManager.GetHintCount());
        Assert.False(DanceByteAdManager.Instance!.rewardAdMap.ContainsKey(0));
        Click(h, h.UI.showHintButton!);
        Assert.Equal(UIManager.NoVideoText, h.UI.noticeText!.text);
        Assert.True(h.UI.noticeText.gameObject.activeInHierarchy);

        // The click's frames have already used a little of the 30 seconds, so waiting the whole
        // delay again gets past the load.
        h.Wait(AdSettings.LoadDelaySeconds);
        Click(h, h.UI.showHintButton!);
        Assert.True(HostActivity.IsCovered);
    }
}
