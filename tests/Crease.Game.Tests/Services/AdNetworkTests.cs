/*
 * Tests the ad network through its listener callbacks. Requests and shows return at once and the
 * answers arrive later from the frame loop, so each test makes its calls, steps frames with the
 * ServicesWorld helpers and then compares what was recorded. Recorder notes load answers with
 * their thread and frame, and Interaction notes what happens while a video is shown.
 */
using Crease.Engine;
using static Crease.Game.Tests.Services.ServicesWorld;

namespace Crease.Game.Tests.Services;

public sealed class AdNetworkTests : IDisposable
{
    readonly ServicesWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    sealed class Recorder(string name, List<(string What, int Thread, int Frame)> calls, bool throwOnLoad = false)
        : IRewardVideoAdListener
    {
        public RewardVideoAd? ad;

        void Note(string what) => calls.Add(($"{name} {what}", Environment.CurrentManagedThreadId, Time.frameCount));

        public void OnError(int code, string message) => Note($"error {code}");

        public void OnRewardVideoAdLoad(RewardVideoAd loaded)
        {
            ad = loaded;
            Note("load");
            // Thrown after the note, so the load is still recorded while the network has to cope
            // with the failing listener.
            if (throwOnLoad) throw new InvalidOperationException("listener fault");
        }

        public void OnRewardVideoCached() => Note("cached");
    }

    static AdSlot Slot(string codeId = "900000001") =>
        new AdSlotBuilder().SetCodeId(codeId).SetRewardName("coin").SetRewardAmount(2).Build();

    [Fact]
    public void Answers_come_in_request_order_from_the_frame_loop_after_the_load_delay()
    {
        var calls = new List<(string What, int Thread, int Frame)>();
        var client = AdNetwork.CreateAdNative();
        // Rounded, because the float division may land just beside a whole number of frames.
        var delayFrames = (int)MathF.Round(AdSettings.LoadDelaySeconds / Step);

        // A listener that throws comes first and a refused slot second, so the third request shows
        // that neither stops the ones behind it.
        client.LoadRewardVideoAd(Slot(), new Recorder("a", calls, throwOnLoad: true));
        client.LoadRewardVideoAd(Slot("not-a-slot"), new Recorder("b", calls));
        client.LoadRewardVideoAd(Slot(), new Recorder("c", calls));
        Assert.Empty(calls);

        Frames(delayFrames - 1);
        // Only the refusal of the bad slot, which needs no loading.
        Assert.Equal(new[] { $"b error {AdErrorCode.InvalidSlot}" }, calls.Select(c => c.What));
        // This frame completes the delay, and both good requests answer in it, "a" before "c".
        Frames(1);

        Assert.Equal(new[] { $"b error {AdErrorCode.InvalidSlot}", "a load", "a cached", "c load", "c cached" },
            calls.Select(c => c.What));
        Assert.All(calls, c => Assert.Equal(Environment.CurrentManagedThreadId, c.Thread));
        // The refusal came in an earlier frame, so it is skipped. Comparing with delayFrames
        // relies on the frame count being 0 when the requests were made.
        Assert.All(calls.Skip(1), c => Assert.Equal(delayFrames, c.Frame));
        Assert.Single(m_world.Errors, e => e.StartsWith("ad network: a listener failed") && e.Contains("listener fault"));
    }

    [Fact]
    public void A_shown_video_reports_show_complete_and_reward_then_close_in_that_order()
    {
        var events = new List<string>();
        var load = new Recorder("v", new List<(string, int, int)>());
        AdNetwork.CreateAdNative().LoadRewardVideoAd(Slot(), load);
        Seconds(AdSettings.LoadDelaySeconds + Step);
        var ad = load.ad!;
        ad.SetRewardAdInteractionListener(new Interaction(events));

        ad.ShowRewardVideoAd();
        // Even the show event waits for a frame.
        Assert.Empty(events);
        Seconds(AdSettings.VideoSeconds + Step);
        ad.Overlay!.Close();
        Frames(1);
        // An ad can be shown once: this second call logs an error and adds no events.
        ad.ShowRewardVideoAd();
        Frames(1);

        // The verify text carries the slot's own reward, 2 and coin. The exact list also rules out
        // a "bar" or "error" event.
        Assert.Equal(new[] { "show", "complete", "verify True 2 coin", "close" }, events);
        Assert.Contains(m_world.Errors, e => e.Contains("was shown already"));
        Assert.Equal(0, AdNetwork.PendingCount);
    }

    sealed class Interaction(List<string> events) : IRewardAdInteractionListener
    {
        public void OnAdShow() => events.Add("show");
        public void OnAdVideoBarClick() => events.Add("bar");
        public void OnAdClose() => events.Add("close");
        public void OnVideoComplete() => events.Add("complete");
        public void OnVideoError() => events.Add("error");
        public void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName) =>
            events.Add($"verify {rewardVerify} {rewardAmount} {rewardName}");
    }
}
