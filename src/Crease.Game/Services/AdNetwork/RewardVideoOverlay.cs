/*
 * Plays a pretend rewarded video by adding up frame time until the length fixed at opening is
 * reached. Open builds the widgets and fills them once; after that Update advances the clock and
 * redraws them each frame until the overlay closes or fails. Outcomes go to the RewardVideoAd,
 * which queues them for its listener, so no listener runs inside these methods. Finishing does not
 * close the overlay: it stays, with the reward already reported, until the player closes it.
 */
namespace Crease.Game;

/// <summary>
/// A rewarded video on screen: a full-window overlay that counts the video down in game time and
/// has a close button. Playing to the end earns the reward; closing earlier forfeits it.
/// </summary>
public sealed class RewardVideoOverlay : Behaviour
{
    public const string ObjectName = "reward_video_overlay";
    public const string TitleText = "Stand-in video";
    /// <summary>Says what the overlay is: this build has no ad network, so no ad plays and no app is fetched.</summary>
    public const string NoteText = "No real ad network is in this build: this stands in for a rewarded video, and nothing is downloaded or installed.";
    public const string EarnedText = "Reward earned";
    public const string CloseText = "Close";
    public const string WatchingText = "Watch to the end for your reward";

    RewardVideoAd? m_ad;
    /// <summary>
    /// Copied from the settings in Open, so changing the setting later does not alter a video
    /// already on screen.
    /// </summary>
    float m_length;
    float m_elapsed;

    public bool IsComplete { get; private set; }
    public bool IsClosed { get; private set; }
    public float Length => m_length;
    public float Remaining => Math.Max(0f, m_length - m_elapsed);
    /// <summary>
    /// A length of 0 is allowed by the settings; it counts as full, since 0 / 0 would give NaN.
    /// </summary>
    public float Progress => m_length <= 0f ? 1f : Math.Clamp(m_elapsed / m_length, 0f, 1f);

    /// <summary>Whole seconds left, as the countdown shows them.</summary>
    public int CountdownNumber => (int)MathF.Ceiling(Remaining - 1e-4f);

    public Text? titleText;
    public Text? noteText;
    public Text? countdownText;
    public Text? statusText;
    public Image? progressFill;
    public Button? closeButton;
    public Button? barButton;
    public Text? barText;

    internal static RewardVideoOverlay Open(HostActivity activity, RewardVideoAd ad)
    {
        var go = new SceneObject(ObjectName, activity.transform);
        AdOverlayWidgets.Cover(go);
        var overlay = go.AddComponent<RewardVideoOverlay>();
        overlay.m_ad = ad;
        overlay.m_length = AdSettings.VideoSeconds;
        overlay.Build(ad.Slot.Orientation);
        // Needs the ad and the length set above; it also fills the countdown and bar texts that
        // Build leaves empty.
        overlay.Refresh();
        return overlay;
    }

