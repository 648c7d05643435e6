namespace Crease.Game;

/// <summary>One loaded rewarded video. It plays once, in a full-window <see cref="RewardVideoOverlay"/>.</summary>
public sealed class RewardVideoAd
{
    IRewardAdInteractionListener? m_interaction;
    AppDownload? m_download;

    internal RewardVideoAd(AdSlot slot, int id)
    {
        Slot = slot;
        Id = id;
    }

    public AdSlot Slot { get; }

    /// <summary>Unique within the process, for the log.</summary>
    public int Id { get; }

    public bool WasShown { get; private set; }

    /// <summary>The overlay while the video is on screen.</summary>
    public RewardVideoOverlay? Overlay { get; private set; }

    /// <summary>The download of the advertised app, once a download listener is set.</summary>
    public AppDownload? Download => m_download;

    public void SetRewardAdInteractionListener(IRewardAdInteractionListener listener) => m_interaction = listener;

    public void SetDownloadListener(IAppDownloadListener listener)
    {
        if (listener is null)
        {
            m_download = null;
            return;
        }
        m_download = new AppDownload(listener);
        AdNetwork.Post(0f, listener.OnIdle);
    }

    /// <summary>Puts the video on screen; its outcome arrives through the interaction listener.</summary>
    public void ShowRewardVideoAd()
    {
        if (WasShown)
        {
            Log.Error($"ad network: {this} was shown already");
            return;
        }
        WasShown = true;
        if (AdSettings.VideoFault == VideoFault.BeforeShow)
        {
            AdNetwork.Post(0f, () => m_interaction?.OnVideoError());
            return;
        }
        Overlay = RewardVideoOverlay.Open(HostActivity.currentActivity, this);
        AdNetwork.Post(0f, () => m_interaction?.OnAdShow());
    }

    internal void OnPlaybackComplete()
    {
        AdNetwork.Post(0f, () => m_interaction?.OnVideoComplete());
        AdNetwork.Post(0f, () => m_interaction?.OnRewardVerify(true, Slot.RewardAmount, Slot.RewardName));
    }

    internal void OnPlaybackFailed()
    {
        Overlay = null;
        AdNetwork.Post(0f, () => m_interaction?.OnVideoError());
    }

    internal void OnPlaybackClosed()
    {
        Overlay = null;
        AdNetwork.Post(0f, () => m_interaction?.OnAdClose());
    }

    internal void OnBarClicked()
    {
        AdNetwork.Post(0f, () => m_interaction?.OnAdVideoBarClick());
        m_download?.Toggle();
    }

    public override string ToString() => $"rewarded video {Id} of slot {Slot.CodeId}";
}
