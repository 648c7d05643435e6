/*
 * Shows a native ad as a card with a title, a body and a close button, on a canvas that covers the
 * window. The object hangs under the host activity, so it outlives scene changes along with it.
 * Open builds everything at once; the close button and the Escape key both end in Close, and
 * nothing is reported back to the ad.
 */
namespace Crease.Game;

/// <summary>A native interaction ad on screen: a full-window overlay with a close button.</summary>
public sealed class InterstitialOverlay : Behaviour
{
    public const string ObjectName = "interstitial_overlay";
    public const string TitleText = "Stand-in ad";
    public const string CloseText = "Close";
    public const string BodyText = "No real ad network is in this build: a sponsor's message would show here.";

    NativeAd? m_ad;

    public NativeAd? Ad => m_ad;
    public bool IsClosed { get; private set; }

    public Text? titleText;
    public Button? closeButton;

    /// <summary>
    /// Checks neither argument: NativeAdManager has already refused a missing or destroyed activity
    /// and an ad that was shown before.
    /// </summary>
    internal static InterstitialOverlay Open(HostActivity activity, NativeAd ad)
    {
        var go = new SceneObject(ObjectName, activity.transform);
        AdOverlayWidgets.Cover(go);
        var overlay = go.AddComponent<InterstitialOverlay>();
        overlay.m_ad = ad;
        overlay.Build();
        return overlay;
    }

    void Build()
    {
        var middle = new Vector2(0.5f, 0.5f);
        var card = AdOverlayWidgets.Panel(transform, "card", AdOverlayWidgets.ScreenColor, 18f);
        card.rectTransform.Place(middle, Vector2.Zero, new Vector2(440, 560));
        titleText = AdOverlayWidgets.PlacedLabel(card.transform, "title", TitleText, 34f, AdOverlayWidgets.AccentColor,
            new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(380, 48), FontStyle.Bold);
        AdOverlayWidgets.PlacedLabel(card.transform, "body", BodyText, 26f, AdOverlayWidgets.TextColor,
            middle, Vector2.Zero, new Vector2(380, 200));
        closeButton = AdOverlayWidgets.MakeButton(card.transform, "close", CloseText, AdOverlayWidgets.ButtonColor, Close, out _);
        closeButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(200, 60));
    }

    protected override void Update()
    {
        if (!IsClosed && Input.GetKeyDown(KeyCode.Escape)) Close();
    }

    public void Close()
    {
        // The flag is set before the destroy, so a second call, such as a click and Escape
        // together, does nothing.
        if (IsClosed) return;
        IsClosed = true;
        SceneObject.Destroy(gameObject);
    }
}