    void Build(AdOrientation orientation)
    {
        var root = transform;
        var top = new Vector2(0.5f, 1f);
        var middle = new Vector2(0.5f, 0.5f);

        titleText = AdOverlayWidgets.PlacedLabel(root, "title", TitleText, 34f, AdOverlayWidgets.TextColor,
            top, new Vector2(0, -90), new Vector2(440, 48), FontStyle.Bold);
        noteText = AdOverlayWidgets.PlacedLabel(root, "note", NoteText, 20f, AdOverlayWidgets.TextColor,
            top, new Vector2(0, -150), new Vector2(460, 60));

        closeButton = AdOverlayWidgets.MakeButton(root, "close", CloseText, AdOverlayWidgets.ButtonColor, Close, out _);
        closeButton.GetComponent<RectTransform>()!.Place(Vector2.One, new Vector2(-20, -20), new Vector2(120, 52));

        // The video's own frame, in the shape the slot asked for.
        var frameSize = orientation == AdOrientation.Horizontal ? new Vector2(500, 281) : new Vector2(270, 480);
        var frameY = orientation == AdOrientation.Horizontal ? 60f : 90f;
        var frame = AdOverlayWidgets.Panel(root, "video", AdOverlayWidgets.ScreenColor, 12f);
        frame.raycastTarget = false;
        frame.rectTransform.Place(middle, new Vector2(0, frameY), frameSize);
        countdownText = AdOverlayWidgets.Label(frame.transform, "countdown", "", 120f, AdOverlayWidgets.AccentColor, FontStyle.Bold);

        // Half the frame's height below its centre, then 30 more: 60 - 140.5 - 30 = -110.5 for a
        // horizontal video, 90 - 240 - 30 = -180 for a vertical one. The progress track sits
        // another 40 lower.
        var statusY = frameY - frameSize.Y / 2 - 30;
        statusText = AdOverlayWidgets.PlacedLabel(root, "status", WatchingText, 24f, AdOverlayWidgets.TextColor,
            middle, new Vector2(0, statusY), new Vector2(480, 36));

        var track = AdOverlayWidgets.Panel(root, "progress", AdOverlayWidgets.TrackColor, 7f);
        track.raycastTarget = false;
        track.rectTransform.Place(middle, new Vector2(0, statusY - 40), new Vector2(440, 14));
        progressFill = AdOverlayWidgets.Panel(track.transform, "fill", AdOverlayWidgets.AccentColor, 7f);
        progressFill.raycastTarget = false;
        progressFill.fillMethod = FillMethod.Horizontal;
        progressFill.rectTransform.Stretch();

        barButton = AdOverlayWidgets.MakeButton(root, "app_bar", "", AdOverlayWidgets.AccentColor, ClickBar, out var label);
        barButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(440, 72));
        barText = label;
    }

    void Refresh()
    {
        // The small allowance in CountdownNumber hides rounding: 4.00005 s left shows 4, not 5.
        if (countdownText != null) countdownText.text = CountdownNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (progressFill != null) progressFill.fillAmount = Progress;
        if (statusText != null) statusText.text = IsComplete ? EarnedText : WatchingText;
        // Read afresh on each call, because the download moves on through the network's queue and
        // not through this overlay.
        if (barText != null) barText.text = BarLabel(m_ad?.Download);
    }

    // The bar plays the advertised app's download through its steps, and says at each that it is pretend.
    static string BarLabel(AppDownload? download) => download switch
    {
        null => "Stand-in ad bar",
        { State: AppDownloadState.Active } d => $"Pretend download {d.CurrentBytes * 100 / AppDownload.TotalBytes}% - tap to pause",
        { State: AppDownloadState.Paused } d => $"Pretend download paused at {d.CurrentBytes * 100 / AppDownload.TotalBytes}% - tap to go on",
        { State: AppDownloadState.Failed } => "Pretend download failed - tap to retry",
        { State: AppDownloadState.Finished } => "Pretend download done - nothing was saved",
        { State: AppDownloadState.Installed } => "Stand-in: nothing was installed",
        _ => "Stand-in app: pretend download",
    };

    protected override void Update()
    {
        if (IsClosed) return;
        // Tested before the clock advances, so Escape on the very frame that would finish the
        // video still forfeits the reward.
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Close();
            return;
        }
        if (!IsComplete)
        {
            m_elapsed += Time.deltaTime;
            // Comes before the completion test, so a faulty video can never earn the reward: one
            // of 5 s fails on the first frame at or past 2.5 s.
            if (AdSettings.VideoFault == VideoFault.WhilePlaying && m_elapsed * 2 >= m_length)
            {
                Fail();
                return;
            }
            // Summed frame times can land just short of the length; the slack saves waiting one
            // more frame.
            if (m_elapsed + 1e-4f >= m_length)
            {
                // Snapped to the length so that the countdown reads 0 and the bar is full.
                // IsComplete then keeps this block from running again, so the reward is reported
                // once.
                m_elapsed = m_length;
                IsComplete = true;
                m_ad?.OnPlaybackComplete();
            }
        }
        Refresh();
    }

    /// <summary>The close button: ends the video, with the reward only if it had played to the end.</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        // Says nothing about the reward: a listener tells the two cases apart by whether the
        // reward answer, queued earlier, came before this one.
        m_ad?.OnPlaybackClosed();
        SceneObject.Destroy(gameObject);
    }

    /// <summary>The advertised app's bar: starts, pauses or resumes its download.</summary>
    public void ClickBar()
    {
        // The bar still works after the video has finished. A download already running goes on
        // after the overlay closes, as its ticks come from the network's queue.
        if (IsClosed) return;
        m_ad?.OnBarClicked();
    }

    void Fail()
    {
        // Marks the overlay closed without going through Close, so the listener hears of the error
        // and gets no close answer.
        IsClosed = true;
        m_ad?.OnPlaybackFailed();
        SceneObject.Destroy(gameObject);
    }
}
