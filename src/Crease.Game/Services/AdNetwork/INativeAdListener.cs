namespace Crease.Game;

/// <summary>Answers to one native-ad load request.</summary>
public interface INativeAdListener
{
    void OnError(int code, string message);

    /// <summary>All the ads the request was filled with, and the first of them (null when none).</summary>
    void OnNativeAdLoad(IReadOnlyList<NativeAd> ads, NativeAd? ad);
}
